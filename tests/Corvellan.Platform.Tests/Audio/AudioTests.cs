/*
 * Tests audio playback on a simulated clock and the reading of clip lengths from file headers.
 * Source puts an AudioSource into a HeadlessHost scene; a test then advances the host's time and
 * checks the source's position and the events that the host's recording device collected. The
 * length tests write small WAV and Ogg files, built byte by byte by the helpers below, into a
 * temporary directory. The last test wraps a recording device in the logging one and compares what
 * each of them saw.
 */
using System.Buffers.Binary;

namespace Corvellan.Platform.Tests.Audio;

public sealed class AudioTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("corvellan-audio-").FullName;
    private readonly HeadlessHost _host = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The variable is filled by the scene callback, so this relies on LoadScene running it before
    /// returning. One frame is run so that tests begin with a source already in a live scene.
    /// </summary>
    private AudioSource Source()
    {
        AudioSource? source = null;
        _host.LoadScene(s => source = s.Create("Music").AddComponent<AudioSource>());
        _host.Frame();
        return source!;
    }

    [Fact]
    public void A_looped_source_paused_and_resumed_goes_on_from_the_same_point()
    {
        var source = Source();
        // The length is given here, so the test needs no music.ogg on disk.
        source.Clip = new AudioClip("music.ogg", lengthSeconds: 4);
        source.Loop = true;
        source.Play();
        _host.Advance(5.5); // once round the loop, 1.5 s into the second pass
        Assert.Equal(1.5f, source.Position, 0.02f);

        source.Pause();
        var at = source.Position;
        _host.Advance(3);
        Assert.False(source.IsPlaying);
        // Compared without a tolerance: three seconds of host time must not move a paused source
        // at all.
        Assert.Equal(at, source.Position);

        source.UnPause();
        Assert.True(source.IsPlaying);
        Assert.Equal(at, source.Position);
        _host.Advance(1);
        Assert.Equal(at + 1, source.Position, 0.02f);

        var kinds = _host.Audio.Events.Select(e => (e.Kind, e.Position)).ToArray();
        // Resuming is an event of its own; a second "play" would mean the clip had been started
        // afresh.
        Assert.Equal(new[] { "play", "pause", "resume" }, kinds.Select(k => k.Kind));
        Assert.Equal(at, kinds[1].Position);
        Assert.Equal(at, kinds[2].Position);
    }

    [Fact]
    public void Two_one_shots_in_one_frame_both_play_over_the_music()
    {
        var source = Source();
        source.Clip = new AudioClip("music.ogg", 30);
        source.Loop = true;
        source.Play();
        _host.Frame();
        source.PlayOneShot(new AudioClip("click.wav", 0.2f));
        source.PlayOneShot(new AudioClip("chip.wav", 0.3f), 0.5f);
        _host.Frame();

        var shots = _host.Audio.Events.Where(e => e.Kind == "oneshot").ToArray();
        // Clips are recorded by file name without extension, and a shot without a volume plays at
        // 1.
        Assert.Equal(new[] { ("click", 1f), ("chip", 0.5f) }, shots.Select(s => (s.Clip, s.Volume)));
        Assert.Equal(shots[0].Time, shots[1].Time);
        Assert.True(source.IsPlaying); // effects never cut the music off
    }

    [Fact]
    public void A_clip_played_once_ends_after_the_length_read_from_its_file()
    {
        var path = Path.Combine(_dir, "cash.wav");
        File.WriteAllBytes(path, Wav(sampleRate: 8000, channels: 1, seconds: 0.75));
        var source = Source();
        source.Clip = new AudioClip(path);
        source.Play();
        // 0.7 s is just short of the clip's 0.75 s. The next 0.1 s passes the end, and the
        // position then stays at 0.75 instead of running on to 0.8.
        _host.Advance(0.7);
        Assert.True(source.IsPlaying);
        _host.Advance(0.1);
        Assert.False(source.IsPlaying);
        Assert.Equal(0.75f, source.Position, 0.001f);
    }

    /// <summary>
    /// The cut WAV still claims 16000 data bytes but holds 4000; at 16000 bytes a second that is
    /// 0.25 s. The Ogg with junk has 65526 bytes after its last page, so looking only at the very
    /// end of the file would miss that page. Unrecognised and empty data give 0.
    /// </summary>
    public static TheoryData<string, byte[], float> Files() => new()
    {
        { "wav, mono 8 kHz", Wav(8000, 1, 0.75), 0.75f },
        { "wav, stereo 44.1 kHz", Wav(44100, 2, 2.5), 2.5f },
        { "wav cut short: the rest of the file", Wav(8000, 1, 1)[..(44 + 4000)], 0.25f },
        { "ogg vorbis, 3 s at 22,050 Hz", Ogg(22050, 3 * 22050), 3f },
        { "ogg with 64 KiB of junk after its last page", Ogg(48000, 48000 * 7 / 2, trailingJunk: 64 * 1024 - 10), 3.5f },
        { "not a sound", "plain text, not a sound file"u8.ToArray(), 0f },
        { "empty", Array.Empty<byte>(), 0f },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Length_comes_from_the_headers(string name, byte[] data, float seconds)
    {
        var path = Path.Combine(_dir, "clip.bin");
        File.WriteAllBytes(path, data);
        // The same bytes must give the same length by path, through a clip and from memory.
        Assert.True(Math.Abs(seconds - AudioFileInfo.ReadLength(path)) < 0.001f, name);
        Assert.True(Math.Abs(seconds - new AudioClip(path).Length) < 0.001f, name);
        Assert.True(Math.Abs(seconds - AudioFileInfo.ReadLength(data)) < 0.001f, name);
    }

    [Fact]
    public void A_missing_file_has_no_length_and_a_source_without_length_plays_on()
    {
        var clip = new AudioClip(Path.Combine(_dir, "absent.ogg"));
        Assert.Equal(0, clip.Length);
        var source = Source();
        source.Clip = clip;
        source.Play();
        _host.Advance(2);
        // Length 0 means unknown, not finished; otherwise the source would stop as soon as it
        // started.
        Assert.True(source.IsPlaying);
    }

    /// <summary>
    /// Builds a 44-byte header for 16-bit PCM followed by silence. For 8000 Hz, mono and 0.75 s
    /// that is 6000 samples, so 12000 data bytes. Part samples are cut off.
    /// </summary>
    internal static byte[] Wav(int sampleRate, int channels, double seconds)
    {
        int bytes = (int)(sampleRate * seconds) * channels * 2;
        var w = new byte[44 + bytes];
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out its own first 8 bytes: 44 + data - 8.
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(4), 36 + bytes);
        "WAVEfmt "u8.CopyTo(w.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(24), sampleRate);
        // Bytes per second, then bytes per sample frame below; both must agree with the rate,
        // channels and 16-bit depth, as a reader may use either to work out the length.
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(28), sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(34), 16);
        "data"u8.CopyTo(w.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(40), bytes);
        return w;
    }

    /// <summary>The page layout of an Ogg Vorbis file: the identification page, an audio page, the last page.</summary>
    private static byte[] Ogg(int sampleRate, long samples, int trailingJunk = 0)
    {
        var id = new byte[30];
        // A Vorbis identification packet starts with type 1 and the codec name, then has the
        // channel count at byte 11 and the sample rate at byte 12.
        id[0] = 1;
        "vorbis"u8.CopyTo(id.AsSpan(1));
        id[11] = 2;
        BinaryPrimitives.WriteInt32LittleEndian(id.AsSpan(12), sampleRate);
        var m = new MemoryStream();
        Page(m, 0, id);
        // Carries half the sample count, so a reader that took this page for the last would report
        // 1.5 s for the 3 s file.
        Page(m, samples / 2, new byte[200]);
        Page(m, samples, new byte[8]);
        m.Write(new byte[trailingJunk]);
        return m.ToArray();
    }

    /// <summary>
    /// Writes one page holding one packet. The packet must stay under 255 bytes, because its length
    /// goes into a single segment byte where 255 means that more follows. Page flags, sequence
    /// number and checksum are left zero.
    /// </summary>
    private static void Page(Stream s, long granule, byte[] packet)
    {
        var h = new byte[27];
        "OggS"u8.CopyTo(h);
        // The granule position is the count of samples up to the end of this page; divided by the
        // sample rate, the last one gives the length.
        BinaryPrimitives.WriteInt64LittleEndian(h.AsSpan(6), granule);
        BinaryPrimitives.WriteInt32LittleEndian(h.AsSpan(14), 0x1234);
        h[26] = 1;
        s.Write(h);
        s.WriteByte((byte)packet.Length);
        s.Write(packet);
    }

    [Fact]
    public void The_logged_device_names_every_clip_it_starts_and_hands_everything_on()
    {
        var inner = new RecordingAudioDevice();
        var log = new MemoryLog();
        var device = new LoggedAudioDevice(inner, log);
        device.PlayOneShot(new AudioClip("Click.wav"), 1, 0);
        var voice = device.CreateVoice();
        voice.Play(new AudioClip("BackgroundMusic2.ogg", 60), loop: true, 1, 0.5);
        voice.Pause(1);
        voice.Resume(2);
        voice.Stop(3);
        // Only starts are logged, while the inner device must still receive all five calls.
        Assert.Equal(["INFO Sound Click", "INFO Sound play BackgroundMusic2"], log.Lines);
        Assert.Equal(["oneshot", "play", "pause", "resume", "stop"], inner.Events.Select(e => e.Kind));
        Assert.False(voice.IsPlaying);
    }
}
