/*
 * Takes the sound device through looping, pausing, one-shots, muting, a clip that ends and a file
 * that is absent. The theory method runs Exercise on a thread of its own and waits at most 60
 * seconds, so a blocked native call becomes a failed assertion. Exercise synthesises its clips
 * with Wav in a temporary folder, which Dispose deletes after each case. One stopwatch supplies
 * the time for each call to the device and its voices.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.EndToEnd.Tests.Audio;

/// <summary>
/// The raylib sound device on a machine without a sound card: once on ALSA's null device (which plays
/// silently, faster than real time) and once with no device at all. Either way the game's sources
/// report their state, and nothing hangs.
/// </summary>
public sealed class RaylibAudioDeviceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so the cases do not share a folder.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("corvellan-sound-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// On Unix, .NET's own Environment.SetEnvironmentVariable does not change what native code
    /// reads through getenv, so the C function is called directly.
    /// </summary>
    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi)]
    private static extern int SetNativeEnvironment(string name, string value, int overwrite);

    [Theory]
    [InlineData("ALSA null device")]
    [InlineData("no device")]
    public void Sources_keep_their_state_and_nothing_hangs(string device)
    {
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            // An exception escaping a thread would end the whole test process, so it is kept and
            // rethrown on the test's thread after Join.
            try { Exercise(device); }
            catch (Exception e) { failure = e; }
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)), $"the sound device hung ({device})");
        if (failure is not null) throw new Xunit.Sdk.XunitException($"{device}: {failure}");
    }

    private void Exercise(string device)
    {
        var log = new MemoryLog();
        if (device == "ALSA null device")
        {
            // ALSA reads its configuration path when it first opens a device, so this must come before.
            var conf = Path.Combine(_dir, "alsa-null.conf");
            File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
            SetNativeEnvironment("ALSA_CONFIG_PATH", conf, 1);
            SetNativeEnvironment("PULSE_SERVER", "unix:/nonexistent", 1); // no sound server either
            Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        }
        using var audio = new RaylibAudioDevice(log, openDevice: device != "no device");
        Console.WriteLine($"{device}: sound card ready = {audio.IsReady}");
        // Neither case demands a ready device: the checks that need one are guarded by IsReady,
        // and the others must hold without it.
        if (!audio.IsReady) Assert.Contains(log.Lines, l => l.Contains("No sound device"));

        // Ten minutes of music, so that a fast device does not wrap the loop and spoil the
        // position comparison after Resume.
        var music = new AudioClip(Wav("music.wav", seconds: 600));
        // Long enough to be still sounding when checked: the null device runs many times faster than real time.
        var click = new AudioClip(Wav("click.wav", seconds: 60));
        var shortClip = new AudioClip(Wav("cash.wav", seconds: 0.2));
        var clock = Stopwatch.StartNew();
        double Now() => clock.Elapsed.TotalSeconds;
        void Frames(int n)
        {
            // Each frame sleeps 5 ms after its update, so Frames(20) lasts at least about 100 ms.
            for (int i = 0; i < n; i++) { audio.Update(Now()); Thread.Sleep(5); }
        }

        var voice = audio.CreateVoice();
        voice.Play(music, loop: true, volume: 1, Now());
        Frames(20);
        Assert.True(voice.IsPlaying);
        Assert.True(voice.Position > 0);

        voice.Pause(Now());
        // Read after Pause, so 20 more frames must leave exactly this value.
        var at = voice.Position;
        Frames(20);
        Assert.False(voice.IsPlaying);
        Assert.Equal(at, voice.Position);
        voice.Resume(Now());
        Frames(20);
        Assert.True(voice.IsPlaying);
        Assert.True(voice.Position > at, $"resumed at {at}, now {voice.Position}");

        audio.PlayOneShot(click, 1, Now());
        audio.PlayOneShot(click, 0.5f, Now());
        // Two copies at once show that a second one-shot of the same clip does not replace the
        // first.
        if (audio.IsReady) Assert.True(audio.OneShotsPlaying(click) == 2, $"{audio.OneShotsPlaying(click)} copies playing; {string.Join("; ", log.Lines)}; music at {voice.Position}");
        Assert.True(voice.IsPlaying); // effects do not cut the music

        audio.Muted = true;
        Frames(5);
        Assert.True(voice.IsPlaying); // muting keeps everything going
        audio.Muted = false;

        var once = audio.CreateVoice();
        once.Play(shortClip, loop: false, volume: 1, Now());
        // Ten seconds is ample for a 0.2 s clip, and the bound lets a clip that never ends fail
        // here with its own message.
        var deadline = Now() + 10;
        while (once.IsPlaying && Now() < deadline) Frames(1);
        Assert.False(once.IsPlaying, "a clip played once never ended");

        // This file is never written: playing it must not throw, and with a ready device the log
        // must name it.
        var broken = new AudioClip(Path.Combine(_dir, "absent.ogg"));
        audio.PlayOneShot(broken, 1, Now());
        var other = audio.CreateVoice();
        other.Play(broken, loop: true, volume: 1, Now());
        Frames(2);
        if (audio.IsReady)
        {
            Assert.False(other.IsPlaying);
            Assert.Contains(log.Lines, l => l.Contains("absent"));
        }

        voice.Stop(Now());
        Assert.False(voice.IsPlaying);
        voice.Dispose();
        once.Dispose();
        other.Dispose();
    }

    private string Wav(string name, double seconds)
    {
        const int rate = 8000;
        int samples = (int)(rate * seconds);
        // A 44-byte header, then two bytes a sample: 0.2 s gives 1600 samples and a 3244-byte
        // file.
        var w = new byte[44 + samples * 2];
        "RIFF"u8.CopyTo(w);
        // The RIFF size leaves out the first 8 bytes, hence 36 plus the data: 3236 for the 0.2 s
        // clip.
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(4), 36 + samples * 2);
        "WAVEfmt "u8.CopyTo(w.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(24), rate);
        // Bytes per second: 8000 mono samples of 2 bytes make 16000.
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(34), 16);
        "data"u8.CopyTo(w.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(w.AsSpan(40), samples * 2);
        // A sine of about 382 Hz (0.3 x 8000 / 2π), whose peak of 3000 fits well inside a short.
        for (int i = 0; i < samples; i++)
            BinaryPrimitives.WriteInt16LittleEndian(w.AsSpan(44 + i * 2), (short)(3000 * Math.Sin(i * 0.3)));
        var path = Path.Combine(_dir, name);
        File.WriteAllBytes(path, w);
        return path;
    }
}
