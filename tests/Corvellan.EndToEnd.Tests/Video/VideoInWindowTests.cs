using Corvellan.EndToEnd.Tests.Infrastructure;

namespace Corvellan.EndToEnd.Tests.Video;

/// <summary>
/// The house video on a retained-UI picture in a real window, its sound track on the raylib device
/// (ALSA's null device: it plays silently). The scene shoots the screen at two video times and writes
/// which picture was on the texture then; the colours must follow the clip's own drawing.
/// </summary>
[Collection("Display")]
public class VideoInWindowTests(Display display)
{
    // The clip's colours (tools/video/make-house-video.sh).
    private static bool Ground((int R, int G, int B) c) => Math.Abs(c.R - 0xA3) < 25 && c.G < 50 && c.B < 60;
    private static bool Ivory((int R, int G, int B) c) => c.R > 220 && c.G > 205 && c.B > 150 && c.B < 200;
    private static bool White((int R, int G, int B) c) => c.R > 235 && c.G > 235 && c.B > 235;

    private static float Share(Png png, int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0, hit = 0;
        for (var y = y0; y < y1; y++)
            for (var x = x0; x < x1; x++) { n++; if (test(png.At(x, y))) hit++; }
        return hit / (float)n;
    }

    [Fact]
    public void The_house_video_plays_in_time_on_a_ui_picture_with_its_sound_and_ends()
    {
        // ALSA reads its configuration when the device opens: the file is there before the run starts.
        var conf = Path.Combine(Path.GetTempPath(), $"corvellan-alsa-null-{Guid.NewGuid():N}.conf");
        File.WriteAllText(conf, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var env = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = conf,
            ["PULSE_SERVER"] = "unix:/nonexistent",
        };
        using var run = SceneRun.Start(display, "video-house", "540x1080", "wait 40\n", extraArgs: ["--audio"], environment: env);
        try { run.WaitForSuccess(); }
        finally { File.Delete(conf); }

        var prepared = run.WaitForProbe("prepared");
        Assert.Equal([10f, 540, 960, 150], prepared);
        var voice = run.WaitForProbe("voice-play");
        Assert.True(voice[1] == 1, "the raylib sound device opened (ALSA null device)\n" + run.Output);
        Assert.True(voice[0] == 1, "the sound track streams on the raylib device\n" + run.Output);

        var shots = new List<(Png Png, double T)>();
        for (var i = 0; i < 2; i++)
        {
            var s = run.WaitForProbe($"shot {i}");
            var (time, frame) = (s[0], (int)s[1]);
            // The picture on the texture is the one due at that time (one frame late at most).
            Assert.InRange(frame, (int)(time * 15) - 1, (int)(time * 15));
            shots.Add((Png.Load(run.Shot($"video-{i}")), time));
        }

        foreach (var (png, _) in shots)
        {
            Assert.Equal((540, 1080), (png.Width, png.Height));
            Assert.True(Share(png, 10, 10, 530, 80, Ground) > 0.98f, "the red ground at the top of the picture");
            Assert.True(Share(png, 10, 1000, 530, 1070, c => c.R < 40 && c.G < 40 && c.B < 40) > 0.99f, "below the picture: the dark back");
        }
        var (early, late) = (shots[0].Png, shots[1].Png);
        // "Lucky dice" comes in at 1.5 s and "Free golden beans!" at 3 s: not yet at the first shot, there at the second.
        Assert.True(Share(early, 140, 425, 400, 465, White) < 0.01f, "no first caption yet");
        Assert.True(Share(late, 140, 425, 400, 465, White) > 0.05f, "the first caption shows");
        Assert.True(Share(early, 50, 790, 490, 825, Ivory) < 0.01f, "no second caption yet");
        Assert.True(Share(late, 50, 790, 490, 825, Ivory) > 0.05f, "the second caption shows");
        // The countdown at the bottom counts down: another digit, drawn in another place.
        int differ = 0, inked = 0;
        for (var y = 880; y < 930; y++)
            for (var x = 230; x < 310; x++)
            {
                bool a = White(early.At(x, y)), b = White(late.At(x, y));
                if (a || b) inked++;
                if (a != b) differ++;
            }
        Assert.True(inked > 200 && differ > inked / 4, $"the countdown changed ({differ} of {inked} inked pixels differ)");

        var end = run.WaitForProbe("end");
        Assert.InRange(end[0], 9.9f, 11f);
        Assert.InRange(end[1], 145, 149);
        var stop = run.WaitForProbe("voice-stop");
        Assert.Equal(0, stop[0]);
    }

    [Fact]
    public void A_missing_video_raises_the_error_event_in_the_window()
    {
        using var run = SceneRun.Start(display, "video-broken", "540x1080", "wait 20\n");
        run.WaitForSuccess();
        Assert.Equal([1f], run.WaitForProbe("error"));
        Assert.Empty(run.ProbeAll("prepared"));
    }
}
