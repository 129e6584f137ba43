using System.Diagnostics;
using Corvellan.EndToEnd.Tests.Infrastructure;
using Corvellan.Platform;

namespace Corvellan.EndToEnd.Tests.Rounds;

/// <summary>
/// Whole rounds played by taps in the real game window: chips of two or three seats, stakes on several
/// pictures, one seat cleared, the open, the result panels and the towers. Each step's screenshot is
/// kept under bin/.../rounds/&lt;size&gt;/ to be looked at; the store the run leaves is read afterwards.
/// </summary>
[Collection("Display")]
public class RoundTests(Display display)
{
    private static readonly (string, int, string[])[][] Plans =
    [
        [("Player1", 10, ["Crab", "Fish"]), ("Player2", 50, ["Rooster", "Calabash"]), ("Player3", 5, ["Coin"])],
        [("Player4", 1, ["Prawn", "Crab", "Coin"]), ("Player2", 5, ["Fish"]), ("Player1", 50, ["Calabash"])],
        [("Player3", 10, ["Rooster", "Prawn"]), ("Player4", 50, ["Fish"]), ("Player1", 1, ["Coin", "Crab"])],
    ];
    // Player3's 5 on the Coin alone is kept in the first round: a stake on one picture always wins or
    // loses (-5, 5, 10 or 15), and its third-round tens on two pictures come to -20, 0, 10, 20 or 30, so
    // its balance is never 0 whatever the dice (two equal stakes on two pictures can come out even,
    // and then every stored balance may be 0).
    private static readonly string[] Cleared = ["Player2", "Player2", "Player1"];

    [Theory]
    [InlineData(1080, 2160, 3)]
    [InlineData(1080, 1620, 1)]
    public void Rounds_by_taps_settle_the_seats_spend_the_beans_and_count_the_dice(int w, int h, int rounds)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "rounds", $"{w}x{h}");
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        using (var store = SqlitePreferences.Open(data, new MemoryLog(), () => DateTime.UtcNow))
        {
            store.SetString("Language", "En");
            store.SetInt("GoldenBeans", 10);
        }

        // The first round is played with the tutorial on; the start panel's button turns it on.
        var script = new RoundScript(w, h).Wait(1.5).Shot(folder + "/00-start.png")
            .TutorialButton().Wait(0.3).Shot(folder + "/00-tutorial.png");
        for (var r = 0; r < rounds; r++) script.Round(folder, r + 1, Plans[r], Cleared[r]);
        script.Line("quit");
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptPath, script.ToString());

        var output = RunGame(w, h, scriptPath, data);

        for (var r = 1; r <= rounds; r++)
            foreach (var step in new[] { "01-closing", "02-shake", "04-bet", "05-stakes", "06-cleared", "08-open", "10-panels", "12-settled" })
                Assert.True(File.Exists(Path.Combine(folder, $"r{r}-{step}.png")), $"no screenshot r{r}-{step}\n{output}");

        TutorialOverTheFirstRound(folder, w, h, rounds);

        using var after = SqlitePreferences.Open(data, new MemoryLog(), () => DateTime.UtcNow);
        Assert.Equal(10 - rounds, after.GetInt("GoldenBeans"));
        var totals = new[] { "Calabash", "Coin", "Crab", "Fish", "Prawn", "Rooster" }.Sum(p => after.GetInt("Total" + p));
        Assert.Equal(3 * rounds, totals);
        // The seats' balances are stored, Player3's moved by its stakes (see Cleared).
        Assert.True(after.HasKey("Player1Balance") && after.HasKey("Player4Balance"));
        var p3 = after.GetInt("Player3Balance");
        Assert.True(p3 != 0 && p3 % 5 == 0, $"Player3's balance {p3}");
    }

    // Where each step's fingers lie (top-left corners as fractions of W and H, from the overlay's
    // table) and a point of each hand's yellow inside its picture (fractions of the picture).
    private enum Hand { Down, Up, Palm }

    private static readonly Dictionary<string, (Hand Hand, float X, float Y)[]> Fingers = new()
    {
        ["initial"] = [(Hand.Down, 0.3f, 0.15f)],
        ["shake"] = [(Hand.Palm, 0.35f, 0.2f), (Hand.Down, 0.75f, 0.07f), (Hand.Up, 0.35f, 0.69f)],
        ["bet"] = [(Hand.Down, 0.33f, 0.68f), (Hand.Up, 0.25f, 0.38f), (Hand.Down, 0.38f, 0.17f)],
        ["open"] = [(Hand.Down, 0.4f, 0.55f)],
    };

    /// <summary>
    /// The overlay over each step of the first round: the hands' yellow where each step's fingers
    /// point, and the shade dimming the table: the start screen against itself before the tutorial
    /// button, later steps against the same step of the second round (the tutorial went off at the
    /// result tap, so the first round's result is as bright as the second's).
    /// </summary>
    private static void TutorialOverTheFirstRound(string folder, int w, int h, int rounds)
    {
        var shots = new (string File, string Step)[]
        {
            ("00-tutorial", "initial"), ("r1-02-shake", "shake"), ("r1-04-bet", "bet"), ("r1-05-stakes", "bet"),
            ("r1-06-cleared", "bet"), ("r1-08-open", "open"),
        };
        foreach (var (file, step) in shots)
        {
            var png = Png.Load(Path.Combine(folder, file + ".png"));
            foreach (var (hand, fx, fy) in Fingers[step])
            {
                // Fingers are 0.25 W by 0.3 W; the shaking hand 0.3 W by 0.65 W.
                var (pw, ph, px, py) = hand switch
                {
                    Hand.Down => (0.25f, 0.3f, 0.40f, 0.22f),
                    Hand.Up => (0.25f, 0.3f, 0.50f, 0.78f),
                    _ => (0.3f, 0.65f, 0.35f, 0.33f),
                };
                var x = (int)(fx * w + px * pw * w);
                var y = (int)(fy * h + py * ph * w);
                var (r, g, b) = png.Mean(x, y, 3);
                Assert.True(r > 200 && g > 150 && b < 140, $"{file}: no {hand} hand at ({x}, {y}), colour ({r}, {g}, {b})");
            }
        }

        Assert.InRange(Brightness(folder, "00-tutorial", w, h) / Brightness(folder, "00-start", w, h), 0.3, 0.7);
        if (rounds < 2) return;
        foreach (var step in new[] { "02-shake", "04-bet", "06-cleared", "08-open" })
            Assert.InRange(Brightness(folder, "r1-" + step, w, h) / Brightness(folder, "r2-" + step, w, h), 0.3, 0.7);
        foreach (var step in new[] { "09-result", "12-settled" })
            Assert.InRange(Brightness(folder, "r1-" + step, w, h) / Brightness(folder, "r2-" + step, w, h), 0.8, 1.25);
    }

    /// <summary>Mean brightness of the strip at the bottom of the table, below every finger and panel.</summary>
    private static double Brightness(string folder, string file, int w, int h)
    {
        var png = Png.Load(Path.Combine(folder, file + ".png"));
        double sum = 0;
        var n = 0;
        for (var y = (int)(0.89 * h); y < (int)(0.98 * h); y += 4)
            for (var x = 0; x < w; x += 4)
            {
                var (r, g, b) = png.At(x, y);
                sum += r + g + b;
                n++;
            }
        return sum / n + 1;
    }

    private string RunGame(int w, int h, string script, string data)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameAssembly());
        foreach (var a in new[] { "--scene", "Game", "--size", $"{w}x{h}", "--script", script, "--data-dir", data, "--seed", "5", "--offline", "--mute" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Require();
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(data, "state");
        psi.Environment["LP_NUM_THREADS"] = "4";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish its rounds within 5 minutes.");
        }
        p.WaitForExit();
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"The game exited with {p.ExitCode}.\n{output}");
        var log = Path.Combine(data, "state", "corvellan", "corvellan.log");
        if (File.Exists(log)) Assert.DoesNotContain(" ERROR ", File.ReadAllText(log));
        return output;
    }

    private static string GameAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var tfm = here.Name;
        var config = here.Parent!.Name;
        for (var d = here; d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "src", "Corvellan", "bin", config, tfm, "Corvellan.dll");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("Corvellan.dll was not built next to the tests.");
    }
}
