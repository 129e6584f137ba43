using System.Globalization;
using Corvellan.EndToEnd.Tests.Infrastructure;
using Corvellan.EndToEnd.Tests.Rounds;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;
using Corvellan.Tests.Fixtures;

namespace Corvellan.EndToEnd.Tests.Beans;

/// <summary>
/// Golden beans in the real game window: the last bean spent on a round, the no-bean alert, the house
/// video earning more with the table hidden, the button's countdown, another round, the count kept in the
/// store; and adverts from the loopback ad server: the interstitial 3 seconds after the table opens and
/// again when the window comes back, rewarded videos watched to the end, refused their reward by the
/// server, and closed early. Each step's
/// screenshot is kept under bin/.../beans-*/ to be looked at.
/// </summary>
[Collection("Display")]
public class BeansInWindowTests(Display display)
{
    private const int W = 1080, H = 2160;

    private static string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    private static string TapAt(Rect r, int w, int h) => $"tap {F((r.X + r.Width / 2) / w)} {F((r.Y + r.Height / 2) / h)}";

    private static (int R, int G, int B) Mean(Png png, Rect r)
    {
        long sr = 0, sg = 0, sb = 0, n = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y += 2)
            for (var x = (int)r.X; x < (int)r.XMax; x += 2)
            {
                var (cr, cg, cb) = png.At(x, y);
                sr += cr; sg += cg; sb += cb; n++;
            }
        return ((int)(sr / n), (int)(sg / n), (int)(sb / n));
    }

    private static float Share(Png png, Rect r, Func<(int R, int G, int B), bool> test)
    {
        int n = 0, hit = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y += 2)
            for (var x = (int)r.X; x < (int)r.XMax; x += 2) { n++; if (test(png.At(x, y))) hit++; }
        return n == 0 ? 0 : hit / (float)n;
    }

    private static bool Gold((int R, int G, int B) c) => c.R > 150 && c.G > 110 && c.R - c.B > 60;
    private static bool Grey((int R, int G, int B) c) => Math.Abs(c.R - c.B) < 30 && c.R > 60;

    [Fact]
    public void The_last_bean_a_refused_round_the_house_video_its_reward_the_countdown_and_another_round()
    {
        using var settings = LoopbackServer.Settings("""{"goldenBeansPreVideo":7,"videoAllowInterval":8}""");
        var (folder, data) = GameRun.Fresh("beans-house", new Dictionary<string, object> { ["Language"] = "Tw", ["GoldenBeans"] = 1 });
        var l = new HudLayout(W, H);
        var (_, button, _) = GameScene.BeanPanelPlaces(W, H);
        string Shot(string name) => Path.Combine(folder, name + ".png");

        var script = new RoundScript(W, H).Wait(1.5).Shot(Shot("01-start"));
        script.Round(folder, 1, [("Player1", 10, ["Crab", "Fish"]), ("Player3", 5, ["Coin"])], "Player1");
        script.Tap(l.cupButtonRect).Wait(0.6).Shot(Shot("02-no-bean"))
            .Line("key Enter").Wait(0.5).Shot(Shot("03-dismissed"))
            .Line(TapAt(button, W, H)).Wait(2.0).Shot(Shot("04-video"))
            .Wait(4.0).Shot(Shot("05-video-later"))
            .Wait(7.5).Shot(Shot("06-rewarded"))       // the 10 s video ended 3.5 s ago: the countdown runs
            .Wait(8.0).Shot(Shot("07-button-back"));   // 8 + 1 s after the reward the button is back
        script.Round(folder, 2, [("Player2", 50, ["Rooster"])], "Player4");
        script.Line("quit");
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptPath, script.ToString());

        var output = GameRun.Run(display, W, H, scriptPath, data, "--remote-settings", settings.Url);

        foreach (var name in new[] { "01-start", "02-no-bean", "04-video", "06-rewarded", "07-button-back", "r2-12-settled" })
            Assert.True(File.Exists(Shot(name)), $"no screenshot {name}\n{output}");
        var log = GameRun.LogLines(data);
        // The round took the last bean, the next tap found none, the video earned 7, the second round took one.
        Assert.Equal(["金豆：0", "金豆：6"], log.Where(x => x.StartsWith("金豆：", StringComparison.Ordinal)));
        Assert.Contains("jr2 ---> 獎勵影片不可用", log);
        Assert.Single(log, "完結 Loop Point Reached");
        using (var store = SqlitePreferences.Open(data, new MemoryLog(), () => DateTime.UtcNow))
            Assert.Equal(6, store.GetInt("GoldenBeans"));

        var start = Png.Load(Shot("01-start"));
        var video = Png.Load(Shot("04-video"));
        var rewarded = Png.Load(Shot("06-rewarded"));
        var back = Png.Load(Shot("07-button-back"));
        var options = HudLayout.OptionsButtonRect(W, H);
        // The alert is up over the table after the refused tap, and gone after Enter.
        var centre = new Rect(0.3f * W, 0.48f * H, 0.4f * W, 0.04f * H);
        Assert.True(Share(Png.Load(Shot("02-no-bean")), centre, c => c.R > 200 && c.G > 200 && c.B > 200) > 0.2f, "the no-bean alert");
        Assert.True(Share(Png.Load(Shot("03-dismissed")), centre, c => c.R > 200 && c.G > 200 && c.B > 200) < 0.05f, "the alert went");
        // The video covers the table: no options button, no bean panel, the video's red in the middle and
        // its seconds in the top right corner.
        Assert.True(Share(start, options, Gold) > 0.2f, "the options button on the table");
        Assert.True(Share(video, options, Gold) < 0.02f, "the options button hidden while the video plays");
        Assert.True(Share(video, button, Gold) < 0.02f, "the video button hidden while the video plays");
        Assert.True(Share(video, new Rect(0.1f * W, 0.45f * H, 0.8f * W, 0.05f * H), c => c.R > 130 && c.G < 60 && c.B < 60) > 0.5f, "the video's picture");
        Assert.True(Share(video, new Rect(0.6f * W, 0.02f * W, 0.36f * W, 0.1f * W), c => c.R > 220 && c.G > 210 && c.B > 180) > 0.02f, "the seconds left");
        // After the reward: the button waits with its grey picture, then comes back gold.
        Assert.True(Share(rewarded, button, Grey) > Share(rewarded, button, Gold), $"the waiting button {Mean(rewarded, button)}");
        Assert.True(Share(back, button, Gold) > 0.3f, $"the button back {Mean(back, button)}");
    }

    [Fact]
    public async Task Adverts_from_the_ad_server_interstitials_at_the_start_and_on_return_and_rewarded_videos_watched_or_closed()
    {
        using var settings = LoopbackServer.Settings("""{"goldenBeansPreVideo":9,"videoAllowInterval":2}""");
        using var ads = new LoopbackAdServer
        {
            Interstitial = AdFill.Picture(TestPictures.Interstitial(540, 960), closeAfterSeconds: 2),
            Rewarded = AdFill.Video(TestPictures.RewardedVideo(seconds: 8, width: 270, height: 480)),
        };
        var (folder, data) = GameRun.Fresh("beans-ads", new Dictionary<string, object> { ["Language"] = "En", ["GoldenBeans"] = 1 });
        var (_, button, _) = GameScene.BeanPanelPlaces(W, H);
        var screen = new Screen(W, H);
        var picture = AdvertLayout.Compute(screen, 540, 960);
        string Shot(string name) => Path.Combine(folder, name + ".png");

        var script = new RoundScript(W, H)
            .Wait(2.4).Shot(Shot("01-before"))
            .Wait(1.6).Shot(Shot("02-interstitial"))           // shown at 3 s, its close button at 5 s
            .Wait(1.6).Line(TapAt(picture.Close, W, H)).Wait(0.6).Shot(Shot("03-closed"))
            .Wait(1.5).Line("focus off").Shot(Shot("04-away")).Line("focus on").Wait(0.6).Shot(Shot("05-back"))
            .Wait(2.2).Line(TapAt(picture.Close, W, H)).Wait(0.6).Shot(Shot("06-closed-again"))
            .Line(TapAt(button, W, H)).Wait(1.5).Shot(Shot("07-rewarded"))
            .Line("focus off").Line("focus on").Wait(0.6).Shot(Shot("08-back-during-video"))
            .Wait(7.5).Shot(Shot("09-granted"))
            // The second video is watched to its end, but the server refuses its reward.
            .Wait(3.5).Line(TapAt(button, W, H)).Wait(10.0).Shot(Shot("10-refused"))
            // The third is closed by Escape once its close button shows, before its end.
            .Line(TapAt(button, W, H)).Wait(5.8).Line("key Escape").Wait(0.8).Shot(Shot("11-closed-early"))
            .Wait(1.0).Line("quit");
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptPath, script.ToString());

        // Once the first video's reward is through and the next video is asked for, the server refuses rewards.
        using var stop = new CancellationTokenSource();
        var refuse = Task.Run(async () =>
        {
            while (ads.Fills("rewarded") < 2 && !stop.IsCancellationRequested) await Task.Delay(20);
            ads.Rewarded = ads.Rewarded with { ReportStatus = 403 };
        });
        var output = GameRun.Run(display, W, H, scriptPath, data, "--remote-settings", settings.Url, "--ad-server", ads.Url);
        stop.Cancel();
        await refuse;

        var log = GameRun.LogLines(data);
        string Context() => output + "\n" + string.Join("\n", log);
        // Two interstitials, each displayed and closed; three videos: one rewarded, one watched but refused
        // its reward by the server, one closed early; beans for the first only.
        Assert.True(2 == log.Count(x => x == "IsAdsInterstitial ===> dealwithInterstitialCallback : True"), Context());
        Assert.True(1 == log.Count(x => x.StartsWith("ar6 ---> ", StringComparison.Ordinal)), Context());
        Assert.True(3 == log.Count(x => x == "r1") && 3 == log.Count(x => x == "r2"), Context());
        Assert.Equal(2, ads.Reports("reward").Count);
        Assert.Equal(2, ads.Reports("impression").Count(r => r.Json.GetValueOrDefault("kind") == "interstitial"));
        // The return during the rewarded video asked for no interstitial.
        var resumes = log.Select((x, i) => (x, i)).Where(p => p.x.EndsWith("OnApplicationPause : False", StringComparison.Ordinal)).Select(p => p.i).ToArray();
        Assert.Equal(2, resumes.Length);
        Assert.StartsWith("ji2", log[resumes[0] + 1]);
        Assert.DoesNotContain(log.Skip(resumes[1] + 1).TakeWhile(x => !x.StartsWith("ar6", StringComparison.Ordinal)), x => x.StartsWith("ji", StringComparison.Ordinal));
        using (var store = SqlitePreferences.Open(data, new MemoryLog(), () => DateTime.UtcNow))
            Assert.Equal(1 + 9, store.GetInt("GoldenBeans"));

        // The interstitial covers the table at 4 s and not at 2.4 s; closed, the table shows again.
        var p = picture.Picture;
        var gold = new Rect(p.X + p.Width * 0.2f, p.Y + p.Height * 0.15f, p.Width * 0.6f, p.Height * 0.1f);
        bool Interstitial(string shot) => Share(Png.Load(Shot(shot)), gold, c => Math.Abs(c.R - 0xE8) < 30 && Math.Abs(c.G - 0xB6) < 30 && Math.Abs(c.B - 0x4C) < 30) > 0.9f;
        Assert.False(Interstitial("01-before"));
        Assert.True(Interstitial("02-interstitial"));
        Assert.False(Interstitial("03-closed"));
        Assert.True(Interstitial("05-back"));
        Assert.False(Interstitial("06-closed-again"));
        Assert.False(Interstitial("08-back-during-video"));
        var v = AdvertLayout.Compute(screen, 270, 480).Picture;
        var teal = new Rect(v.X + v.Width * 0.2f, v.Y + v.Height * 0.4f, v.Width * 0.6f, v.Height * 0.2f);
        Assert.True(Share(Png.Load(Shot("08-back-during-video")), teal, c => Math.Abs(c.R - 0x1F) < 30 && Math.Abs(c.G - 0x8A) < 30 && Math.Abs(c.B - 0x8A) < 30) > 0.9f, "the rewarded video goes on");
        Assert.True(Share(Png.Load(Shot("09-granted")), button, Grey) > Share(Png.Load(Shot("09-granted")), button, Gold), "the button waits after the reward");
        // No reward, no countdown: the button stays ready after the refused and the closed video.
        Assert.True(Share(Png.Load(Shot("10-refused")), button, Gold) > 0.3f, "the button ready after a refused reward");
        Assert.True(Share(Png.Load(Shot("11-closed-early")), button, Gold) > 0.3f, "the button ready after a video closed early");
    }
}
