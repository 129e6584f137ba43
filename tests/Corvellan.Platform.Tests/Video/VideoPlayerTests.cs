/*
 * Plays AVI clips through a VideoPlayer in a HeadlessHost and checks its events, pictures, sound
 * and buffers. Player puts the component in a scene and logs its events as text in _events; Write
 * stores the small clips made by TestVideo in a temporary folder. Decoding runs on other threads
 * while playback follows game time, so a test moves the clock with Advance and then uses Pump to
 * run frames until the decoder has caught up. Pixel reads the shown picture back for comparison
 * with the expected colours.
 */
using System.Diagnostics;
using Corvellan.Tests.Fixtures;

namespace Corvellan.Platform.Tests.Video;

public sealed class VideoPlayerTests : IDisposable
{
    private static readonly (byte, byte, byte)[] Colours = { (200, 0, 0), (0, 200, 0), (0, 0, 200), (200, 200, 0) };
    /// <summary>
    /// xUnit builds a new instance for each test case, so folder, host and event log are not
    /// shared, and Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("corvellan-video-").FullName;
    private readonly HeadlessHost _host = new();
    private readonly List<string> _events = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The handlers are attached while the scene loads, before its first frame, so no event is
    /// missed. Nothing is prepared yet: the test calls Prepare or Play itself.
    /// </summary>
    private VideoPlayer Player(string path)
    {
        VideoPlayer? player = null;
        _host.LoadScene(s =>
        {
            player = s.Create("Video").AddComponent<VideoPlayer>();
            player.Source = path;
            player.Prepared += p => _events.Add($"prepared {p.Length:0.00}");
            player.EndReached += _ => _events.Add("end");
            player.ErrorReceived += (_, m) => _events.Add("error " + m);
        });
        _host.Frame();
        return player!;
    }

    private string Write(string name, byte[] data)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    /// <summary>Runs frames of <paramref name="dt"/> game seconds until the condition holds; the work behind it runs on other threads.</summary>
    private void Pump(Func<bool> condition, double dt = 0)
    {
        // Real time limits the wait because game time stands still at the default dt of 0. Waiting
        // for a picture therefore cannot move the video on; only the waits for the end of play
        // pass a dt.
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), $"timed out waiting for the video player: {string.Join(", ", _events)} {_host.Engine.FindComponent<VideoPlayer>()?.ShownFrame} {_host.Engine.FindComponent<VideoPlayer>()?.IsPlaying}");
            _host.Frame(dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>The clip's 64-colour palette moves colours a little.</summary>
    private static void Near((int R, int G, int B) expected, (byte R, byte G, byte B) actual) =>
        Assert.True(Math.Abs(expected.R - actual.R) + Math.Abs(expected.G - actual.G) + Math.Abs(expected.B - actual.B) <= 12,
            $"expected about {expected}, got {actual}");

    private static (byte, byte, byte) Pixel(Texture t, int x, int y)
    {
        // Rows follow one another with four bytes to a pixel, of which the fourth is left out: in
        // an 8-wide picture (3, 4) starts at (4 × 8 + 3) × 4 = 140.
        int i = (y * t.Width + x) * 4;
        return (t.Pixels![i], t.Pixels[i + 1], t.Pixels[i + 2]);
    }

    [Fact]
    public void House_video_prepares_plays_with_its_sound_to_the_end_and_prepares_again()
    {
        var path = Path.Combine(AppContext.BaseDirectory, "Video", "house-video.avi");
        var player = Player(path);
        player.Prepare();
        Pump(() => _events.Count > 0);

        Assert.Equal(new[] { "prepared 10.00" }, _events);
        Assert.True(player.IsPrepared);
        Assert.Equal((540, 960), (player.Width, player.Height));
        Assert.Equal(150, player.FrameCount);
        // Waiting to be played, it holds neither its first picture (until that is asked for) nor decoding buffers.
        Assert.False(player.Texture!.HoldsPixels);
        Assert.Equal(0, player.FrameBufferBytes);
        // Pixel reads the texture's pixels, which asks for the first picture, so this must come
        // after the check that none is held.
        Near((0xA3, 0x12, 0x1F), Pixel(player.Texture!, 5, 5)); // the red ground
        Near((0xF2, 0xC2, 0x30), Pixel(player.Texture!, 270, 95)); // the gold band

        player.Play();
        var play = Assert.Single(_host.Audio.Events);
        Assert.Equal(("play", "house-video"), (play.Kind, play.Clip));
        _host.Advance(0.1);
        // The clip runs at 150 / 10 = 15 pictures a second, so picture 1 is due after 0.1 seconds;
        // Pump gives the decoder time to deliver it.
        Pump(() => player.ShownFrame >= 1);
        _host.Advance(9.8);
        Assert.True(player.IsPlaying);
        // A late decoder skips to the picture that is due instead of working through the ones missed.
        Pump(() => player.ShownFrame >= 140);
        // At 9.9 seconds picture 148 is due (9.9 × 15 = 148.5), so a higher number would be early.
        Assert.InRange(player.ShownFrame, 140, 148);
        // Two whole pictures of four bytes a pixel, 4,147,200 bytes, are held during play and
        // released at the end.
        Assert.Equal(2L * 540 * 960 * 4, player.FrameBufferBytes);
        // The last tenth of a second still has to pass before the end can come, hence the dt.
        Pump(() => !player.IsPlaying, dt: 0.02);
        Assert.Equal(new[] { "prepared 10.00", "end" }, _events);
        Assert.Equal("stop", _host.Audio.Events[^1].Kind);
        Assert.Equal(0, player.FrameBufferBytes);

        // What the game does at the end: stop, prepare again, play again.
        player.Stop();
        player.Prepare();
        Pump(() => _events.Count == 3);
        Assert.Equal("prepared 10.00", _events[2]);
        Assert.Equal(0, player.ShownFrame);
        player.Play();
        Assert.True(player.IsPlaying);

        // Stopped while a picture may be decoding ahead, it lets go of its buffers; played again, it
        // starts over from the first picture and moves on in time.
        _host.Advance(2);
        Pump(() => player.ShownFrame >= 20);
        player.Stop();
        Assert.Equal(0, player.FrameBufferBytes);
        player.Play();
        _host.Advance(0.5);
        Pump(() => player.ShownFrame >= 7);
        // 0.5 × 15 = 7.5, counted from the restart; had play gone on from the old place, the
        // number would be 20 or more.
        Assert.InRange(player.ShownFrame, 7, 8);
        Near((0xA3, 0x12, 0x1F), Pixel(player.Texture!, 5, 5));
        Assert.DoesNotContain(_events, e => e.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public void Prepared_again_after_playing_its_texture_shows_the_first_picture_at_once()
    {
        var path = Write("colours.avi", TestVideo.Make(8, 6, 2, Colours, soundSeconds: 2));
        var player = Player(path);
        player.Prepare();
        Pump(() => player.IsPrepared);
        player.Play();
        _host.Advance(1.5);
        // 1.5 seconds at 2 pictures a second make picture 3, the last colour.
        Pump(() => player.ShownFrame == 3);
        var shown = player.Texture!;
        Assert.Equal(Colours[3], Pixel(shown, 3, 4));

        player.Stop();
        player.Prepare();
        Pump(() => _events.Count(e => e.StartsWith("prepared", StringComparison.Ordinal)) == 2);
        // The texture object is reused, so whoever holds it sees the first picture without
        // fetching it again. The pixel (7, 5) is the last of the 8 by 6, which guards against a
        // partly replaced picture.
        Assert.Same(shown, player.Texture);
        Assert.Equal(Colours[0], Pixel(shown, 3, 4));
        Assert.Equal(Colours[0], Pixel(shown, 7, 5));
    }

    [Fact]
    public void Frames_show_in_time_never_early_and_repeated_frames_cost_no_decoding()
    {
        var path = Write("colours.avi", TestVideo.Make(8, 6, 2, Colours, soundSeconds: 2));
        var player = Player(path);
        player.Prepare();
        Pump(() => player.IsPrepared);
        Assert.Equal(2.0, player.Length, 3);
        Assert.Equal(Colours[0], Pixel(player.Texture!, 7, 5));

        player.Play();
        for (int frame = 1; frame < Colours.Length; frame++)
        {
            _host.Advance(0.5);
            // Equality on purpose: a picture that is skipped fails here by timing out.
            Pump(() => player.ShownFrame == frame);
            Assert.Equal(Colours[frame], Pixel(player.Texture!, 3, 4));
            // The next picture is decoded ahead, but waits for its time.
            var version = player.Texture!.Version;
            // Twenty frames without game time, with pauses, give the decoder a chance to finish
            // the next picture; an unchanged Version then shows that the texture was not written
            // again meanwhile.
            for (int i = 0; i < 20; i++) { _host.Frame(0); Thread.Sleep(1); }
            Assert.Equal(frame, player.ShownFrame);
            Assert.Equal(version, player.Texture.Version);
        }
        Assert.DoesNotContain(_events, e => e.StartsWith("error"));
        // This reaches 2.0 seconds, the clip's length, and the end is raised within Advance, so no
        // Pump is needed.
        _host.Advance(0.5);
        Assert.Equal("end", _events[^1]);
        Assert.False(player.IsPlaying);
    }

    [Fact]
    public void A_damaged_picture_during_play_is_reported_once_and_the_video_still_ends()
    {
        // Six pictures at 4 a second last 1.5 seconds. Pictures 2 and 3 get only the first 40
        // bytes of a PNG, and null leaves the others as they are; two damaged pictures in a row
        // must still give a single error.
        var colours = Enumerable.Repeat(((byte)9, (byte)9, (byte)9), 6).ToArray();
        var path = Write("damaged.avi", TestVideo.Make(8, 6, 4, colours,
            frameOverride: i => i is 2 or 3 ? TestVideo.Png(8, 6, (1, 2, 3))[..40] : null));
        var player = Player(path);
        player.Play(); // prepares first
        Pump(() => player.IsPlaying);
        Pump(() => !player.IsPlaying, dt: 0.05);
        Assert.Equal(3, _events.Count);
        Assert.Equal("prepared 1.50", _events[0]);
        Assert.StartsWith("error Video damaged.avi has a damaged picture", _events[1]);
        Assert.Equal("end", _events[2]);
    }

    /// <summary>
    /// A case holds a name, a function that damages a good clip and a piece of the expected
    /// message. A null result means that no file is written at all.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> BrokenFiles() => new()
    {
        { "missing", _ => null!, "not found" },
        { "not a video", _ => "just some text, not a RIFF file"u8.ToArray(), "Not an AVI video" },
        { "cut in its headers", v => v[..200], "cut short" },
        { "another codec", v => Patch(v, "MPNG", "MJPG"), "\"MJPG\"" },
        { "no pictures", v => Patch(v, "00dc", "00xx"), "no pictures" },
        { "damaged first picture", v => Patch(v, "IDAT", "IDAX"), "cut short" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_missing_or_broken_file_raises_the_error_event(string name, Func<byte[], byte[]> damage, string expected)
    {
        var good = TestVideo.Make(8, 6, 2, Colours);
        var data = damage(good);
        var path = data is null ? Path.Combine(_dir, "absent.avi") : Write(name + ".avi", data);
        var player = Player(path);
        player.Prepare();
        Pump(() => _events.Count > 0);
        var error = Assert.Single(_events);
        Assert.StartsWith("error ", error);
        Assert.Contains(expected, error);
        Assert.False(player.IsPrepared);
        player.Play(); // tries again, fails again, plays nothing
        Pump(() => _events.Count > 1);
        Assert.False(player.IsPlaying);
        Assert.Empty(_host.Audio.Events);
    }

    /// <summary>
    /// Replaces each occurrence in a copy. The cases above swap four letters for four, so sizes and
    /// offsets in the file stay true and only the tag is wrong.
    /// </summary>
    private static byte[] Patch(byte[] data, string from, string to)
    {
        var copy = (byte[])data.Clone();
        var f = System.Text.Encoding.ASCII.GetBytes(from);
        var t = System.Text.Encoding.ASCII.GetBytes(to);
        int found = 0;
        for (int i = 0; i + f.Length <= copy.Length; i++)
            if (copy.AsSpan(i, f.Length).SequenceEqual(f)) { t.CopyTo(copy, i); found++; }
        // Without a match the clip would stay intact and the case would test nothing.
        Assert.True(found > 0, $"no \"{from}\" to patch");
        return copy;
    }
}
