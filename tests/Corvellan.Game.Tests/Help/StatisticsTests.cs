/*
 * Checks the lifetime statistics in two stages: the sums LifetimeStatistics.Read makes from a
 * preference store, then the page that draws them. The page tests seed the store through
 * HelpFixture, open the scene and examine the page's texts, bars and fair line together with the
 * drawing commands the GUI recorded. Totals writes the six counts in the order of Pictures.All,
 * and the bars follow that order too. Positions count downward from the top, so a taller bar has a
 * smaller Y.
 */
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Screens;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Help;

/// <summary>The statistics page: its numbers from the store, the chart drawn from them, in three languages.</summary>
public class StatisticsTests
{
    /// <summary>
    /// The array needs at least six entries, since a shorter one throws at the first missing index.
    /// Balances are not touched; tests that need them set their keys themselves.
    /// </summary>
    private static void Totals(IPreferences p, params int[] counts)
    {
        for (var i = 0; i < 6; i++) p.SetInt(PreferenceKeys.Total(Pictures.All[i]), counts[i]);
    }

    [Theory]
    // six counts, dice read, rounds, fair share
    [InlineData(new[] { 10, 12, 8, 11, 9, 10 }, 60L, 20L, 10.0)]
    [InlineData(new[] { 3, 0, 0, 0, 0, 0 }, 3L, 1L, 0.5)]
    [InlineData(new[] { 0, 0, 0, 0, 0, 0 }, 0L, 0L, 0.0)]
    // A damaged store: a count below zero is left out of the sums, and the sums do not wrap.
    [InlineData(new[] { -5, 4, 2, 0, 0, 0 }, 6L, 2L, 1.0)]
    [InlineData(new[] { int.MaxValue, int.MaxValue, 0, 0, 0, 0 }, 2L * int.MaxValue, 2L * int.MaxValue / 3, 2.0 * int.MaxValue / 6)]
    public void The_numbers_follow_from_the_stored_totals(int[] counts, long dice, long rounds, double fair)
    {
        var p = new MemoryPreferences();
        Totals(p, counts);
        // Only the second seat's balance is stored, so it must land at index 1 and the other three
        // must read as 0.
        p.SetInt("Player2Balance", -35);
        var s = LifetimeStatistics.Read(p);
        Assert.Equal(counts, s.Counts);
        Assert.Equal([0, -35, 0, 0], s.Balances);
        // The sum needs 64 bits: two counts of int.MaxValue make 4294967294, and three dice to a
        // round cut that to 1431655764 rounds. For -5, 4 and 2 the sum is 6, which gives 2 rounds
        // and a fair share of 1.
        Assert.Equal(dice, s.Total);
        Assert.Equal(rounds, s.Rounds);
        Assert.Equal(fair, s.FairShare, 6);
        // A negative count must give no share, because 4/6 and 2/6 already make the whole. With no
        // dice the shares must be 0 and not the outcome of a division by zero.
        Assert.Equal(dice == 0 ? 0 : 1.0, Enumerable.Range(0, 6).Sum(s.Share), 6);
    }

    [Theory]
    [InlineData("En", "Are the dice fair?", "Rounds opened: 20", "Fair share: 10 (1/6)", "Player 2", "Crab")]
    [InlineData("Cn", "骰子公平吗？", "已开局数：20", "公平份额：10 (1/6)", "玩家2", "螃蟹")]
    [InlineData("Tw", "骰子公平嗎？", "已開局數：20", "公平份額：10 (1/6)", "玩家2", "螃蟹")]
    [InlineData(null, "Are the dice fair?", "Rounds opened: 20", "Fair share: 10 (1/6)", "Player 2", "Crab")]
    public void The_page_shows_the_totals_against_the_fair_share_in_the_stored_language(
        string? language, string title, string rounds, string fair, string seat, string crab)
    {
        var f = new HelpFixture(SceneNames.Statistics, language, seed: p =>
        {
            // These add up to 60 dice, or 20 rounds of three, with a fair share of 10. The
            // percentages looked for below are 12/60 = 20.0% and 8/60 = 13.3%.
            Totals(p, 10, 12, 8, 11, 9, 10);
            p.SetInt("Player1Balance", 120);
            p.SetInt("Player2Balance", -35);
        });
        var page = f.Find<StatisticsPage>();
        var texts = page.Texts.ToList();
        Assert.Equal(title, texts[0]);
        Assert.Contains(texts, t => t.StartsWith(rounds, StringComparison.Ordinal) && t.Contains("60"));
        Assert.Contains(fair, texts);
        Assert.Contains(seat, texts);
        Assert.Contains(crab, texts);
        foreach (var n in new[] { "10", "12", "8", "11", "9", "120", "-35", "20.0%", "13.3%" }) Assert.Contains(n, texts);

        // The bars stand on one baseline, as tall as their counts; the fair line crosses at 10 of the scale.
        var bars = page.Bars;
        Assert.All(bars, b => Assert.Equal(bars[0].YMax, b.YMax, 2));
        Assert.Equal(12f / 10f, bars[1].Height / bars[0].Height, 3);
        // The line has a thickness, so its middle is taken as the level it marks.
        var fairY = page.FairLine.Y + page.FairLine.Height / 2;
        Assert.Equal(bars[0].Y, fairY, 1);   // the Calabash came up exactly its fair share
        Assert.True(bars[1].Y < fairY && bars[2].Y > fairY);

        // Drawn: every label, and nothing runs below the page's foot, above the back button.
        var drawn = f.E.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text).Select(c => c.Text!).ToList();
        // The lists are compared in order and with repeats, so a label left out, drawn twice or
        // drawn out of turn fails.
        Assert.Equal(texts, drawn);
        var back = f.Object("Back").GetComponent<UiRect>()!.ScreenRect;
        Assert.All(f.E.Gui.Commands, c => Assert.True(c.Rect.YMax <= back.Y + 1, $"{c.Text ?? c.Texture?.Name} ends at {c.Rect.YMax}, the back button starts at {back.Y}"));
    }

    [Fact]
    public void Before_any_round_the_page_says_so_and_draws_no_bars()
    {
        var f = new HelpFixture(SceneNames.Statistics);
        var page = f.Find<StatisticsPage>();
        Assert.Contains(page.Texts, t => t.StartsWith("No rounds yet", StringComparison.Ordinal));
        Assert.True(page.FairLine.IsEmpty);
        Assert.All(page.Bars, b => Assert.True(b.IsEmpty));
    }

    [Theory]
    [InlineData("En", 1080, 2160)]
    [InlineData("Cn", 1080, 2340)]
    [InlineData("Tw", 1080, 1620)]
    public void Long_numbers_of_a_long_play_fit_their_places_on_one_line(string language, int w, int h)
    {
        var f = new HelpFixture(SceneNames.Statistics, language, w, h, seed: p =>
        {
            // The two largest counts overflow an int when added, and the balances reach both ends
            // of the int range; int.MinValue gives the longest text, with its sign and three
            // commas.
            Totals(p, int.MaxValue, int.MaxValue, 1_234_567, 0, 7, 12);
            p.SetInt("Player1Balance", int.MinValue);
            p.SetInt("Player2Balance", int.MaxValue);
            p.SetInt("Player3Balance", -123_456_789);
        });
        var measure = f.E.Ui.Measurer;
        var texts = f.E.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Text && c.Style is { WordWrap: false }).ToList();
        Assert.Contains(texts, c => c.Text == "-2,147,483,648");
        Assert.Contains(texts, c => c.Text == "2,147,483,647");
        Assert.All(texts, c =>
        {
            // Wrapping is off in the measurement, so the width is that of the whole text on one
            // line, however narrow its place.
            var width = TextLayout.Measure(c.Text!, c.Style!.Font, c.Style.FontSize, c.Rect.Width, false, measure).Width;
            Assert.True(width <= c.Rect.Width + 0.5f, $"\"{c.Text}\" is {width} px wide in a place {c.Rect.Width} px wide");
        });
        // The seats' balances keep a margin inside their cells rather than touching the edges.
        var cells = f.E.Gui.Commands.Where(c => c.Kind == GuiCommandKind.Texture && c.Texture?.Name == "StatisticsShade").Select(c => c.Rect).ToList();
        foreach (var text in new[] { "-2,147,483,648", "2,147,483,647", "-123,456,789" })
        {
            // 2,147,483,647 is drawn for two picture counts as well as for a balance, so the
            // lowest command with that text is taken as the seat's.
            var c = texts.Where(t => t.Text == text).MaxBy(t => t.Rect.Y);
            var width = TextLayout.Measure(text, c.Style!.Font, c.Style.FontSize, c.Rect.Width, false, measure).Width;
            // The text is taken as centred, so the free width is halved: 200 pixels of text in a
            // place of 240 start 20 pixels in.
            var left = c.Rect.X + (c.Rect.Width - width) / 2;
            // The cell is found by a point one pixel below the top of the text's place, at its
            // middle. Shades a third of the screen wide or more are passed over, and Single throws
            // unless exactly one cell is left.
            var cell = cells.Single(r => r.Contains(new System.Numerics.Vector2(c.Rect.X + c.Rect.Width / 2, c.Rect.Y + 1)) && r.Width < w / 3f);
            var margin = 0.01f * cell.Width;
            Assert.True(left >= cell.X + margin && left + width <= cell.XMax - margin, $"{text} from {left} to {left + width} in its cell {cell}");
        }
    }

    [Theory]
    [InlineData(1080, 2340)]
    [InlineData(1080, 1620)]
    [InlineData(1080, 1400)]
    public void The_page_fits_every_screen_shape(int w, int h)
    {
        var f = new HelpFixture(SceneNames.Statistics, "Cn", w, h, seed: p => Totals(p, 100, 99, 101, 98, 102, 100));
        var back = f.Object("Back").GetComponent<UiRect>()!.ScreenRect;
        Assert.All(f.E.Gui.Commands, c => Assert.True(c.Rect.Y >= 0 && c.Rect.YMax <= back.Y + 1 && c.Rect.X >= 0 && c.Rect.XMax <= w + 0.5f,
            $"{c.Text ?? c.Texture?.Name} at {c.Rect}"));
        // The counts lie between 98 and 102, so no bar has a reason to be short: on a screen 1400
        // high the smallest must still exceed 70 pixels.
        Assert.All(f.Find<StatisticsPage>().Bars, b => Assert.True(b.Height > 0.05f * h, $"bar {b}"));
    }
}
