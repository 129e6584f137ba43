using System.Diagnostics;
using Corvellan.EndToEnd.Tests.Infrastructure;

namespace Corvellan.EndToEnd.Tests.Options;

/// <summary>The options menu in the real game window, driven by an input script.</summary>
[Collection("Display")]
public class OptionsInWindowTests(Display display)
{
    /// <summary>Runs the game executable on its own data folder; returns the folder (deleted by the caller).</summary>
    private string RunGame(string size, string script)
    {
        var folder = Path.Combine(Path.GetTempPath(), "corvellan-e2e-options-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(folder);
        var scriptPath = Path.Combine(folder, "script.txt");
        File.WriteAllText(scriptPath, script.Replace("{dir}", folder));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(GameAssembly());
        foreach (var a in new[] { "--size", size, "--data-dir", Path.Combine(folder, "data"), "--script", scriptPath, "--mute", "--scene", "Game" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Require();
        psi.Environment["LP_NUM_THREADS"] = "4";
        using var p = Process.Start(psi)!;
        var output = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish within 90 s.\n" + output.Result);
        }
        Assert.True(p.ExitCode == 0, $"The game exited with {p.ExitCode}.\n{output.Result}");
        return folder;
    }

    private static string GameAssembly()
    {
        // tests/Corvellan.EndToEnd.Tests/bin/<Configuration>/net10.0/ -> src/Corvellan/bin/<Configuration>/net10.0/
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var root = here.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        var path = Path.Combine(root, "src", "Corvellan", "bin", here.Parent!.Name, here.Name, "Corvellan.dll");
        if (!File.Exists(path)) throw new FileNotFoundException("The game is not built.", path);
        return path;
    }

    private static (int R, int G, int B) Mean(Png png, float x0, float y0, float x1, float y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y += 4)
            for (var x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x += 4)
            {
                var c = png.At(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    [Fact]
    public void The_menu_changes_the_theme_in_the_middle_of_a_round()
    {
        // 1080 x 2160: the settings group starts at 0.1 H; the Blue button's middle is 0.2 W + 0.1125 W in.
        const string script = """
            wait 2
            key Space
            wait 2.5
            shot {dir}/before.png
            key Escape
            wait 0.5
            shot {dir}/menu.png
            tap 0.3125 0.15625
            wait 0.4
            key Escape
            wait 0.5
            shot {dir}/after.png
            quit
            """;
        var folder = RunGame("1080x2160", script);
        try
        {
            var before = Png.Load(Path.Combine(folder, "before.png"));
            var menu = Png.Load(Path.Combine(folder, "menu.png"));
            var after = Png.Load(Path.Combine(folder, "after.png"));

            // The background above the table: dark grey in the black theme, blue once the menu chose blue
            // and closed again (open, its red frame would cover this region).
            var bgBefore = Mean(before, 0.05f, 0.2f, 0.3f, 0.3f);
            var bgAfter = Mean(after, 0.05f, 0.2f, 0.3f, 0.3f);
            Assert.True(Math.Abs(bgBefore.B - bgBefore.R) < 25, $"black theme background {bgBefore}");
            Assert.True(bgAfter.B > bgAfter.R + 60 && bgAfter.B > bgAfter.G + 30, $"blue theme background {bgAfter}");

            // The menu was open over the table: its red settings frame where the theme buttons sit.
            var frame = Mean(menu, 0.06f, 0.1f + 0.6f / 2 * 0.3f, 0.09f, 0.1f + 0.6f / 2 * 0.4f);
            Assert.True(frame.R > frame.G + 30 && frame.R > frame.B + 30, $"settings frame {frame}");
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("CORVELLAN_E2E_KEEP") != "1")
                try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
