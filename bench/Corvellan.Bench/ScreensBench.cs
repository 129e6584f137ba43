using System.Globalization;

namespace Corvellan.Bench;

/// <summary>
/// A returning player's way to the table, frame by frame: the game started with a language stored (the
/// language screen moves on by itself to the welcome screen), Enter on the welcome screen, the loading
/// screen's three seconds, then the table for a second. With --first-run the data directory is empty and
/// Enter picks the language first. Each run is a new process with a fresh home (so the GL driver's
/// cache of compiled shaders starts empty, as on a player's first start, unless --keep-cache keeps one
/// cache per program across its runs); with --versus another build takes turns with it. The game prints
/// every frame's time (CORVELLAN_FRAME_TIMES); per run the bench takes the table's first frame, the
/// table's worst frame, and the worst frame of each screen before it (the language screen's first frame,
/// the start itself, left out). Prints min / median / max over the runs; with --parts also each run's
/// parts of the table's first frame, as the game names them. Run under xvfb-run.
/// </summary>
public sealed class ScreensBench : IBenchCommand
{
    public string Name => "screens";
    public string Description => "frame times on the way to the table: language, welcome, loading, table (--runs N --size WxH --first-run --keep-cache --versus PROGRAM --parts)";

    private static readonly string[] Scenes = ["SelectLanguage", "Welcome", "Loading", "Game"];

    public int Run(string[] args)
    {
        var runs = 6;
        (int W, int H) size = (1080, 2160);
        var firstRun = false;
        var keepCache = false;
        var parts = false;
        string? versus = null;
        var gameOptions = new GameOptions();
        for (var i = 0; i < args.Length; i++)
        {
            if (gameOptions.TryTake(args, ref i)) continue;
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1:
                    runs = n; i++; break;
                case "--size" when i + 1 < args.Length && Corvellan.Platform.Raylib.WindowOptions.ParseSize(args[i + 1]) is { } s:
                    size = s; i++; break;
                case "--first-run": firstRun = true; break;
                case "--keep-cache": keepCache = true; break;
                case "--parts": parts = true; break;
                case "--versus" when i + 1 < args.Length: versus = args[++i]; break;
                default:
                    Console.Error.WriteLine($"screens: unknown or incomplete option {args[i]} (--runs N, --size WxH, --first-run, --keep-cache, --versus PROGRAM, --parts, {GameOptions.Usage})");
                    return 2;
            }
        }
        if (gameOptions.Resolve("screens") is not { } game) return 1;
        if (versus is not null && !File.Exists(versus)) { Console.Error.WriteLine($"screens: no program {versus}"); return 1; }
        var programs = versus is null ? new[] { game } : [game, versus];

        var root = Path.Combine(Path.GetTempPath(), $"corvellan-bench-screens-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        var script = Path.Combine(root, "journey.txt");
        // Stored language: about 3 s on the language screen, then the welcome screen. First run: Enter picks the language.
        File.WriteAllText(script, (firstRun ? "wait 1.5\nkey Enter\n" : "") + "wait 4.5\nkey Enter\nwait 4.5\nquit\n");
        var stored = firstRun ? new Dictionary<string, string>() : new Dictionary<string, string> { ["Language"] = "En" };
        // Per program: measure name -> one value per run.
        var results = programs.Select(_ => new Dictionary<string, List<double>>(StringComparer.Ordinal)).ToArray();
        var tableParts = programs.Select(_ => new List<string>()).ToArray();
        try
        {
            for (var pass = -1; pass < runs; pass++)
            {
                for (var k = 0; k < programs.Length; k++)
                {
                    var which = (k + Math.Max(pass, 0)) % programs.Length;
                    var home = keepCache ? Path.Combine(root, $"home{which}") : ChildProcesses.FreshFolder(root, "home");
                    Directory.CreateDirectory(home);
                    var data = ChildProcesses.DataDirectory(root, "data", stored);
                    var frames = new List<(string Scene, double Ms)>();
                    var env = new Dictionary<string, string>(gameOptions.Environment) { ["CORVELLAN_FRAME_TIMES"] = "1" };
                    var partsLine = "";
                    using var p = ChildProcesses.Start(programs[which], ["--data-dir", data, "--size", $"{size.W}x{size.H}", "--script", script], home, env, line =>
                    {
                        if (line.StartsWith("parts Game:", StringComparison.Ordinal)) partsLine = line["parts Game:".Length..].Trim();
                        var parts = line.Split(' ');
                        if (parts.Length == 3 && parts[0] == "frame" && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var ms))
                            lock (frames) frames.Add((parts[2], ms));
                    });
                    if (!ChildProcesses.Finish(p, TimeSpan.FromSeconds(60)) || p.ExitCode != 0)
                    {
                        Console.Error.WriteLine($"screens: {programs[which]} did not end well (exit {(p.HasExited ? p.ExitCode : -1)})");
                        return 1;
                    }
                    if (pass < 0) continue; // the file cache and the runtime's files warm for everyone first
                    lock (frames)
                    {
                        tableParts[which].Add(partsLine);
                        if (!frames.Any(f => f.Scene == "Game"))
                        {
                            Console.Error.WriteLine($"screens: {programs[which]} never reached the table; scenes seen: {string.Join(", ", frames.Select(f => f.Scene).Distinct())}");
                            return 1;
                        }
                        Add(results[which], "table's first frame", frames.First(f => f.Scene == "Game").Ms);
                        Add(results[which], "table's worst frame", frames.Where(f => f.Scene == "Game").Max(f => f.Ms));
                        var later = frames.Where(f => f.Scene == "Game").Skip(1).Select(f => f.Ms).ToList();
                        if (later.Count > 0)
                        {
                            Add(results[which], "table's median frame after its first", ChildProcesses.Median(later));
                            Add(results[which], "table's first frame / its median", frames.First(f => f.Scene == "Game").Ms / ChildProcesses.Median(later));
                        }
                        foreach (var scene in Scenes[..3])
                        {
                            var shown = frames.Skip(1).Where(f => f.Scene == scene).ToList();
                            if (shown.Count > 0) Add(results[which], $"{scene}'s worst frame", shown.Max(f => f.Ms));
                        }
                        Add(results[which], "frames over 50 ms before the table", frames.Skip(1).TakeWhile(f => f.Scene != "Game").Count(f => f.Ms > 50));
                    }
                }
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }

        Console.WriteLine($"screens: {(firstRun ? "first run" : "language stored")}, {size.W}x{size.H}, {runs} runs each, taking turns, "
            + (keepCache ? "the driver's shader cache kept per program" : "a fresh shader cache every run") + " (ms; min / median / max)");
        for (var k = 0; k < programs.Length; k++)
        {
            Console.WriteLine($"  {programs[k]}");
            foreach (var (name, list) in results[k])
            {
                // Ratios with two decimals, milliseconds and counts whole.
                string F(double v) => name.Contains('/') ? v.ToString("0.00", CultureInfo.InvariantCulture) : ChildProcesses.Ms(v);
                Console.WriteLine($"    {name,-40} {F(list.Min()),5} / {F(ChildProcesses.Median(list)),5} / {F(list.Max()),5}");
            }
            if (parts)
                foreach (var line in tableParts[k])
                    Console.WriteLine($"    the table's first frame: {(line.Length == 0 ? "(no parts printed)" : line)}");
        }
        return 0;
    }

    private static void Add(Dictionary<string, List<double>> into, string name, double value)
    {
        if (!into.TryGetValue(name, out var list)) into[name] = list = new();
        list.Add(value);
    }
}
