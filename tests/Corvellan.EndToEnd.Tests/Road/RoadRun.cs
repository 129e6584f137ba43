using System.Diagnostics;
using System.Globalization;
using Corvellan.EndToEnd.Tests.Infrastructure;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.EndToEnd.Tests.Road;

/// <summary>The game executable on a data folder of its own, from an input script, with its log and store read afterwards.</summary>
internal sealed class RoadRun
{
    public RoadRun(string name)
    {
        Folder = Path.Combine(AppContext.BaseDirectory, "road", name);
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
        Data = Path.Combine(Folder, "data");
        Directory.CreateDirectory(Data);
    }

    public string Folder { get; }
    public string Data { get; set; }
    public string Output { get; private set; } = "";
    /// <summary>The error output alone.</summary>
    public string Errors { get; private set; } = "";
    public int ExitCode { get; private set; }
    /// <summary>More of the game's environment (HOME, for where F12 saves).</summary>
    public Dictionary<string, string> Environment { get; } = new();
    public string LogPath => Path.Combine(Folder, "state", "corvellan", "corvellan.log");
    public string[] Log => File.Exists(LogPath) ? File.ReadAllLines(LogPath) : [];

    public string Shot(string name) => Path.Combine(Folder, name + ".png");

    /// <summary>Runs the game with <paramref name="script"/> ({dir} stands for the run's folder) and the arguments; waits for it to end.</summary>
    public RoadRun Run(Display display, string size, string script, params string[] args)
    {
        var scriptPath = Path.Combine(Folder, $"script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(scriptPath, script.Replace("{dir}", Folder));
        // A sound device that plays silently: the clicks go through the real audio path.
        var alsa = Path.Combine(Folder, "alsa-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        var psi = GameProgram.Start(GameAssembly());
        foreach (var a in new[] { "--size", size, "--data-dir", Data, "--script", scriptPath, "--seed", "11" }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Require();
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        psi.Environment["LP_NUM_THREADS"] = "4";
        psi.Environment["ALSA_CONFIG_PATH"] = alsa;
        psi.Environment["PULSE_SERVER"] = "unix:/nonexistent";
        foreach (var (k, v) in Environment) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("The game did not finish within 2 minutes.\n" + string.Join("\n", Log));
        }
        p.WaitForExit();
        ExitCode = p.ExitCode;
        Errors = stderr.Result;
        Output = stdout.Result + Errors;
        return this;
    }

    /// <summary>The scenes opened, in order, with the game's time of each (seconds of the log's clock).</summary>
    public List<(string Scene, DateTime At)> Scenes()
    {
        var list = new List<(string, DateTime)>();
        foreach (var line in Log)
        {
            var at = line.IndexOf(" INFO Scene \"", StringComparison.Ordinal);
            if (at < 0) continue;
            var name = line[(at + 13)..line.IndexOf('"', at + 13)];
            list.Add((name, DateTime.Parse(line[..at], CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal)));
        }
        return list;
    }

    public IPreferences OpenStore() => SqlitePreferences.Open(Data, new MemoryLog(), () => DateTime.UtcNow);

    /// <summary>The centre of a retained-UI object of a road screen, as the script's fractions from the top-left.</summary>
    public static (float X, float Y) Centre(int w, int h, string scene, string obj, string? language = "En")
    {
        var prefs = new MemoryPreferences();
        if (language is not null) prefs.SetString("Language", language);
        var host = new HeadlessHost(w, h, prefs);
        GameScenes.Register(host.Engine.Scenes);
        host.Load(scene);
        host.Frame();
        var r = host.Engine.FindObject(obj)!.GetComponent<UiRect>()!.CanvasRect;
        return ((r.X + r.Width / 2) / w, 1 - (r.Y + r.Height / 2) / h);
    }

    public static string F(float v) => v.ToString("0.####", CultureInfo.InvariantCulture);

    private static string GameAssembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var tfm = here.Name;
        var config = here.Parent!.Name;
        for (var d = here; d is not null; d = d.Parent)
        {
            var path = Path.Combine(d.FullName, "src", "Corvellan", "bin", config, tfm, "Corvellan.dll");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("Corvellan.dll was not built next to the tests.");
    }
}
