using System.Diagnostics;
using Corvellan.Platform;

namespace Corvellan.EndToEnd.Tests.Infrastructure;

/// <summary>The real game executable in a window on the test display, played by an input script.</summary>
public static class GameRun
{
    /// <summary>
    /// Runs the game's table at <paramref name="w"/> x <paramref name="h"/> with the script and data directory
    /// (its log under data/state); asserts that it exits with 0 within five minutes and logged no error.
    /// Returns what it wrote to the console.
    /// </summary>
    public static string Run(Display display, int w, int h, string script, string data, params string[] extraArgs)
    {
        var psi = GameProgram.Start(GameAssembly());
        // The table itself, whatever the first screen of a fresh run is.
        foreach (var a in new[] { "--scene", "Game", "--size", $"{w}x{h}", "--script", script, "--data-dir", data, "--seed", "5", "--mute" })
            psi.ArgumentList.Add(a);
        foreach (var a in extraArgs) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Require();
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(data, "state");
        psi.Environment["LP_NUM_THREADS"] = "4";
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish its script within 5 minutes.");
        }
        p.WaitForExit();
        var output = stdout.Result + stderr.Result;
        Assert.True(p.ExitCode == 0, $"The game exited with {p.ExitCode}.\n{output}");
        var log = LogPath(data);
        if (File.Exists(log)) Assert.DoesNotContain(" ERROR ", File.ReadAllText(log));
        return output;
    }

    /// <summary>Where a run with this data directory writes its log.</summary>
    public static string LogPath(string data) => Path.Combine(data, "state", "corvellan", "corvellan.log");

    /// <summary>The log's lines without their time stamp and level ("2026-...Z INFO r1" is "r1").</summary>
    public static string[] LogLines(string data) =>
        File.ReadAllLines(LogPath(data)).Select(l => l.Split(' ', 3) is { Length: 3 } parts ? parts[2] : l).ToArray();

    /// <summary>A fresh folder for a run's screenshots and store, with the store holding these values.</summary>
    public static (string Folder, string Data) Fresh(string name, IReadOnlyDictionary<string, object> store)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, name);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        using var s = SqlitePreferences.Open(data, new MemoryLog(), () => DateTime.UtcNow);
        foreach (var (key, value) in store)
        {
            if (value is int i) s.SetInt(key, i);
            else s.SetString(key, (string)value);
        }
        return (folder, data);
    }

    public static string GameAssembly()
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
