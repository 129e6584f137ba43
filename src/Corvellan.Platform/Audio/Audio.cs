namespace Corvellan.Platform;

/// <summary>
/// A sound of the game's assets (Ogg Vorbis or WAV), or one held in memory (a video's sound track).
/// Its length is read from the file's headers on first use when not given.
/// </summary>
public sealed class AudioClip
{
    private float _length;
    private bool _lengthKnown;

    public AudioClip(string path, float lengthSeconds = 0)
    {
        Path = path;
        Name = System.IO.Path.GetFileNameWithoutExtension(path);
        _length = lengthSeconds;
        _lengthKnown = lengthSeconds > 0;
    }

    private AudioClip(string name, byte[] data, string fileType, float lengthSeconds)
    {
        Path = "";
        Name = name;
        Data = data;
        FileType = fileType;
        _length = lengthSeconds > 0 ? lengthSeconds : AudioFileInfo.ReadLength(data);
        _lengthKnown = true;
    }

    /// <summary>A clip of an encoded sound file held in memory; <paramref name="fileType"/> is ".wav" or ".ogg".</summary>
    public static AudioClip FromMemory(string name, byte[] data, string fileType, float lengthSeconds = 0)
    {
        if (fileType is not (".wav" or ".ogg")) throw new ArgumentException("A clip in memory is \".wav\" or \".ogg\".", nameof(fileType));
        return new AudioClip(name, data, fileType, lengthSeconds);
    }

    /// <summary>Full path of the file; empty for a clip held in memory.</summary>
    public string Path { get; }
    public string Name { get; set; }
    /// <summary>The encoded file for a clip held in memory, else null.</summary>
    public byte[]? Data { get; }
    /// <summary>".wav" or ".ogg": the kind of <see cref="Data"/> or of the file.</summary>
    public string FileType { get; } = "";

    /// <summary>Length in seconds (0 when it cannot be told).</summary>
    public float Length
    {
        get
        {
            if (!_lengthKnown)
            {
                _length = AudioFileInfo.ReadLength(Path);
                _lengthKnown = true;
            }
            return _length;
        }
        set { _length = value; _lengthKnown = true; }
    }

    /// <summary>The backend's handle, set by the backend.</summary>
    public object? Native { get; set; }
    public override string ToString() => Name;
}

/// <summary>The backend's sound output. Voices are the backend's per-source players.</summary>
public interface IAudioDevice
{
    /// <summary>Plays a clip once, overlapping anything else playing.</summary>
    void PlayOneShot(AudioClip clip, float volume, double gameTime);
    /// <summary>A player for one source (one clip at a time, loop, pause and resume).</summary>
    IAudioVoice CreateVoice();
    /// <summary>Called once per frame by the host with the game time.</summary>
    void Update(double gameTime);
}

/// <summary>One playing slot of the backend.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, bool loop, float volume, double gameTime);
    void Pause(double gameTime);
    void Resume(double gameTime);
    void Stop(double gameTime);
    void SetVolume(float volume);
    bool IsPlaying { get; }
    /// <summary>Seconds into the clip.</summary>
    float Position { get; }
}

/// <summary>What the recording device heard, for tests. Kind: "oneshot", "play", "pause", "resume", "stop", "volume".</summary>
public readonly record struct AudioEvent(double Time, string Kind, string Clip, float Volume, float Position);

/// <summary>
/// A sound device that plays nothing and remembers everything: the headless host's, and the window's
/// when there is no sound card. It keeps each voice's state and play position on the game's clock.
/// </summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    private readonly List<AudioEvent> _events = new();
    private readonly List<Voice> _voices = new();
    private double _now;

    /// <param name="keepEvents">False keeps voice state only (a long-running game without a sound card).</param>
    public RecordingAudioDevice(bool keepEvents = true) => KeepEvents = keepEvents;

    public bool KeepEvents { get; }
    public IReadOnlyList<AudioEvent> Events => _events;
    public void Clear() => _events.Clear();

    /// <summary>Game time of the last update.</summary>
    public double Now => _now;

    public void PlayOneShot(AudioClip clip, float volume, double gameTime) =>
        Record(new AudioEvent(gameTime, "oneshot", clip.Name, volume, 0));

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        _voices.Add(v);
        return v;
    }

    public void Update(double gameTime) => _now = Math.Max(_now, gameTime);

    private void Record(AudioEvent e)
    {
        if (KeepEvents) _events.Add(e);
    }

    private sealed class Voice(RecordingAudioDevice device) : IAudioVoice
    {
        private AudioClip? _clip;
        private bool _loop;
        private double _startedAt;
        private float _positionAtPause;
        private bool _paused;
        private bool _playing;
        private float _volume = 1;

        private double Now => device._now;

        private bool Finished => !_loop && _clip is not null && _clip.Length > 0 && Now - _startedAt >= _clip.Length;

        public bool IsPlaying => _playing && !_paused && !Finished;

        public float Position
        {
            get
            {
                if (_clip is null || !_playing) return 0;
                if (_paused) return _positionAtPause;
                var p = (float)(Now - _startedAt);
                if (_clip.Length <= 0) return p;
                if (_loop) return p % _clip.Length;
                return Math.Min(p, _clip.Length);
            }
        }

        public void Play(AudioClip clip, bool loop, float volume, double gameTime)
        {
            device._now = Math.Max(device._now, gameTime);
            _clip = clip; _loop = loop; _startedAt = gameTime; _paused = false; _playing = true; _volume = volume;
            device.Record(new AudioEvent(gameTime, "play", clip.Name, volume, 0));
        }

        public void Pause(double gameTime)
        {
            if (!_playing || _paused) return;
            device._now = Math.Max(device._now, gameTime);
            _positionAtPause = Position;
            _paused = true;
            device.Record(new AudioEvent(gameTime, "pause", _clip?.Name ?? "", _volume, _positionAtPause));
        }

        public void Resume(double gameTime)
        {
            if (!_playing || !_paused) return;
            device._now = Math.Max(device._now, gameTime);
            _paused = false;
            _startedAt = gameTime - _positionAtPause;
            device.Record(new AudioEvent(gameTime, "resume", _clip?.Name ?? "", _volume, _positionAtPause));
        }

        public void Stop(double gameTime)
        {
            if (!_playing) return;
            device._now = Math.Max(device._now, gameTime);
            var at = Position;
            _playing = false;
            _paused = false;
            device.Record(new AudioEvent(gameTime, "stop", _clip?.Name ?? "", _volume, at));
        }

        public void SetVolume(float volume)
        {
            if (volume == _volume) return;
            _volume = volume;
            if (_playing) device.Record(new AudioEvent(device._now, "volume", _clip?.Name ?? "", volume, Position));
        }

        public void Dispose() => device._voices.Remove(this);
    }
}

/// <summary>
/// A sound source on an object: one clip with loop and volume, play from the start, pause, resume at the
/// same point, stop; and one-shot plays that overlap each other.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? _voice;
    private float _appliedVolume = -1;

    public AudioClip? Clip;
    public bool Loop;
    public float Volume = 1f;
    public bool PlayOnEnabled;

    private IAudioVoice Voice => _voice ??= Engine.Audio.CreateVoice();

    public override void OnEnabled()
    {
        if (PlayOnEnabled && Clip is not null && !IsPlaying) Play();
    }

    public override void OnTick()
    {
        if (_voice is not null && _appliedVolume != Volume)
        {
            _voice.SetVolume(Volume);
            _appliedVolume = Volume;
        }
    }

    public bool IsPlaying => _voice?.IsPlaying ?? false;
    public float Position => _voice?.Position ?? 0;

    /// <summary>Plays the clip from the start.</summary>
    public void Play()
    {
        if (Clip is null) return;
        Voice.Play(Clip, Loop, Volume, Time.Now);
        _appliedVolume = Volume;
    }

    public void Pause() => _voice?.Pause(Time.Now);
    public void UnPause() => _voice?.Resume(Time.Now);
    public void Stop() => _voice?.Stop(Time.Now);

    /// <summary>Plays a clip once over whatever plays.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null) return;
        Engine.Audio.PlayOneShot(oneShot, Volume * volumeScale, Time.Now);
    }

    public override void OnDestroyed()
    {
        _voice?.Stop(Time.Now);
        _voice?.Dispose();
        _voice = null;
    }
}

/// <summary>
/// A sound device that writes a log line for every clip it starts ("Sound Click", "Sound play
/// BackgroundMusic1"), then hands on to the real one: what the game played, for a player who asks for
/// the verbose log and for the end-to-end tests.
/// </summary>
public sealed class LoggedAudioDevice(IAudioDevice inner, ILog log) : IAudioDevice
{
    public void PlayOneShot(AudioClip clip, float volume, double gameTime)
    {
        log.Info("Sound " + clip.Name);
        inner.PlayOneShot(clip, volume, gameTime);
    }

    public IAudioVoice CreateVoice() => new Voice(inner.CreateVoice(), log);

    public void Update(double gameTime) => inner.Update(gameTime);

    private sealed class Voice(IAudioVoice inner, ILog log) : IAudioVoice
    {
        public void Play(AudioClip clip, bool loop, float volume, double gameTime)
        {
            log.Info("Sound play " + clip.Name);
            inner.Play(clip, loop, volume, gameTime);
        }

        public void Pause(double gameTime) => inner.Pause(gameTime);
        public void Resume(double gameTime) => inner.Resume(gameTime);
        public void Stop(double gameTime) => inner.Stop(gameTime);
        public void SetVolume(float volume) => inner.SetVolume(volume);
        public bool IsPlaying => inner.IsPlaying;
        public float Position => inner.Position;
        public void Dispose() => inner.Dispose();
    }
}
