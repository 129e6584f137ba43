using System.Diagnostics;
using System.Globalization;
using Corvellan.Platform.Raylib;

namespace Corvellan.Bench;

/// <summary>
/// Process start to the first shown frame: the bare Raylib-cs window (a program that opens a window of
/// the same size with the game's flags, shows one frame and quits) against the game as a player starts
/// it, each as a new process, taking turns (the order turns round every pass, so that load on the machine
/// falls on all alike). Both print the same marker line on their standard output right after their first
/// frame is shown; the time is from starting the process to reading that line. The game is measured on
/// the first scene a player sees with a stored language (the language screen, which moves on by itself),
/// with an empty data directory (the first run: the language screen asks), and opened on the table
/// (--scene Game) for comparison; every game run gets a fresh data directory and quits through a short
/// input script. Prints min / median / max of each and the game's ratio to the bare window's. Run under
/// xvfb-run.
/// </summary>
public sealed class StartupBench : IBenchCommand
{
    public string Name => "startup";
    public string Description => "process start to first shown frame: the game vs a bare Raylib-cs window (--runs N --size WxH --only CASE)";

    private sealed record Case(string Name, string[] Args, Dictionary<string, string> Store, string Program);

    public int Run(string[] args)
    {
        var runs = 12;
        (int W, int H) size = (1080, 2160);
        string? only = null;
        var gameOptions = new GameOptions();
        string? versus = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (gameOptions.TryTake(args, ref i)) continue;
            switch (args[i])
            {
                case "--runs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1:
                    runs = n; i++; break;
                case "--size" when i + 1 < args.Length && WindowOptions.ParseSize(args[i + 1]) is { } s:
                    size = s; i++; break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i]; break;
                case "--versus" when i + 1 < args.Length:
                    versus = args[++i]; break;
                default:
                    Console.Error.WriteLine($"startup: unknown or incomplete option {args[i]} (--runs N, --size WxH, --only language|first-run|table, --versus PROGRAM, {GameOptions.Usage})");
                    return 2;
            }
        }

        if (gameOptions.ResolveBare("startup") is not { } bare) return 1;
        if (gameOptions.Resolve("startup") is not { } game) return 1;
        if (versus is not null && !File.Exists(versus)) { Console.Error.WriteLine($"startup: no program {versus}"); return 1; }
        var sizeArg = $"{size.W}x{size.H}";
        var stored = new Dictionary<string, string> { ["Language"] = "En" };
        var cases = new List<Case>
        {
            new("language", [], stored, game),
            new("first-run", [], new Dictionary<string, string>(), game),
            new("table", ["--scene", "Game"], stored, game),
        };
        if (only is not null)
        {
            cases = cases.Where(c => c.Name == only).ToList();
            if (cases.Count == 0) { Console.Error.WriteLine($"startup: no case named {only} (language, first-run, table)"); return 2; }
        }
        // A second build of the game (say, the one before a change), measured in the same turns.
        if (versus is not null) cases.AddRange(cases.ToList().Select(c => c with { Name = "vs " + c.Name, Program = versus }));

        var root = Path.Combine(Path.GetTempPath(), $"corvellan-bench-startup-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        var script = Path.Combine(root, "quit.txt");
        File.WriteAllText(script, "wait 0.3\nquit\n");
        var times = new Dictionary<string, List<double>> { ["bare window"] = new() };
        foreach (var c in cases) times[c.Name] = new();
        var order = new List<string> { "bare window" };
        order.AddRange(cases.Select(c => c.Name));
        try
        {
            // One unmeasured pass first: the file cache and the runtime's own files warm for everyone.
            for (var pass = -1; pass < runs; pass++)
            {
                for (var k = 0; k < order.Count; k++)
                {
                    var name = order[(k + Math.Max(pass, 0)) % order.Count];
                    var home = ChildProcesses.FreshFolder(root, "home");
                    double? ms;
                    if (name == "bare window")
                    {
                        ms = TimeToFirstFrame(bare, [sizeArg], home, name, null);
                    }
                    else
                    {
                        var c = cases.First(x => x.Name == name);
                        var data = ChildProcesses.DataDirectory(root, "data", c.Store);
                        ms = TimeToFirstFrame(c.Program, ["--data-dir", data, "--size", sizeArg, "--script", script, .. c.Args], home, name, gameOptions.Environment);
                    }
                    if (ms is null) return 1;
                    if (pass >= 0) times[name].Add(ms.Value);
                }
            }
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }

        Console.WriteLine($"startup: process start to first shown frame, {sizeArg}, {runs} runs each, taking turns (ms); game {game}"
            + (versus is null ? "" : $", vs {versus}")
            + gameOptions.Described);
        var reference = times["bare window"];
        foreach (var (name, list) in times)
        {
            var line = $"  {name,-15} min {ChildProcesses.Ms(list.Min()),5}  median {ChildProcesses.Ms(ChildProcesses.Median(list)),5}  max {ChildProcesses.Ms(list.Max()),5}";
            if (!ReferenceEquals(list, reference))
                line += string.Create(CultureInfo.InvariantCulture,
                    $"   ratio to the bare window: min {list.Min() / reference.Min():F2}x, median {ChildProcesses.Median(list) / ChildProcesses.Median(reference):F2}x, max {list.Max() / reference.Max():F2}x");
            Console.WriteLine(line);
        }
        return 0;
    }

    /// <summary>Milliseconds from starting the program to its marker line; null (said on stderr) when it never came.</summary>
    private static double? TimeToFirstFrame(string program, string[] args, string home, string name, IReadOnlyDictionary<string, string>? env)
    {
        using var marked = new ManualResetEventSlim();
        var output = new List<string>();
        double at = 0;
        var clock = Stopwatch.StartNew();
        using var p = ChildProcesses.Start(program, args, home, env, line =>
        {
            if (line == ChildProcesses.FirstFrameMarker && !marked.IsSet)
            {
                at = clock.Elapsed.TotalMilliseconds;
                marked.Set();
            }
            else lock (output) output.Add(line);
        });
        var seen = marked.Wait(TimeSpan.FromSeconds(60));
        var ended = ChildProcesses.Finish(p, TimeSpan.FromSeconds(30));
        if (seen && ended && p.ExitCode == 0) return at;
        Console.Error.WriteLine($"startup: {name} ({Path.GetFileName(program)}) " +
            (!seen ? "never showed its first frame" : !ended ? "did not quit" : $"ended with exit code {p.ExitCode}") + ". Its output:");
        lock (output) foreach (var l in output.TakeLast(20)) Console.Error.WriteLine("  " + l);
        return null;
    }
}
