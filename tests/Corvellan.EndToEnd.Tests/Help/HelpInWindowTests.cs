using System.Text;
using Corvellan.EndToEnd.Tests.Infrastructure;

namespace Corvellan.EndToEnd.Tests.Help;

/// <summary>The help, the way back from it, and the statistics page in the real game window.</summary>
[Collection("Display")]
public class HelpInWindowTests(Display display)
{
    private static void English(Platform.IPreferences p)
    {
        p.SetString("Language", "En");
        p.SetString("IsSoundEffect", "True");
        p.SetString("backgroundMusic", "0");
        p.SetInt("GoldenBeans", 10);
    }

    /// <summary>How many pages the game help has in English: its pictures, or the seven plain pages that stand in for them.</summary>
    private static int GamePages()
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Corvellan.Game", "Assets", "Textures", "Help", "En");
        var n = 0;
        while (File.Exists(Path.Combine(folder, $"Game{n + 1:00}.png"))) n++;
        return n > 0 ? n : 7;
    }

    // On a 1080 x 2160 screen: the welcome screen's help tab in the top right corner; the help menu's
    // game picture; the help's left and right buttons (0.2 W squares on 0.05 H, at 0.1 W and 0.9 W).
    private const string WelcomeHelp = "tap 0.85 0.03";
    private const string MenuGame = "tap 0.6 0.25";
    private const string Left = "tap 0.1 0.9";
    private const string Right = "tap 0.9 0.9";

    [Fact]
    public void Help_opens_from_the_welcome_screen_its_pages_turn_both_ways_rejecting_at_each_end_and_back_returns()
    {
        var pages = GamePages();
        var script = new StringBuilder("""
            wait 2
            shot {dir}/welcome.png
            """ + "\n" + WelcomeHelp + """

            wait 1.5
            shot {dir}/menu.png
            """ + "\n" + MenuGame + """

            wait 1.5
            shot {dir}/first.png
            """ + "\n" + Left + "\nwait 0.4\n");
        for (var i = 1; i < pages; i++) script.Append(Right).Append("\nwait 0.4\n");
        script.Append(Right).Append("\nwait 0.4\nshot {dir}/last.png\n");
        script.Append(Left).Append("\nwait 0.4\nshot {dir}/before-last.png\n");
        script.Append("key Escape\nwait 1.5\nshot {dir}/menu-again.png\nkey Escape\nwait 1.5\nshot {dir}/welcome-again.png\nquit\n");

        using var run = GameWindowRun.Start(display, "1080x2160", script.ToString(), English, "--scene", "Welcome");

        // The sounds in order: the clicks that open the menu and the help, the reject at page one, a
        // cheep per page, the reject at the last page, a cheep back, and the clicks of going back.
        var sounds = run.Lines("Sound ").Where(l => !l.StartsWith("Sound play", StringComparison.Ordinal)).Select(l => l[6..]).ToArray();
        var expected = new[] { "Click", "Click", "Reject" }.Concat(Enumerable.Repeat("Cheep", pages - 1))
            .Concat(["Reject", "Cheep", "Click", "Click"]).ToArray();
        Assert.Equal(expected, sounds);

        var welcome = Png.Load(run.Shot("welcome"));
        var menu = Png.Load(run.Shot("menu"));
        var first = Png.Load(run.Shot("first"));
        var last = Png.Load(run.Shot("last"));
        var beforeLast = Png.Load(run.Shot("before-last"));
        // Each screen is another picture; the pages differ; back returns to the same two screens.
        Assert.True(GameWindowRun.Difference(welcome, menu) > 0.3f, "the help menu did not open");
        Assert.True(GameWindowRun.Difference(menu, first) > 0.2f, "the game help did not open");
        Assert.True(GameWindowRun.Difference(first, last, tolerance: 8) > 0.05f, "the last page looks like the first");
        Assert.True(GameWindowRun.Difference(last, beforeLast, tolerance: 8) > 0.05f, "the page did not turn back");
        Assert.True(GameWindowRun.Difference(menu, Png.Load(run.Shot("menu-again"))) < 0.02f, "back did not return to the help menu");
        Assert.True(GameWindowRun.Difference(welcome, Png.Load(run.Shot("welcome-again"))) < 0.05f, "back did not return to the welcome screen");
    }

    [Fact]
    public void The_table_s_help_button_opens_the_game_help_and_Escape_returns_to_the_table()
    {
        // The start panel's help button: the panel at (0.1 W, 0.6 H), the button 0.08 W, 0.3 W into it, 0.3 W x 0.15 W.
        const float x = 0.1f + 0.08f + 0.15f, y = 0.6f + (0.3f + 0.075f) / 2;
        var tap = string.Create(System.Globalization.CultureInfo.InvariantCulture, $"tap {x} {y}");
        var script = string.Join("\n", "wait 2", "shot {dir}/table.png", tap, "wait 1", "shot {dir}/help.png", Right, "wait 0.4",
            "key Escape", "wait 2", "shot {dir}/table-again.png", "quit");
        using var run = GameWindowRun.Start(display, "1080x2160", script, English, "--scene", "Game");
        var table = Png.Load(run.Shot("table"));
        var help = Png.Load(run.Shot("help"));
        var again = Png.Load(run.Shot("table-again"));
        Assert.True(GameWindowRun.Difference(table, help) > 0.3f, "the help did not open");
        // The table again, at its start: the start panel where it was (the dice may lie elsewhere).
        var panel = (0.12f, 0.62f, 0.88f, 0.7f);
        var before = GameWindowRun.Mean(table, panel.Item1, panel.Item2, panel.Item3, panel.Item4);
        var after = GameWindowRun.Mean(again, panel.Item1, panel.Item2, panel.Item3, panel.Item4);
        Assert.True(Math.Abs(before.R - after.R) + Math.Abs(before.G - after.G) + Math.Abs(before.B - after.B) < 20, $"start panel {before} then {after}");
        Assert.True(GameWindowRun.Difference(help, again) > 0.3f, "Escape did not leave the help");
        // The table's own sounds (the dice landing) aside: the click of the help button, a page's cheep, the click of going back.
        Assert.Equal(["Click", "Cheep", "Click"], run.Lines("Sound ").Select(l => l[6..]).Where(s => s is "Click" or "Cheep" or "Reject"));
    }

    [Fact]
    public void The_statistics_page_from_the_welcome_screen_shows_the_stored_totals()
    {
        int[] counts = [41, 37, 45, 33, 40, 44];
        string[] pictures = ["Calabash", "Coin", "Crab", "Fish", "Prawn", "Rooster"];
        const string script = """
            wait 2
            tap 0.23 0.62
            wait 1.5
            shot {dir}/statistics.png
            quit
            """;
        using var run = GameWindowRun.Start(display, "1080x2160", script, p =>
        {
            English(p);
            for (var i = 0; i < 6; i++) p.SetInt("Total" + pictures[i], counts[i]);
            p.SetInt("Player1Balance", 120);
            p.SetInt("Player2Balance", -35);
        }, "--scene", "Welcome");

        Assert.Equal(["Statistics: 240 dice in 80 rounds, counts 41 37 45 33 40 44, fair share 40, balances 120 -35 0 0"], run.Lines("Statistics:"));

        // The six ivory bars: each column's longest run of the bars' colour; their heights go as the counts.
        var png = Png.Load(run.Shot("statistics"));
        var runs = new int[png.Width];
        for (var x = 0; x < png.Width; x++)
        {
            var current = 0;
            for (var y = (int)(0.15f * png.Height); y < (int)(0.8f * png.Height); y++)
            {
                var c = png.At(x, y);
                current = Math.Abs(c.R - 247) < 12 && Math.Abs(c.G - 241) < 12 && Math.Abs(c.B - 227) < 14 ? current + 1 : 0;
                runs[x] = Math.Max(runs[x], current);
            }
        }
        var bars = new List<int>();
        for (var x = 0; x < png.Width; x++)
        {
            if (runs[x] < 0.1f * png.Height) continue;
            var start = x;
            var tallest = 0;
            while (x < png.Width && runs[x] >= 0.1f * png.Height) tallest = Math.Max(tallest, runs[x++]);
            if (x - start > 0.03f * png.Width) bars.Add(tallest);
        }
        Assert.Equal(6, bars.Count);
        for (var i = 0; i < 6; i++)
            Assert.True(Math.Abs(bars[i] / (float)bars[2] - counts[i] / 45f) < 0.02f, $"bar {pictures[i]}: {bars[i]} px against the Crab's {bars[2]}");
    }
}
