using System.Globalization;
using Corvellan.EndToEnd.Tests.Infrastructure;
using Corvellan.Platform;
using Corvellan.Tests.Fixtures;

namespace Corvellan.EndToEnd.Tests.Ads;

/// <summary>
/// An interstitial and a rewarded video from the loopback ad server, drawn in a real window over a table
/// that is one big button: the picture fills the screen, its close button comes after its seconds and a
/// tap on it closes the advert without the table taking the tap; the video plays full-screen with its
/// seconds left and earns its reward at its end.
/// </summary>
[Collection("Display")]
public class AdsInWindowTests(Display display)
{
    private static bool Near((int R, int G, int B) c, (byte R, byte G, byte B) want, int tolerance = 30) =>
        Math.Abs(c.R - want.R) < tolerance && Math.Abs(c.G - want.G) < tolerance && Math.Abs(c.B - want.B) < tolerance;

    private static float Share(Png png, Rect r, Func<(int R, int G, int B), bool> test)
    {
        int n = 0, hit = 0;
        for (var y = (int)r.Y; y < (int)r.YMax; y++)
            for (var x = (int)r.X; x < (int)r.XMax; x++) { n++; if (test(png.At(x, y))) hit++; }
        return n == 0 ? 0 : hit / (float)n;
    }

    public static TheoryData<int, int> Sizes => new() { { 1080, 2160 }, { 1080, 1620 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void An_interstitial_and_a_rewarded_video_show_full_screen_and_close_as_they_should(int width, int height)
    {
        using var server = new LoopbackAdServer
        {
            Interstitial = AdFill.Picture(TestPictures.Interstitial(540, 960), closeAfterSeconds: 3),
            Rewarded = AdFill.Video(TestPictures.RewardedVideo(seconds: 3, width: 270, height: 480)),
        };
        var screen = new Screen(width, height);
        var layout = AdvertLayout.Compute(screen, 540, 960);
        var close = layout.Close.Center;
        // The interstitial shows at 1 s of game time, its close button at 4 s, the scene shoots it at 4.2 s
        // and the tap comes at 6 s of the script's clock (which may run ahead of the game's on a loaded machine).
        // Before it, a tap on the table (taken) and Escape while the button is not there yet (ignored).
        var script = string.Create(CultureInfo.InvariantCulture,
            $"wait 0.5\ntap 0.5 0.5\nwait 2.5\nkey Escape\nwait 3\ntap {close.X / width:R} {close.Y / height:R}\nwait 30\n");
        using var run = SceneRun.Start(display, "ads", $"{width}x{height}", script, extraArgs: ["--ad-server", server.Url]);
        run.WaitForSuccess();

        var shown = run.WaitForProbe("interstitial-shown")[0];
        var closed = run.WaitForProbe("interstitial-closed")[0];
        Assert.InRange(closed - shown, 3.0f, 6.0f); // closed by the tap, after its button showed
        // The table took the tap before the advert and none while it showed.
        Assert.True(run.ProbeAll("table-tap").Single()[0] < shown, run.Output);
        var rewarded = run.WaitForProbe("ev-RewardedAdRewarded")[0];
        Assert.True(rewarded <= run.WaitForProbe("ev-RewardedVideoClosed")[0]);
        Assert.Single(server.Reports("reward"));

        // The picture fills the screen's width or height, whole, on a dark surround.
        var wait = Png.Load(run.Shot("interstitial-wait"));
        var open = Png.Load(run.Shot("interstitial-close"));
        Assert.Equal((width, height), (open.Width, open.Height));
        var p = layout.Picture;
        Assert.True(p.Width >= width - 1 || p.Height >= height - 1, $"the picture {p} fills the screen one way");
        var band = new Rect(p.X + 10, p.Y + p.Height * 0.36f, p.Width * 0.25f, p.Height * 0.1f);
        var gold = new Rect(p.X + p.Width * 0.2f, p.Y + p.Height * 0.15f, p.Width * 0.6f, p.Height * 0.1f);
        var square = new Rect(p.X + p.Width * 0.45f, p.Y + p.Height * 0.48f, p.Width * 0.1f, p.Height * 0.04f);
        foreach (var shot in new[] { wait, open })
        {
            Assert.True(Share(shot, gold, c => Near(c, TestPictures.Gold)) > 0.97f, "gold above the band");
            Assert.True(Share(shot, band, c => Near(c, TestPictures.Lacquer)) > 0.97f, "the lacquer band");
            Assert.True(Share(shot, square, c => Near(c, TestPictures.Ivory)) > 0.97f, "the ivory square");
        }
        if (p.X > 4) Assert.True(Share(open, new Rect(0, height / 2f, p.X - 2, 40), c => c.R < 40 && c.G < 30 && c.B < 30) > 0.99f, "dark at the sides");
        if (p.Y > 4) Assert.True(Share(open, new Rect(width / 2f, 0, 40, p.Y - 2), c => c.R < 40 && c.G < 30 && c.B < 30) > 0.99f, "dark above");

        // The close button: lacquer disc, gold ring, ivory cross; before its time only a small badge.
        var c = layout.Close;
        var disc = new Rect(c.X + c.Width * 0.12f, c.Center.Y - 3, c.Width * 0.1f, 6);
        Assert.True(Share(open, disc, x => Near(x, TestPictures.Lacquer)) > 0.8f, "the close button's lacquer disc");
        Assert.True(Share(open, new Rect(c.Center.X - 3, c.Center.Y - 3, 6, 6), x => Near(x, TestPictures.Ivory, 40)) > 0.8f, "its ivory cross");
        Assert.True(Share(open, c, x => Near(x, TestPictures.Gold, 40)) > 0.05f, "its gold ring");
        Assert.True(Share(wait, disc, x => Near(x, TestPictures.Lacquer)) < 0.2f, "no close button before its seconds");

        // The video, full-screen and whole, with its seconds left.
        var video = Png.Load(run.Shot("video"));
        var v = AdvertLayout.Compute(screen, 270, 480).Picture;
        Assert.True(Share(video, new Rect(v.X + v.Width * 0.2f, v.Y + v.Height * 0.6f, v.Width * 0.6f, v.Height * 0.2f), x => Near(x, TestPictures.Teal)) > 0.97f, "the video's picture");
        Assert.True(Share(video, layout.Readout, x => Near(x, TestPictures.Ivory, 40)) > 0.03f, "the seconds readout");
    }
}
