using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.Bench;

/// <summary>
/// Resident memory of the game against a bare Raylib-cs window, in one command. The bare window (the
/// start bench's reference) shows frames for three seconds; the game starts as a player's does (a
/// stored language: the language screen, the welcome screen, play, the loading screen, the table) and
/// an input script plays whole rounds (start, shake, put down, a second put-down for a tilted throw,
/// one seat stakes 10 on three pictures, open, result, towers home). Resident memory (VmRSS of
/// /proc/PID/status) is read on the start screen, whenever a round starts, that is after the round
/// before it (half a second after the log line of the bean a round takes; the script starts one round
/// more than it plays, for the reading after the last). Prints each reading, the ratio
/// to the bare window's after three rounds, and the change from the third round to the last (flat after
/// warm-up). Run under xvfb-run. --game-env CORVELLAN_NO_PHYSICS_WARMUP=1 starts the game without its physics
/// warm-up, to see what it keeps: one pair of runs is not enough for that (the readings at the table move by
/// megabytes from run to run), so alternate runs with and without and compare their medians.
/// </summary>
public sealed class MemoryBench : IBenchCommand
{
    public string Name => "memory";
    public string Description => "resident memory: the game over N rounds vs a bare Raylib-cs window (--rounds N --size WxH --smaps DIR)";

    public int Run(string[] args)
    {
        var rounds = 6;
        (int W, int H) size = (1080, 2160);
        var gameOptions = new GameOptions();
        string? smaps = null;
        for (var i = 0; i < args.Length; i++)
        {
            if (gameOptions.TryTake(args, ref i)) continue;
            switch (args[i])
            {
                case "--rounds" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 3:
                    rounds = n; i++; break;
                case "--size" when i + 1 < args.Length && WindowOptions.ParseSize(args[i + 1]) is { } s:
                    size = s; i++; break;
                case "--smaps" when i + 1 < args.Length:
                    smaps = Path.GetFullPath(args[i + 1]); i++; break;
                case "--print-script":
                    Console.Write(Script(size.W, size.H, rounds));
                    return 0;
                default:
                    Console.Error.WriteLine($"memory: unknown or incomplete option {args[i]} (--rounds N of at least 3, --size WxH, --smaps DIR, --print-script, {GameOptions.Usage})");
                    return 2;
            }
        }
        if (gameOptions.ResolveBare("memory") is not { } bare) return 1;
        if (gameOptions.Resolve("memory") is not { } game) return 1;

        var root = Path.Combine(Path.GetTempPath(), $"corvellan-bench-memory-{Environment.ProcessId}");
        Directory.CreateDirectory(root);
        try
        {
            var sizeArg = $"{size.W}x{size.H}";
            if (smaps is not null) Directory.CreateDirectory(smaps);
            var bareRss = BareWindow(bare, sizeArg, root, smaps);
            if (bareRss is null) return 1;
            var readings = Game(game, gameOptions.Environment, gameOptions.Arguments, sizeArg, size, rounds, root, smaps);
            if (readings is null) return 1;

            static string Mb(long b) => (b / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture);
            Console.WriteLine($"memory: resident memory (VmRSS), {sizeArg}, {rounds} rounds; game {game}" + gameOptions.Described);
            Console.WriteLine($"  bare window, after 3 s of frames: {Mb(bareRss.Value)} MB");
            Console.WriteLine($"  game, start screen:               {Mb(readings[0])} MB ({(double)readings[0] / bareRss.Value:F2}x)");
            for (var k = 1; k < readings.Count; k++)
                Console.WriteLine($"  game, after round {k}:              {Mb(readings[k])} MB ({(double)readings[k] / bareRss.Value:F2}x)");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  ratio after three rounds: {(double)readings[3] / bareRss.Value:F2}x; from round 3 to round {rounds}: {(readings[rounds] - readings[3]) / 1048576.0:+0.0;-0.0} MB"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>With --smaps, the process's mappings at a reading (/proc/PID/smaps) are kept as DIR/NAME.smaps.</summary>
    private static void KeepMappings(string? dir, int pid, string name)
    {
        if (dir is null) return;
        try { File.WriteAllText(Path.Combine(dir, name + ".smaps"), File.ReadAllText($"/proc/{pid}/smaps")); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private static long? BareWindow(string bare, string sizeArg, string root, string? smaps)
    {
        var home = ChildProcesses.FreshFolder(root, "bare");
        using var shown = new ManualResetEventSlim();
        using var p = ChildProcesses.Start(bare, [sizeArg, "240"], home, l => { if (l == ChildProcesses.FirstFrameMarker) shown.Set(); });
        long? rss = null;
        if (shown.Wait(TimeSpan.FromSeconds(60)))
        {
            Thread.Sleep(3000);
            rss = ChildProcesses.Resident(p.Id);
            KeepMappings(smaps, p.Id, "bare");
        }
        ChildProcesses.Finish(p, TimeSpan.FromSeconds(30));
        if (rss is null) Console.Error.WriteLine("memory: the bare window did not show its frames.");
        return rss;
    }

    /// <summary>The game's resident memory on the start screen and at the start of each round after the first (and after the last).</summary>
    private static List<long>? Game(string game, IReadOnlyDictionary<string, string> env, IReadOnlyList<string> extra, string sizeArg, (int W, int H) size, int rounds, string root, string? smaps)
    {
        var home = ChildProcesses.FreshFolder(root, "game");
        var data = ChildProcesses.DataDirectory(root, "data", new Dictionary<string, string> { ["Language"] = "En" });
        var script = Path.Combine(root, "rounds.txt");
        File.WriteAllText(script, Script(size.W, size.H, rounds));
        var log = Path.Combine(home, "state", "corvellan", "corvellan.log");
        using var shown = new ManualResetEventSlim();
        var output = new List<string>();
        using var p = ChildProcesses.Start(game, ["--data-dir", data, "--size", sizeArg, "--script", script, "--seed", "7", .. extra], home, env, l =>
        {
            if (l == ChildProcesses.FirstFrameMarker) shown.Set();
            else lock (output) output.Add(l);
        });
        var readings = new List<long>();
        if (shown.Wait(TimeSpan.FromSeconds(60)))
        {
            Thread.Sleep(2000);
            if (ChildProcesses.Resident(p.Id) is { } start) readings.Add(start);
            KeepMappings(smaps, p.Id, "start");
            // Each round's bean is one log line, and the script starts one round more than it plays: the
            // reading after a round is taken at the start of the next, half a second after its bean's
            // line, while the cup shakes. Every reading is then taken at the same point of a round: the
            // round's first frames let go of what the round before showed and no longer shows (the lit
            // papers), and the reading does not depend on whether they ran before the line was seen.
            var seen = 0;
            var due = double.NaN;
            var clock = Stopwatch.StartNew();
            while (!p.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60 + 40 * rounds))
            {
                Thread.Sleep(50);
                var at = clock.Elapsed.TotalSeconds;
                if (ChildProcesses.Resident(p.Id) is not { } now) continue;
                if (at >= due)
                {
                    readings.Add(now);
                    KeepMappings(smaps, p.Id, $"round{readings.Count - 1}");
                    due = double.NaN;
                }
                var beans = BeanLines(log);
                if (beans <= seen) continue;
                seen = beans;
                if (beans >= 2 && beans <= rounds + 1) due = at + 0.5;
            }
        }
        var ended = ChildProcesses.Finish(p, TimeSpan.FromSeconds(60));
        // With --smaps, the game's log beside the mappings (with --game-arg --verbose it names every texture held).
        if (smaps is not null && File.Exists(log)) File.Copy(log, Path.Combine(smaps, "game.log"), overwrite: true);
        if (readings.Count == rounds + 1 && ended) return readings;
        Console.Error.WriteLine($"memory: the game gave {readings.Count} of {rounds + 1} readings (a round that did not start: a throw left tilted twice, or a slow machine)"
            + (ended ? $" and ended with exit code {p.ExitCode}." : " and did not quit.") + " Its output:");
        lock (output) foreach (var l in output.TakeLast(20)) Console.Error.WriteLine("  " + l);
        return null;
    }

    private static int BeanLines(string log)
    {
        try
        {
            using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(s, Encoding.UTF8);
            var n = 0;
            while (r.ReadLine() is { } line)
                if (line.Contains(" INFO 金豆：", StringComparison.Ordinal)) n++;
            return n;
        }
        catch (FileNotFoundException) { return 0; }
        catch (DirectoryNotFoundException) { return 0; }
    }

    /// <summary>
    /// The script: from the language screen to the table, then <paramref name="rounds"/> whole rounds,
    /// taps placed by the game's own layout.
    /// </summary>
    internal static string Script(int w, int h, int rounds)
    {
        var l = new HudLayout(w, h);
        var chip = ChipOnScreen(w, h, "Player1", 10);
        var s = new StringBuilder();
        string F(double v) => v.ToString("0.####", CultureInfo.InvariantCulture);
        void Tap(Rect r) => s.AppendLine($"tap {F((r.X + r.Width / 2) / w)} {F((r.Y + r.Height / 2) / h)}");
        void Wait(double sec) => s.AppendLine($"wait {F(sec)}");
        void HoldShake()
        {
            var a = l.shakeAreaRect; // touch coordinates, from the bottom-left
            s.AppendLine($"down {F((a.X + a.Width / 2) / w)} {F((h - (a.Y + a.Height / 2)) / h)}");
            Wait(1);
            s.AppendLine("up");
        }
        // The language screen moves on after 3 s; play on the welcome screen; the loading screen's 3 s.
        Wait(5);
        s.AppendLine("key Space");
        Wait(5.5);
        var down = new Rect(0, 0.5f * h, w, 0.04f * h);
        for (var k = 0; k < rounds; k++)
        {
            Tap(l.cupButtonRect); Wait(1.85);
            HoldShake(); Wait(3.5);
            Tap(down); Wait(2.2);
            HoldShake(); Wait(3.0);
            Tap(down); Wait(2.2);
            s.AppendLine($"tap {F(chip.X)} {F(chip.Y)}"); Wait(0.3);
            foreach (var picture in new[] { "Crab", "Fish", "Coin" }) { Tap(l.PictureButtonRect(picture)); Wait(0.3); }
            Tap(l.openCupButtonRect); Wait(2.2);
            Tap(l.revealButtonRect); Wait(4.5);
        }
        // One more round's start, for the reading after the last round.
        Tap(l.cupButtonRect); Wait(1.5);
        s.AppendLine("quit");
        return s.ToString();
    }

    /// <summary>Where a chip of the tray shows on the screen, as fractions from the top-left, found in the game scene on the headless host.</summary>
    private static Vector2 ChipOnScreen(int w, int h, string seat, int value)
    {
        var host = new HeadlessHost(w, h);
        host.LoadScene(GameScene.Build, GameScene.Name);
        host.Frame();
        host.Engine.FindComponent<ChipsParent>()!.showChips();
        host.Frame();
        var cam = Camera.Main(host.Engine)!;
        var chip = host.Engine.FindComponents<Chip>().First(c => c.Player == seat && c.ChipValue == value);
        var p = cam.WorldToScreenPoint(chip.Transform.Position);
        return new Vector2(p.X / w, (h - p.Y) / h);
    }
}
