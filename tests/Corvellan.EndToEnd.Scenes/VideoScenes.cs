using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.EndToEnd.Scenes;

/// <summary>
/// The house video on a retained-UI picture across the top of the screen (its pixels 1 : 1 when the
/// screen is as wide as the video), played with its sound track. The scene takes its own screenshots at
/// set video times and writes to the probe what was on the texture then; it quits when the video ends.
/// </summary>
internal static class VideoScenes
{
    public static readonly Dictionary<string, Action<SceneBuilder>> All = new(StringComparer.Ordinal)
    {
        ["video-house"] = b => Video(b, HouseVideo),
        ["video-broken"] = b => Video(b, Path.Combine(Path.GetTempPath(), "corvellan-no-such-video.avi")),
    };

    private static string HouseVideo
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            {
                var p = Path.Combine(d.FullName, "src", "Corvellan.Game", "Assets", "Video", "house-video.avi");
                if (File.Exists(p)) return p;
            }
            throw new FileNotFoundException("The house video was not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>Video times (seconds) at which the scene takes a screenshot.</summary>
    public static readonly double[] ShotTimes = [1.0, 4.0];

    private static void Video(SceneBuilder b, string path)
    {
        var canvas = b.Create("Canvas");
        canvas.AddComponent<Canvas>();
        var back = b.Create("Back", canvas);
        back.AddComponent<UiRect>(r => { r.Size = new Vector2(b.Screen.Width, b.Screen.Height); r.Pivot = Vector2.Zero; r.Depth = 10; });
        back.AddComponent<UiImage>(i => i.Texture = Texture.Solid(new Color(0.1f, 0.1f, 0.1f)));
        var picture = b.Create("Picture", canvas);
        picture.AddComponent<UiRect>(r =>
        {
            r.Size = new Vector2(b.Screen.Width, b.Screen.Width * 960f / 540f);
            r.Pivot = new Vector2(0, 1);
            r.Position = new Vector2(0, b.Screen.Height);
        });
        picture.AddComponent<UiImage>(i => i.Color = new Color(0, 0, 0, 0)); // nothing shows until prepared
        picture.AddComponent<VideoPlayer>(v => v.Source = path);
        picture.AddComponent<VideoShow>();
    }
}

/// <summary>Prepares and plays the video on its object, puts the picture on the image, probes and shoots.</summary>
internal sealed class VideoShow : Component
{
    private VideoPlayer _player = null!;
    private UiImage _image = null!;
    private int _nextShot;
    private double _startedAt;

    public override void OnCreate()
    {
        _player = Owner.GetComponent<VideoPlayer>()!;
        _image = Owner.GetComponent<UiImage>()!;
        _player.Prepared += p =>
        {
            TestScenes.Probe?.Line("prepared", (float)p.Length, p.Width, p.Height, p.FrameCount);
            _image.Texture = p.Texture;
            _image.Color = Color.White;
            _startedAt = Time.Now;
            p.Play();
        };
        _player.EndReached += _ =>
        {
            TestScenes.Probe?.Line("end", (float)(Time.Now - _startedAt), _player.ShownFrame);
            TestScenes.Probe?.Host.Quit();
        };
        _player.ErrorReceived += (_, message) =>
        {
            Console.WriteLine("video error: " + message);
            TestScenes.Probe?.Line("error", message.Contains("not found", StringComparison.Ordinal) ? 1 : 0);
            TestScenes.Probe?.Host.Quit();
        };
    }

    public override void OnFirstTick() => _player.Prepare();

    public override void OnTick()
    {
        // Runs after the player's own tick (added later to the object): the shown frame is this frame's picture.
        if (!_player.IsPlaying || _nextShot >= VideoScenes.ShotTimes.Length || _player.PlaybackTime < VideoScenes.ShotTimes[_nextShot]) return;
        var probe = TestScenes.Probe;
        if (probe is null) return;
        var dir = Path.GetDirectoryName(probe.Path)!;
        probe.Host.Screenshot(Path.Combine(dir, $"video-{_nextShot}.png"));
        probe.Line($"shot {_nextShot}", (float)_player.PlaybackTime, _player.ShownFrame);
        _nextShot++;
    }
}

/// <summary>Passes everything to the real device and writes to the probe what the sound track's voice did.</summary>
internal sealed class ProbedAudio(IAudioDevice inner, bool deviceReady) : IAudioDevice
{
    public void PlayOneShot(AudioClip clip, float volume, double gameTime) => inner.PlayOneShot(clip, volume, gameTime);
    public IAudioVoice CreateVoice() => new Voice(inner.CreateVoice(), deviceReady);
    public void Update(double gameTime) => inner.Update(gameTime);

    private sealed class Voice(IAudioVoice inner, bool deviceReady) : IAudioVoice
    {
        public void Play(AudioClip clip, bool loop, float volume, double gameTime)
        {
            inner.Play(clip, loop, volume, gameTime);
            TestScenes.Probe?.Line("voice-play", inner.IsPlaying ? 1 : 0, deviceReady ? 1 : 0, (float)gameTime);
        }
        public void Pause(double gameTime) => inner.Pause(gameTime);
        public void Resume(double gameTime) => inner.Resume(gameTime);
        public void Stop(double gameTime)
        {
            inner.Stop(gameTime);
            TestScenes.Probe?.Line("voice-stop", inner.IsPlaying ? 1 : 0, (float)gameTime);
        }
        public void SetVolume(float volume) => inner.SetVolume(volume);
        public bool IsPlaying => inner.IsPlaying;
        public float Position => inner.Position;
        public void Dispose() => inner.Dispose();
    }
}
