using System.Diagnostics;
using Corvellan.Platform;

namespace Corvellan.EndToEnd.Tests.Infrastructure;

/// <summary>
/// One run of the game executable in a window on the test display, with a data folder of its own
/// (seeded before the run when asked), an input script, the verbose log on its output, no sound card.
/// The folder goes when the run is disposed (kept with CORVELLAN_E2E_KEEP=1).
/// </summary>
public sealed class GameWindowRun : IDisposable
{
    private GameWindowRun(string folder) => Folder = folder;

    public string Folder { get; }
    public string Data => Path.Combine(Folder, "data");
    public string Output { get; private set; } = "";
    public string Shot(string name) => Path.Combine(Folder, name + ".png");

    /// <summary>The log lines of the run that start with <paramref name="text"/> after the level word.</summary>
    public IEnumerable<string> Lines(string text) =>
        Output.Split('\n').Select(l => l.TrimEnd('\r'))
            .Select(l => l.IndexOf(" INFO ", StringComparison.Ordinal) is var i and >= 0 ? l[(i + 6)..] : "")
            .Where(l => l.StartsWith(text, StringComparison.Ordinal));

    /// <summary>
    /// Runs the game to the end of <paramref name="script"/> (<c>{dir}</c> in it is the run's folder) and
    /// asserts a clean exit within 90 seconds.
    /// </summary>
    public static GameWindowRun Start(Display display, string size, string script, Action<IPreferences>? seed = null, params string[] args)
    {
        var run = new GameWindowRun(Path.Combine(Path.GetTempPath(), "corvellan-e2e-game-" + Guid.NewGuid().ToString("N")[..10]));
        Directory.CreateDirectory(run.Data);
        if (seed is not null)
            using (var store = SqlitePreferences.Open(run.Data, new MemoryLog(), () => DateTime.UtcNow))
                seed(store);
        var scriptPath = Path.Combine(run.Folder, "script.txt");
        File.WriteAllText(scriptPath, script.Replace("{dir}", run.Folder));
        var psi = GameProgram.Start(GameAssembly());
        foreach (var a in new[] { "--size", size, "--data-dir", run.Data, "--script", scriptPath, "--mute", "--verbose" }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Require();
        psi.Environment["LP_NUM_THREADS"] = "4";
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(run.Folder, "state");
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(90_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish within 90 s.\n" + errors.Result);
        }
        run.Output = output.Result + errors.Result;
        Assert.True(p.ExitCode == 0, $"The game exited with {p.ExitCode}.\n{run.Output}");
        return run;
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

    /// <summary>The mean colour of a region given in fractions of the picture.</summary>
    public static (int R, int G, int B) Mean(Png png, float x0, float y0, float x1, float y1)
    {
        long r = 0, g = 0, b = 0, n = 0;
        for (var y = (int)(y0 * png.Height); y < (int)(y1 * png.Height); y += 2)
            for (var x = (int)(x0 * png.Width); x < (int)(x1 * png.Width); x += 2)
            {
                var c = png.At(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return ((int)(r / n), (int)(g / n), (int)(b / n));
    }

    /// <summary>The share of pixels that differ by more than <paramref name="tolerance"/> in a channel between two pictures of one size.</summary>
    public static float Difference(Png a, Png b, int tolerance = 24)
    {
        Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
        long differ = 0, n = 0;
        for (var y = 0; y < a.Height; y += 3)
            for (var x = 0; x < a.Width; x += 3)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance) differ++;
                n++;
            }
        return differ / (float)n;
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("CORVELLAN_E2E_KEEP") != "1")
            try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
