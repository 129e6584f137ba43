using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvellan.Platform.Raylib;

/// <summary>
/// The sound card through raylib. One-shots play from each clip's decoded sound and a few aliases of it,
/// so effects overlap; each voice streams its clip (music, a video's sound track) and is fed every frame
/// in <see cref="Update"/>. Without a sound card (raylib reports no device) nothing is loaded and a
/// <see cref="RecordingAudioDevice"/> keeps every voice's state instead, so the game runs the same.
/// Muting sets the master volume to 0 and keeps everything playing.
/// </summary>
public sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    /// <summary>Most copies of one effect sounding at once; a further play restarts the oldest.</summary>
    public const int MaxOverlaps = 8;

    private readonly ILog _log;
    private readonly RecordingAudioDevice? _silent;
    private readonly List<SoundSet> _sounds = new();
    private readonly Dictionary<string, SoundSet> _byPath = new(StringComparer.Ordinal);
    private readonly List<StreamVoice> _voices = new();
    private readonly HashSet<string> _reported = new();
    private bool _muted;
    private bool _disposed;

    /// <param name="log">Where load failures and the missing sound card are reported (once each).</param>
    /// <param name="muted">Start with the master volume at 0 (the game's --mute).</param>
    /// <param name="openDevice">False never touches the sound card: the silent state keeper only.</param>
    public RaylibAudioDevice(ILog log, bool muted = false, bool openDevice = true)
    {
        _log = log;
        if (openDevice)
        {
            Raylib_cs.Raylib.InitAudioDevice();
            IsReady = Raylib_cs.Raylib.IsAudioDeviceReady();
        }
        if (!IsReady)
        {
            _silent = new RecordingAudioDevice(keepEvents: false);
            _log.Warn("No sound device: the game runs silent.");
        }
        Muted = muted;
    }

    /// <summary>True when a sound card plays; false when the device only keeps state.</summary>
    public bool IsReady { get; }

    public bool Muted
    {
        get => _muted;
        set
        {
            _muted = value;
            if (IsReady) Raylib_cs.Raylib.SetMasterVolume(value ? 0f : 1f);
        }
    }

    public void PlayOneShot(AudioClip clip, float volume, double gameTime)
    {
        if (_silent is not null) { _silent.PlayOneShot(clip, volume, gameTime); return; }
        var set = SoundsOf(clip);
        if (set is null) return;
        var sound = set.Next();
        Raylib_cs.Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib_cs.Raylib.PlaySound(sound);
    }

    /// <summary>How many copies of a clip's one-shot are sounding now (0 without a sound card).</summary>
    public int OneShotsPlaying(AudioClip clip) => clip.Native is SoundSet { Failed: false } set ? set.Playing : 0;

    public IAudioVoice CreateVoice()
    {
        if (_silent is not null) return _silent.CreateVoice();
        var v = new StreamVoice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(double gameTime)
    {
        if (_silent is not null) { _silent.Update(gameTime); return; }
        foreach (var v in _voices) v.Feed();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var v in _voices.ToArray()) v.Dispose();
        foreach (var s in _sounds) s.Unload();
        _sounds.Clear();
        if (IsReady) Raylib_cs.Raylib.CloseAudioDevice();
    }

    private void ReportOnce(AudioClip clip, string what)
    {
        if (_reported.Add(clip.Name + "|" + what)) _log.Warn($"Sound {clip.Name}: {what}");
    }

    private SoundSet? SoundsOf(AudioClip clip)
    {
        if (clip.Native is SoundSet known) return known.Failed ? null : known;
        // A scene built again makes new clips of the same files: they share the sound decoded first.
        if (clip.Data is null && _byPath.TryGetValue(clip.Path, out var shared))
        {
            clip.Native = shared;
            return shared.Failed ? null : shared;
        }
        Sound sound;
        if (clip.Data is { } data)
        {
            var wave = Raylib_cs.Raylib.LoadWaveFromMemory(clip.FileType, data);
            sound = Raylib_cs.Raylib.LoadSoundFromWave(wave);
            Raylib_cs.Raylib.UnloadWave(wave);
        }
        else sound = Raylib_cs.Raylib.LoadSound(clip.Path);
        var set = new SoundSet(sound) { Failed = !Raylib_cs.Raylib.IsSoundValid(sound) };
        clip.Native = set;
        if (clip.Data is null) _byPath[clip.Path] = set;
        if (set.Failed) { ReportOnce(clip, $"cannot be loaded from {clip.Path}"); return null; }
        _sounds.Add(set);
        NativeCensus.Sound(+1);
        return set;
    }

    /// <summary>A clip's decoded sound and the aliases that let it overlap itself.</summary>
    private sealed class SoundSet(Sound main)
    {
        private readonly List<Sound> _copies = new() { main };
        private int _oldest;
        public bool Failed;

        public int Playing => _copies.Count(s => Raylib_cs.Raylib.IsSoundPlaying(s));

        public Sound Next()
        {
            foreach (var s in _copies)
                if (!Raylib_cs.Raylib.IsSoundPlaying(s)) return s;
            if (_copies.Count < MaxOverlaps)
            {
                var alias = Raylib_cs.Raylib.LoadSoundAlias(main);
                NativeCensus.Sound(+1);
                _copies.Add(alias);
                return alias;
            }
            var oldest = _copies[_oldest];
            _oldest = (_oldest + 1) % _copies.Count;
            Raylib_cs.Raylib.StopSound(oldest);
            return oldest;
        }

        public void Unload()
        {
            for (int i = 1; i < _copies.Count; i++) Raylib_cs.Raylib.UnloadSoundAlias(_copies[i]);
            Raylib_cs.Raylib.UnloadSound(main);
            NativeCensus.Sound(-_copies.Count);
            _copies.Clear();
        }
    }

    /// <summary>A voice streaming one clip at a time.</summary>
    private sealed unsafe class StreamVoice(RaylibAudioDevice device) : IAudioVoice
    {
        private AudioClip? _clip;
        private Music _music;
        private bool _loaded;
        private byte* _memory;
        private bool _paused;
        private float _volume = 1f;

        public bool IsPlaying => _loaded && Raylib_cs.Raylib.IsMusicStreamPlaying(_music);

        public float Position => _loaded && (_paused || IsPlaying) ? Raylib_cs.Raylib.GetMusicTimePlayed(_music) : 0;

        public void Play(AudioClip clip, bool loop, float volume, double gameTime)
        {
            if (!ReferenceEquals(clip, _clip)) Load(clip);
            if (!_loaded) return;
            _music.Looping = loop;
            _volume = volume;
            _paused = false;
            Raylib_cs.Raylib.SetMusicVolume(_music, Math.Clamp(volume, 0f, 1f));
            Raylib_cs.Raylib.StopMusicStream(_music);
            Raylib_cs.Raylib.PlayMusicStream(_music);
        }

        public void Pause(double gameTime)
        {
            if (!IsPlaying) return;
            Raylib_cs.Raylib.PauseMusicStream(_music);
            _paused = true;
        }

        public void Resume(double gameTime)
        {
            if (!_loaded || !_paused) return;
            Raylib_cs.Raylib.ResumeMusicStream(_music);
            _paused = false;
        }

        public void Stop(double gameTime)
        {
            if (!_loaded) return;
            Raylib_cs.Raylib.StopMusicStream(_music);
            _paused = false;
        }

        public void SetVolume(float volume)
        {
            _volume = volume;
            if (_loaded) Raylib_cs.Raylib.SetMusicVolume(_music, Math.Clamp(volume, 0f, 1f));
        }

        public void Feed()
        {
            if (_loaded && !_paused) Raylib_cs.Raylib.UpdateMusicStream(_music);
        }

        private void Load(AudioClip clip)
        {
            Unload();
            _clip = clip;
            if (clip.Data is { } data)
            {
                // The stream reads from this memory while it plays: keep it outside the moving heap.
                _memory = (byte*)NativeMemory.Alloc((nuint)data.Length);
                data.CopyTo(new Span<byte>(_memory, data.Length));
                var type = System.Text.Encoding.ASCII.GetBytes(clip.FileType + "\0");
                fixed (byte* t = type) _music = Raylib_cs.Raylib.LoadMusicStreamFromMemory((sbyte*)t, _memory, data.Length);
            }
            else _music = Raylib_cs.Raylib.LoadMusicStream(clip.Path);
            _loaded = Raylib_cs.Raylib.IsMusicValid(_music);
            if (!_loaded)
            {
                device.ReportOnce(clip, $"cannot be streamed from {(clip.Data is null ? clip.Path : "memory")}");
                FreeMemory();
            }
        }

        private void Unload()
        {
            if (_loaded)
            {
                Raylib_cs.Raylib.StopMusicStream(_music);
                Raylib_cs.Raylib.UnloadMusicStream(_music);
                _loaded = false;
            }
            FreeMemory();
            _clip = null;
        }

        private void FreeMemory()
        {
            if (_memory is null) return;
            NativeMemory.Free(_memory);
            _memory = null;
        }

        public void Dispose()
        {
            Unload();
            device._voices.Remove(this);
        }
    }
}
