/*
 * Checks the rectangles that HudLayout works out from the screen size alone, with no scene or
 * host. The ratio of height to width picks a band, and the band places the picture buttons, cup
 * button and panels; a few other rectangles are set whatever the ratio. The tests cover exact
 * values on one tall screen, the edges between bands, the shake area in touch coordinates, and the
 * arrangement of the mat buttons.
 */
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Table;

public class HudLayoutTests
{
    /// <summary>
    /// The sides are fractions of the screen size held as floats, so each is compared within a
    /// hundredth of a pixel.
    /// </summary>
    private static void Near(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }

    [Fact]
    public void A_1080_by_2340_screen_uses_the_tallest_band()
    {
        var l = new HudLayout(1080, 2340);

        Assert.Equal(0, l.band);
        Near(new Rect(0, 538.2f, 324, 234), l.calabashButtonRect);
        Near(new Rect(540, 1778.4f, 540, 596.7f), l.player4PanelRect);
        Near(new Rect(324, 631.8f, 432, 216), l.bankerBalanceRect);
        // The lookups by name must return the same rectangles as the fields, and an unknown
        // picture gives Rect.Zero, not an exception.
        Near(l.player1PanelRect, l.SeatPanelRect("Player1"));
        Near(l.prawnButtonRect, l.PictureButtonRect("Prawn"));
        Assert.Equal(Rect.Zero, l.PictureButtonRect("Dragon"));
    }

    /// <summary>
    /// Each lower bound belongs to its own band: 2052 / 1080 is exactly 1.9 and gives band 0, while
    /// 2051 gives about 1.899 and band 1. Below 1.5 the band is -1 and the banded rectangles stay
    /// empty.
    /// </summary>
    [Theory]
    [InlineData(1080, 2052, 0)] // exactly 1.9
    [InlineData(1080, 2051, 1)]
    [InlineData(1000, 1700, 1)] // exactly 1.7
    [InlineData(1000, 1699, 2)]
    [InlineData(1000, 1650, 2)] // exactly 1.65
    [InlineData(1000, 1600, 3)] // exactly 1.6
    [InlineData(1000, 1500, 4)] // exactly 1.5
    [InlineData(1080, 1620, 4)]
    [InlineData(1080, 1440, -1)] // 4:3
    public void Bands_are_tested_from_the_top_with_at_least(int w, int h, int band)
    {
        var l = new HudLayout(w, h);
        Assert.Equal(band, l.band);
        Assert.Equal(band < 0, l.cupButtonRect.IsEmpty);
        Assert.Equal(band < 0, l.player3PanelRect.IsEmpty);
        Assert.Equal(band < 0, l.bankerWinLoseRect.IsEmpty);
        foreach (var p in HudLayout.ButtonPictures) Assert.Equal(band < 0, l.PictureButtonRect(p).IsEmpty);
        Assert.False(l.stopShakeButtonRect.IsEmpty); // fixed rectangles are always set
        Assert.False(l.clearBetButtonRect.IsEmpty);
    }

    /// <summary>
    /// Touch y counts up from the bottom, so the top of the screen is near 2340. The square covers
    /// x 799.2 to 1069.2 and y 2059.2 to 2329.2, which includes the point (1060, 2320).
    /// </summary>
    [Fact]
    public void The_shake_area_is_the_top_right_square_in_touch_coordinates()
    {
        var l = new HudLayout(1080, 2340);
        Near(new Rect(799.2f, 2340 - 280.8f, 270, 270), l.shakeAreaRect);
        Assert.True(l.shakeAreaRect.Contains(1080 - 20, 2340 - 20)); // 20 px from the top and right edges
        Assert.False(l.shakeAreaRect.Contains(540, 1170));
    }

    /// <summary>
    /// One screen for each band, 0 to 4 in order; 1800 / 1080 is about 1.67 and 1740 / 1080 about
    /// 1.61.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1080, 1920)]
    [InlineData(1080, 1800)]
    [InlineData(1080, 1740)]
    [InlineData(1080, 1620)]
    public void In_every_band_the_mat_buttons_tile_two_rows_without_overlap(int w, int h)
    {
        var l = new HudLayout(w, h);
        var rects = HudLayout.ButtonPictures.Select(l.PictureButtonRect).Append(l.cupButtonRect).ToArray();
        for (var i = 0; i < 6; i++)
            for (var j = i + 1; j < 6; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{HudLayout.ButtonPictures[i]} overlaps {HudLayout.ButtonPictures[j]}");
        // The cup button stands between Calabash and Coin, above the lower row.
        Assert.InRange(l.cupButtonRect.Center.X, l.calabashButtonRect.XMax, l.coinButtonRect.X);
        // Y grows downwards in these rectangles, so the smaller Y is the upper row and the seat
        // panel begins below the lower one.
        Assert.True(l.cupButtonRect.Y < l.crabButtonRect.Y);
        Assert.True(l.player1PanelRect.Y > l.crabButtonRect.YMax);
    }

    /// <summary>
    /// Two rectangles overlap only if they cross by more than half a pixel on both axes, so shared
    /// edges and rounding do not count.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) =>
        a.X < b.XMax - 0.5f && b.X < a.XMax - 0.5f && a.Y < b.YMax - 0.5f && b.Y < a.YMax - 0.5f;
}
