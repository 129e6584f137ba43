namespace Corvellan.Platform;

/// <summary>
/// Plays a video file (AVI with PNG frames and a PCM sound track) onto a <see cref="Texture"/> that a
/// picture of the UI shows, with its sound through the engine's audio device.
/// <see cref="Prepare"/> reads the file's index and decodes the first picture off the main thread, then
/// raises <see cref="Prepared"/>; <see cref="Play"/> runs the pictures on the game's clock, decoding
/// each one ahead on a worker thread, and raises <see cref="EndReached"/> after the last one.
/// A missing or damaged file raises <see cref="ErrorReceived"/> with a message. Every event is raised on
/// the main thread.
/// </summary>
public sealed class VideoPlayer : Component
{
    private AviFile? _avi;
    private AudioClip? _soundTrack;
    private IAudioVoice? _voice;
    private IVideoFrameDecoder? _decoder;
    private Task<PreparedVideo>? _preparing;
    private string _preparingPath = "";
    private int _generation;
    private bool _playWhenPrepared;
    private double _startTime;
    private double? _pausedAt;
    private bool _frameErrorRaised;

    // Frame pipeline: one decode in flight into _work; a finished one waits in _pending until its time.
    // Both are made when a play decodes its first picture and let go when it ends or stops: a prepared
    // video that waits to be played holds its first picture alone (two frames of the house video are 4 MB).
    private Task? _decodeTask;
    private int _decodeIndex;
    private int _decodeGeneration;
    private byte[] _work = Array.Empty<byte>();
    private byte[] _pending = Array.Empty<byte>();
    private byte[] _coded = Array.Empty<byte>();
    private int _pendingIndex = -1;
    private int _shown = -1;

    /// <summary>The video file: a full path, or one relative to the game's folder (scene data).</summary>
    public string Source = "";
    /// <summary>Volume of the sound track, 0 to 1.</summary>
    public float Volume = 1f;

    /// <summary>Preparation finished: the length is known and the first picture is on the texture.</summary>
    public event Action<VideoPlayer>? Prepared;
    /// <summary>The last picture's time has passed.</summary>
    public event Action<VideoPlayer>? EndReached;
    /// <summary>The file is missing or cannot be played; the text says why.</summary>
    public event Action<VideoPlayer, string>? ErrorReceived;

    public bool IsPrepared { get; private set; }
    public bool IsPreparing => _preparing is not null;
    public bool IsPlaying { get; private set; }
    /// <summary>Length of the loaded video in seconds; 0 before it is prepared.</summary>
    public double Length { get; private set; }
    public int Width => _avi?.Width ?? 0;
    public int Height => _avi?.Height ?? 0;
    public double FrameRate => _avi?.FrameRate ?? 0;
    public int FrameCount => _avi?.FrameCount ?? 0;
    /// <summary>Index of the picture on the texture (-1 before the first).</summary>
    public int ShownFrame => _shown;

    /// <summary>Seconds into the video while playing (or where a stop left it: 0).</summary>
    public double PlaybackTime => IsPlaying ? Math.Max(0, (_pausedAt ?? Time.Now) - _startTime) : 0;

    /// <summary>
    /// The pictures, made when the video is first prepared and kept while its size stays the same: show
    /// it on a UI picture. <see cref="Texture.MarkChanged"/> tells the backend of each new picture.
    /// </summary>
    public Texture? Texture { get; private set; }

    /// <summary>The frame decoder (PNG in managed code unless set before preparing).</summary>
    public IVideoFrameDecoder Decoder
    {
        get => _decoder ??= new PngFrameDecoder();
        set => _decoder = value;
    }

    /// <summary>
    /// Reads the video's index and first picture in the background, then raises <see cref="Prepared"/>.
    /// While the same file is being prepared this waits for it; a preparation of another file (the
    /// source changed meanwhile) is dropped for this one.
    /// </summary>
    public void Prepare()
    {
        var path = ResolvePath(Source);
        if (_preparing is not null && path == _preparingPath) return;
        _preparingPath = path;
        var decoder = Decoder;
        var generation = ++_generation;
        IsPrepared = false;
        var task = Task.Run(() => PreparedVideo.Load(path, decoder));
        _preparing = task;
        Engine.WhenDone(task, t => OnPrepareDone(t, generation, path));
    }

    /// <summary>Plays from the start. An unprepared video is prepared first and plays when ready.</summary>
    public void Play()
    {
        if (IsPlaying) return;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        IsPlaying = true;
        _frameErrorRaised = false;
        _startTime = Time.Now;
        _pausedAt = Engine.IsPaused ? Time.Now : null;
        if (_soundTrack is not null)
        {
            _voice ??= Engine.Audio.CreateVoice();
            _voice.Play(_soundTrack, loop: false, Volume, Time.Now);
            if (_pausedAt is not null) _voice.Pause(Time.Now);
        }
        Advance();
    }

    /// <summary>Stops playing and rewinds; the video stays prepared.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        if (!IsPlaying) return;
        IsPlaying = false;
        _pausedAt = null;
        _voice?.Stop(Time.Now);
        LetGoOfFrameBuffers();
    }

    /// <summary>Bytes of the decoding buffers held now (none unless playing), for tests.</summary>
    internal long FrameBufferBytes => (long)_work.Length + _pending.Length;

    /// <summary>
    /// Drops the decoding buffers and any picture decoded ahead. A decode still running is waited for
    /// first (a few milliseconds at most): the decoder is not shared with a second one.
    /// </summary>
    private void LetGoOfFrameBuffers()
    {
        if (_decodeTask is { IsCompleted: false } running)
        {
            try { running.Wait(); }
            catch (AggregateException) { } // a damaged picture that no longer shows
        }
        _decodeTask = null;
        _pendingIndex = -1;
        _work = Array.Empty<byte>();
        _pending = Array.Empty<byte>();
    }

    public override void OnTick()
    {
        if (IsPlaying) Advance();
    }

    public override void OnPause(bool paused)
    {
        if (!IsPlaying) return;
        if (paused && _pausedAt is null)
        {
            _pausedAt = Time.Now;
            _voice?.Pause(Time.Now);
        }
        else if (!paused && _pausedAt is { } at)
        {
            _startTime += Time.Now - at;
            _pausedAt = null;
            _voice?.Resume(Time.Now);
        }
    }

    public override void OnDestroyed()
    {
        _generation++;
        IsPlaying = false;
        _playWhenPrepared = false;
        _voice?.Stop(Time.Now);
        _voice?.Dispose();
        _voice = null;
        LetGoOfFrameBuffers();
    }

    private void OnPrepareDone(Task<PreparedVideo> task, int generation, string path)
    {
        if (generation != _generation) return;
        _preparing = null;
        if (!task.IsCompletedSuccessfully)
        {
            _playWhenPrepared = false;
            var e = task.Exception?.GetBaseException();
            var message = e switch
            {
                FileNotFoundException or DirectoryNotFoundException => $"Video file not found: {path}",
                InvalidDataException or IOException or UnauthorizedAccessException => $"Video {Path.GetFileName(path)} cannot be played: {e.Message}",
                _ => $"Video {Path.GetFileName(path)} cannot be played: {e?.Message}",
            };
            Log.Warn(message);
            ErrorReceived?.Invoke(this, message);
            return;
        }

        var video = task.Result;
        _avi = video.Avi;
        Length = video.Avi.Length;
        int w = video.Avi.Width, h = video.Avi.Height;
        // A texture that has shown pictures takes the first one now. A new one (or one that has made no
        // pixels yet) decodes it again from its coded bytes when the picture is first drawn or played:
        // a video waiting to be played holds a few kilobytes, not its picture (2 MB for the house video).
        if (Texture is { HoldsPixels: true } shown && shown.Width == w && shown.Height == h)
        {
            lock (video.Decoder) video.Decoder.Decode(video.FirstCoded, shown.Pixels!, w, h);
        }
        else
        {
            var first = video;
            Texture = Texture.FromPixelsWhenAsked(w, h, () =>
            {
                var rgba = new byte[w * h * 4];
                lock (first.Decoder) first.Decoder.Decode(first.FirstCoded, rgba, w, h);
                return rgba;
            }, "video " + Path.GetFileNameWithoutExtension(path));
        }
        Texture.MarkChanged();
        _shown = 0;
        LetGoOfFrameBuffers();
        _soundTrack = video.SoundTrack is null ? null
            : AudioClip.FromMemory(Path.GetFileNameWithoutExtension(path), video.SoundTrack, ".wav");
        IsPrepared = true;
        Prepared?.Invoke(this);
        if (_playWhenPrepared)
        {
            _playWhenPrepared = false;
            Play();
        }
    }

    private void Advance()
    {
        var avi = _avi!;
        double t = PlaybackTime;
        if (t >= Length - 1e-6)
        {
            IsPlaying = false;
            _voice?.Stop(Time.Now);
            LetGoOfFrameBuffers();
            EndReached?.Invoke(this);
            return;
        }
        // A picture is due once the clock reaches its time, give or take the rounding of summed frame times.
        int want = Math.Clamp((int)(t * avi.FrameRate + 1e-6), 0, avi.FrameCount - 1);

        // A finished decode waits in _pending for its time.
        if (_decodeTask is { IsCompleted: true } done)
        {
            _decodeTask = null;
            if (_decodeGeneration == _generation)
            {
                if (done.IsCompletedSuccessfully)
                {
                    (_work, _pending) = (_pending, _work);
                    _pendingIndex = _decodeIndex;
                }
                else FrameError(done.Exception?.GetBaseException());
            }
        }
        if (_pendingIndex >= 0 && _pendingIndex <= want)
        {
            Buffer.BlockCopy(_pending, 0, Texture!.Pixels!, 0, _pending.Length);
            Texture.MarkChanged();
            _shown = _pendingIndex;
            _pendingIndex = -1;
        }
        // A rewound video starts over from its first picture.
        if (_shown > want && _pendingIndex < 0 && _decodeTask is null) _shown = -1;

        if (_decodeTask is not null || _pendingIndex >= 0) return;
        int next = Math.Max(want, _shown + 1);
        // Repeated pictures need no decoding.
        while (next < avi.FrameCount && _shown >= 0 && next <= want && avi.SamePicture(next, _shown)) _shown = next++;
        if (next >= avi.FrameCount) return;
        try
        {
            int size = avi.FrameSize(next);
            if (_coded.Length < size) _coded = new byte[Math.Max(size, avi.MaxFrameSize)];
            avi.ReadFrame(next, _coded);
            var coded = _coded.AsMemory(0, size);
            var bytes = avi.Width * avi.Height * 4;
            if (_work.Length != bytes) { _work = new byte[bytes]; _pending = new byte[bytes]; }
            var into = _work;
            var decoder = Decoder;
            int w = avi.Width, h = avi.Height;
            _decodeIndex = next;
            _decodeGeneration = _generation;
            _decodeTask = Task.Run(() => { lock (decoder) decoder.Decode(coded.Span, into, w, h); });
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            FrameError(e);
            _shown = next; // go on with the next picture
        }
    }

    private void FrameError(Exception? e)
    {
        if (_frameErrorRaised) return;
        _frameErrorRaised = true;
        var message = $"Video {Path.GetFileName(_avi?.Path ?? Source)} has a damaged picture: {e?.Message}";
        Log.Warn(message);
        ErrorReceived?.Invoke(this, message);
    }

    private static string ResolvePath(string path) =>
        string.IsNullOrEmpty(path) || Path.IsPathRooted(path) ? path : Path.Combine(AppContext.BaseDirectory, path);

    /// <summary>The video's index, its first picture as coded in the file (decoded once to check it) and its sound track.</summary>
    private sealed record PreparedVideo(AviFile Avi, byte[] FirstCoded, IVideoFrameDecoder Decoder, byte[]? SoundTrack)
    {
        public static PreparedVideo Load(string path, IVideoFrameDecoder decoder)
        {
            if (string.IsNullOrEmpty(path)) throw new FileNotFoundException("No video file is set.");
            var avi = AviFile.Open(path);
            var coded = new byte[avi.FrameSize(0)];
            avi.ReadFrame(0, coded);
            lock (decoder) decoder.Decode(coded, new byte[avi.Width * avi.Height * 4], avi.Width, avi.Height);
            return new PreparedVideo(avi, coded, decoder, avi.ReadAudioAsWav());
        }
    }
}
