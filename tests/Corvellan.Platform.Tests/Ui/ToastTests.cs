using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.RetainedUi;

public class ToastTests
{
    [Fact]
    public void A_notice_shows_for_its_seconds_of_game_time_takes_no_input_and_a_new_one_takes_its_place()
    {
        var host = new HeadlessHost(400, 800);
        UiButton button = null!;
        host.LoadScene(b =>
        {
            var o = b.Create("Under");
            o.AddComponent<UiRect>(r => { r.Size = new Vector2(400, 800); r.Pivot = Vector2.Zero; });
            button = o.AddComponent<UiButton>();
        });
        host.Frame();
        var toast = host.Engine.Ui.Toast;
        toast.Show("Screenshot saved: /home/p/Pictures/Corvellan-1.png", 1);
        host.Advance(0.5);
        Assert.Equal("Screenshot saved: /home/p/Pictures/Corvellan-1.png", toast.Text);
        // The screen under it still takes its taps, the notice's place too.
        var l = host.Engine.Ui.LayoutToast(toast.Text!);
        host.TapGui(l.Panel.X + l.Panel.Width / 2, l.Panel.Y + l.Panel.Height / 2);
        Assert.Equal(1, button.Clicks);

        toast.Show("second", 1);
        host.Advance(0.8);
        Assert.Equal("second", toast.Text);
        host.Advance(0.3);
        Assert.Null(toast.Text);
        // Nothing to show is not a notice.
        toast.Show("", 2);
        toast.Show("none", 0);
        Assert.Null(toast.Text);
        Assert.Equal(2, toast.Shown);
    }

    [Theory]
    [InlineData(540, 1080, "Screenshot saved: /home/p/Pictures/Corvellan-20250101-120000.png")]
    [InlineData(1080, 2160, "无法用浏览器打开以下连结，请手动打开：\nmailto:support@example.com")]
    [InlineData(1080, 1620, "x")]
    public void The_notice_stays_at_the_top_between_the_corners_with_its_text_inside(int w, int h, string text)
    {
        var l = ToastLayout.Compute(new Screen(w, h), new TextMeasurer(), text);
        // Clear of the corners' buttons (the table's options and beans left, its round view right, a quarter
        // of the width each) and at the top, far from the key hints at the foot.
        Assert.InRange(l.Panel.X, 0.26f * w - 1, w / 2f);
        Assert.Equal(w, l.Panel.X * 2 + l.Panel.Width, 1f); // centred
        Assert.InRange(l.Panel.Y, 1, 0.02f * h);
        Assert.True(l.Text.X > l.Panel.X && l.Text.XMax < l.Panel.XMax && l.Text.Y > l.Panel.Y && l.Text.YMax < l.Panel.YMax, $"{l.Text} in {l.Panel}");
        Assert.True(l.Text.Width > 0 && l.Text.Height > 0);

        // However long, at most a quarter of the screen high, and as wide as ever.
        var huge = ToastLayout.Compute(new Screen(w, h), new TextMeasurer(), string.Concat(Enumerable.Repeat(text + " ", 400)));
        Assert.True(huge.Text.Height <= h / 4f && huge.Panel.Y > 0 && huge.Panel.X >= 0.26f * w - 1, huge.Panel.ToString());
    }

    [Theory]
    [InlineData(540, 1080)]
    [InlineData(1080, 2160)]
    public void At_the_foot_the_notice_is_wide_and_stands_on_the_screens_edge_however_long_its_text(int w, int h)
    {
        var m = new TextMeasurer();
        const string text = "Screenshot saved: /home/p/Pictures/Corvellan-20250101-120000.png";
        var top = ToastLayout.Compute(new Screen(w, h), m, text);
        var foot = ToastLayout.Compute(new Screen(w, h), m, text, place: ToastPlace.Foot);
        Assert.Equal(w, foot.Panel.X * 2 + foot.Panel.Width, 1f);
        Assert.InRange(h - foot.Panel.YMax, 1, 0.005f * h);
        // Wider than at the top, so fewer lines and a lower panel, and never wider than its limit.
        Assert.True(foot.Panel.Width > top.Panel.Width && foot.Panel.Height < top.Panel.Height, $"{foot.Panel} against {top.Panel}");
        Assert.True(foot.Panel.Width <= ToastLayout.FootMaxWidth * w);
        Assert.True(foot.Text.Y > foot.Panel.Y && foot.Text.YMax < foot.Panel.YMax);

        var huge = ToastLayout.Compute(new Screen(w, h), m, string.Concat(Enumerable.Repeat(text + " ", 400)), place: ToastPlace.Foot);
        Assert.True(huge.Text.Height <= h / 4f && huge.Panel.Y > 0.7f * h && huge.Panel.YMax < h, huge.Panel.ToString());
    }

    [Fact]
    public void At_every_size_from_100_to_1440_wide_the_notice_keeps_to_the_top_tenth_or_to_the_strip_at_the_foot()
    {
        var m = new TextMeasurer();
        const string text = "Screenshot saved: /home/player/Pictures/Corvellan-20270104-015355.png";
        var huge = string.Concat(Enumerable.Repeat(text + " ", 40));
        float[] ratios = [1.5f, 1.6f, 16 / 9f, 2f, 19.5f / 9, 3f];
        var sizes = 0;
        for (var w = 100; w <= 1440; w += 20)
            foreach (var r in ratios)
            {
                var h = (int)(w * r);
                var screen = new Screen(w, h);
                foreach (var t in new[] { text, huge })
                {
                    var top = ToastLayout.Compute(screen, m, t);
                    Assert.True(top.Panel.Y > 0 && top.Panel.YMax <= 0.1f * h, $"at the top on {w}x{h}: {top.Panel}");
                    // The help pages' buttons stand on a twentieth of the height; the loading screen's
                    // caption strip is 0.07 of it.
                    var foot = ToastLayout.Compute(screen, m, t, place: ToastPlace.Foot);
                    Assert.True(foot.Panel.Y >= 0.95f * h && foot.Panel.YMax <= h, $"at the foot on {w}x{h}: {foot.Panel}");
                    var overStrip = ToastLayout.Compute(screen, m, t, place: ToastPlace.Foot, footClear: 0.07f);
                    Assert.True(overStrip.Panel.Y >= 0.88f * h - 1 && overStrip.Panel.YMax <= 0.93f * h, $"over the strip on {w}x{h}: {overStrip.Panel}");
                    // Between two heights: inside the band, centred in it, as wide as at the foot.
                    var between = ToastLayout.Compute(screen, m, t, place: ToastPlace.Between, bandTop: 0.47f, bandBottom: 0.57f);
                    Assert.True(between.Panel.Y >= 0.47f * h && between.Panel.YMax <= 0.57f * h
                        && Math.Abs(between.Panel.Y + between.Panel.YMax - 1.04f * h) <= 2
                        && between.Panel.Width <= ToastLayout.FootMaxWidth * w && between.Panel.X >= 0, $"between on {w}x{h}: {between.Panel}");
                    foreach (var l in new[] { top, foot, overStrip, between })
                        Assert.True(l.Text.Y >= l.Panel.Y && l.Text.YMax <= l.Panel.YMax && l.Text.Height > 0 && l.TextSize >= 1, $"{l} on {w}x{h}");
                }
                sizes++;
            }
        Assert.Equal(68 * ratios.Length, sizes);
    }

    [Fact]
    public void Where_the_notice_fits_at_its_usual_size_it_keeps_it_and_a_small_screen_shows_it_in_proportion()
    {
        var m = new TextMeasurer();
        const string text = "Screenshot saved: /home/player/Pictures/Corvellan-20270104-015355.png";
        // In proportion to the screen on a 540-wide one; on a 200-wide one smaller than the 11 pixels a
        // notice is otherwise drawn in at least, which would wrap it over the buttons.
        Assert.Equal(13, ToastLayout.Compute(new Screen(540, 1080), m, text, place: ToastPlace.Foot).TextSize);
        var small = ToastLayout.Compute(new Screen(200, 400), m, text, place: ToastPlace.Foot);
        Assert.InRange(small.TextSize, 3, 10);
        Assert.True(small.Panel.Y >= 380, small.Panel.ToString());
    }
}
