/*
 * Drives the table HUD frame by frame and compares the boxes of its drawn texts with what stands
 * around them. Each test brings a GameFixture to betting, writes numbers straight into its seats,
 * runs a frame and reads the text commands it left. Box turns a command into the rectangle its
 * letters fill, and SameRowOverlap compares two rectangles. The long-number test takes one fixture
 * through betting and then the result, so its steps depend on their order.
 */
using Corvellan.Game.Table;
using Corvellan.Game.Tests.Flow;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Hud;

/// <summary>Long numbers on the HUD: each keeps off the captions, buttons and panel edges around it.</summary>
public class HudTextFitTests
{
    private static readonly string[] CaptionStyles = ["LabelPlayer", "LabelBanker"];
    private static readonly string[] NumberStyles =
        ["PlayerBalance", "PlayerTotalBet", "PlayerOldBalance", "PlayerWinLose", "BigPlayerWinLose", "BankerBalance", "BigBankerWinLose"];

    /// <summary>The box a text command's line takes on the screen, as the backend lays it out.</summary>
    private static Rect Box(GuiCommand c, ITextMeasurer m)
    {
        // The letters count here, not the command's rectangle: padding comes off first, the width
        // left decides the wrapping, and the alignment then sets the left edge.
        var s = c.Style!;
        var inner = new Rect(c.Rect.X + s.PaddingLeft, c.Rect.Y + s.PaddingTop,
            c.Rect.Width - s.PaddingLeft - s.PaddingRight, c.Rect.Height - s.PaddingTop - s.PaddingBottom);
        var (w, h) = TextLayout.Measure(c.Text!, s.Font, s.FontSize, inner.Width, s.WordWrap, m);
        return new Rect(TextLayout.LineLeft(inner, s.Alignment, w), inner.Y, w, h);
    }

    /// <summary>
    /// Touching edges are no overlap: with a from 0 to 10 and b from 10 to 20 across, b.X &lt;
    /// a.XMax is false.
    /// </summary>
    private static bool SameRowOverlap(Rect a, Rect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static void LongNumbers(GameFixture f, bool result)
    {
        // int.MinValue is the longest text an int can give: 11 characters with its sign.
        int[] balances = [int.MinValue, -999_999_999, int.MaxValue, 1_234_567];
        int[] wins = [-2_000_000_000, 1_999_999_999, -1_234_567, 0];
        for (var i = 0; i < 4; i++)
        {
            f.Seat(i).balance = balances[i];
            f.Seat(i).winLose = result ? wins[i] : 0;
            f.Seat(i).totalBet = 99_999_999;
        }
        f.Banker.bankerBalance = int.MinValue + 1;
        f.Banker.bankerWinLose = result ? -1_999_999_999 : 0;
        // The fields reach the text commands only through a new frame, so f.Texts must be read
        // after this.
        f.Host.Frame();
    }

    [Theory]
    [InlineData("En", 1080, 2160)]
    [InlineData("Cn", 1080, 1620)]
    [InlineData("Tw", 720, 1280)]
    [InlineData("En", 1440, 2560)]
    [InlineData("En", 1080, 1800)]
    public void Ten_digit_numbers_keep_clear_of_their_captions_and_the_clear_buttons(string language, int w, int h)
    {
        var f = new GameFixture(language: language, width: w, height: h);
        f.StartAndShake();
        f.PutDownUntilBetting();
        var m = f.E.Ui.Measurer;
        var clearButtons = HudLayout.Seats.Select(f.L.ClearBetButtonOnScreen).ToList();

        // Betting has to come first, because OpenAndShow moves the same fixture on to the result.
        foreach (var result in new[] { false, true })
        {
            if (result)
            {
                f.OpenAndShow();
                f.Host.Advance(1.6); // the values, then the big numbers blinking to rest
                Assert.True(f.Gui.ShowBigWinLose);
            }
            LongNumbers(f, result);
            var texts = f.Texts.ToList();
            var captions = texts.Where(c => CaptionStyles.Contains(c.Style!.Name)).Select(c => (c.Text, Box: Box(c, m))).ToList();
            var numbers = texts.Where(c => NumberStyles.Contains(c.Style!.Name)).ToList();
            // Keeps the loop below from passing on too few texts: betting shows 4 * 2 + 1 = 9
            // numbers, the result 4 * 4 + 2 = 18. Styles are found by name, so a renamed style
            // fails here.
            Assert.Equal(result ? 4 * 4 + 2 : 4 * 2 + 1, numbers.Count);
            foreach (var n in numbers)
            {
                var box = Box(n, m);
                foreach (var (caption, cbox) in captions)
                    Assert.False(SameRowOverlap(box, cbox), $"{n.Style!.Name} {n.Text} {box} over the caption {caption} {cbox}");
                // The clear buttons are on the betting panels only.
                foreach (var clear in result ? [] : clearButtons)
                    Assert.False(SameRowOverlap(box, clear), $"{n.Style!.Name} {n.Text} {box} over a clear button {clear}");
                // On one line, within its panel (or the screen) across.
                Assert.True(box.Height <= m.LineHeight(n.Style!.Font, n.Style.FontSize) + 0.5f, $"{n.Text} wraps");
                // The half unit leaves room for rounding: with a clip starting at 100, a box at
                // 99.6 still passes.
                Assert.True(box.X >= n.Clip.X - 0.5f && box.XMax <= n.Clip.XMax + 0.5f, $"{n.Style.Name} {n.Text} {box} leaves {n.Clip}");
            }
        }
    }

    [Fact]
    public void Numbers_that_fit_keep_their_size_and_place()
    {
        var f = new GameFixture();
        f.StartAndShake();
        f.PutDownUntilBetting();
        f.Seat(0).balance = 1234;
        f.Host.Frame();
        var n = f.TextAt("1234");
        Assert.Equal(f.Gui.PlayerBalanceStyle.FontSize, n.Style!.FontSize);
        // balanceRect is relative to its panel, so the two offsets add up to the place on the
        // screen.
        Assert.Equal(f.L.player1PanelRect.Y + f.L.balanceRect.Y, n.Rect.Y, 3);
        Assert.Equal(0, f.Gui.SeatLabels(0)[1].Drop);
    }
}
