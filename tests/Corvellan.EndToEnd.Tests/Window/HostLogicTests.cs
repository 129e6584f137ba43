using System.Numerics;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.EndToEnd.Tests.Window;

/// <summary>The window host's arithmetic, without a window.</summary>
public class HostLogicTests
{
    [Theory]
    // logical, window: letterbox x, y, w, h
    [InlineData(540, 1080, 540, 1080, 0, 0, 540, 1080)]
    [InlineData(540, 1080, 900, 600, 300, 0, 300, 600)]      // landscape: bars left and right
    [InlineData(540, 1080, 600, 1600, 0, 200, 600, 1200)]    // too tall: bars above and below
    [InlineData(1080, 2160, 540, 1080, 0, 0, 540, 1080)]     // half size
    public void Letterbox_fits_centres_and_maps_both_ways(int lw, int lh, int ww, int wh, float x, float y, float w, float h)
    {
        var box = Letterbox.Fit(lw, lh, ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        // The picture's top-left corner is the logical (0, H); its centre maps to the centre.
        Assert.Equal(new Vector2(0, lh), box.ToLogical(new Vector2(x, y)));
        Assert.Equal(new Vector2(lw / 2f, lh / 2f), box.ToLogical(new Vector2(x + w / 2, y + h / 2)));
        var p = new Vector2(lw * 0.3f, lh * 0.8f);
        var back = box.ToLogical(box.ToWindow(p));
        Assert.True(Vector2.Distance(p, back) < 1e-3f);
        Assert.Equal(x > 0 || y > 0, !box.Contains(new Vector2(1, 1)));
    }

    [Theory]
    // logical, window: whether the picture covers every window pixel (so the window needs no clear under it)
    [InlineData(540, 1080, 540, 1080, true)]
    [InlineData(1440, 2880, 1350, 2700, true)]   // the screen's shape, smaller
    [InlineData(540, 1080, 1080, 2160, true)]    // larger
    [InlineData(540, 1080, 900, 600, false)]     // bars left and right
    [InlineData(540, 1080, 541, 1080, false)]    // half a pixel of bar on each side
    [InlineData(1080, 2160, 539, 1079, false)]   // half a pixel above and below
    [InlineData(540, 1080, 0, 0, false)]         // no window
    public void Letterbox_covers_the_window_only_with_no_bar_of_any_width(int lw, int lh, int ww, int wh, bool covers)
    {
        Assert.Equal(covers, Letterbox.Fit(lw, lh, ww, wh).Covers(ww, wh));
    }

    [Theory]
    [InlineData(2400, 1080, 2160)]
    [InlineData(1080, 486, 972)]
    [InlineData(1441, 648, 1296)]
    public void Default_logical_size_is_the_largest_half_width_portrait_in_nine_tenths_of_the_monitor(int monitorHeight, int w, int h)
    {
        Assert.Equal((w, h), Letterbox.DefaultLogicalSize(monitorHeight));
    }

    [Theory]
    [InlineData("540x1080", 540, 1080)]
    [InlineData(" 1080X2160 ", 1080, 2160)]
    [InlineData("540x", 0, 0)]
    [InlineData("-5x10", 0, 0)]
    [InlineData("0x10", 0, 0)]
    [InlineData("10x10x10", 0, 0)]
    public void Size_option_parses_only_positive_w_by_h(string text, int w, int h)
    {
        var parsed = WindowOptions.ParseSize(text);
        if (w == 0) Assert.Null(parsed);
        else Assert.Equal((w, h), parsed);
    }

    [Fact]
    public void Accelerometer_rests_upright_shakes_back_and_forth_and_settles()
    {
        var a = new DesktopAccelerometer(new SeededRandom(7));
        const float dt = 1 / 60f;
        for (var i = 0; i < 30; i++) a.Update(dt, 0, 0, 0, false);
        Assert.True(Vector3.Distance(a.Reading, new Vector3(0, -1, 0)) < 0.05f, $"at rest: {a.Reading}");

        // Holding Right: the first kick is toward +x, then the reading swings both ways along x only.
        var first = a.Update(dt, 1, 0, 0, false);
        Assert.True(first.X > 1, $"first kick {first}");
        float min = 0, max = 0;
        for (var i = 0; i < 60; i++)
        {
            var r = a.Update(dt, 1, 0, 0, false);
            min = MathF.Min(min, r.X); max = MathF.Max(max, r.X);
            Assert.InRange(r.Y, -1.05f, -0.95f);
            Assert.InRange(r.Z, -0.05f, 0.05f);
        }
        Assert.True(min < -0.5f && max > 0.5f, $"x swung {min}..{max}");

        // Released: the shake has died away a fifth of a second later.
        for (var i = 0; i < 12; i++) a.Update(dt, 0, 0, 0, false);
        Assert.True(Vector3.Distance(a.Reading, new Vector3(0, -1, 0)) < 0.1f, $"after release: {a.Reading}");

        // Space: a short burst on all three axes, then rest again.
        var peak = Vector3.Zero;
        for (var i = 0; i < 20; i++) peak = Vector3.Max(peak, Vector3.Abs(a.Update(dt, 0, 0, 0, i == 0) - new Vector3(0, -1, 0)));
        Assert.True(peak.X > 0.5f && peak.Y > 0.5f && peak.Z > 0.5f, $"burst peak {peak}");
        for (var i = 0; i < 30; i++) a.Update(dt, 0, 0, 0, false);
        Assert.True(Vector3.Distance(a.Reading, new Vector3(0, -1, 0)) < 0.05f);

        // The same seed gives the same readings.
        var b1 = new DesktopAccelerometer(new SeededRandom(3));
        var b2 = new DesktopAccelerometer(new SeededRandom(3));
        for (var i = 0; i < 10; i++) Assert.Equal(b1.Update(dt, 0, 1, -1, i == 2), b2.Update(dt, 0, 1, -1, i == 2));
    }
}
