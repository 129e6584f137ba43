using System.Diagnostics;
using System.Globalization;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.Bench;

/// <summary>
/// The game scene in its busiest step against two references drawn in the same window, in blocks of
/// frames that alternate, so that load on the machine falls on all three alike:
/// <list type="bullet">
/// <item>the render bench's bare raylib scene (60 textured dice, felt, see-through cup, text);</item>
/// <item>the game's own busiest frame (the last frame with the most meshes in the warm-up round's result step: towers sliding), recorded
/// as a draw list and replayed on bare raylib calls: the platform's overhead apart from the content.</item>
/// </list>
/// Rounds are played by calling the game's own components (the round flow's four steps, the chip tray,
/// the HUD's stake on a picture): every seat stakes 10 on each of the six papers, so the result step
/// slides 24 towers. Every frame advances 1/60 s of game time, so a run plays the same rounds on any
/// machine. The first round warms up (JIT, font atlases, textures; with --shots it saves a screenshot of
/// each step); in the result steps of the following rounds every block of game frames is followed by a
/// block of each reference. Prints the per-block ratios (min / median / max), the same blocks in processor
/// time of the whole process (every thread: what a loaded machine disturbs less), and the bytes the game
/// allocates per frame in each step and at a round's start. Run under xvfb-run; vsync is off.
/// With several sizes, each runs in a process of its own, one after the other.
/// </summary>
public sealed class RoundBench : IBenchCommand
{
    public string Name => "round";
    public string Description => "game's result step with 24 towers vs the bare raylib scene and its own draw list replayed, interleaved (--sizes WxH,.. --rounds N --block N --shots DIR --profile --compare-mips --compare-base N|last --ui-sizes --ab depth-pass|depth-pass-covering|plain-pictures|programs|culling|blending|glyphs|covered-clear|all)";

    /// <summary>What <c>--ab NAME</c> turns on and off between blocks of game frames, to measure what it saves.</summary>
    private static readonly Dictionary<string, (string Label, Action<WindowHost, RaylibUiRenderer, bool> Set)> Switches = new(StringComparer.Ordinal)
    {
        ["depth-pass"] = ("with the depth-only pass / without", (h, _, on) => h.Renderer3D.DepthPass = on),
        ["depth-pass-covering"] = ("with the depth-only pass over what is covered only / of every large opaque surface", (h, _, on) => h.Renderer3D.DepthPassOnlyOverCovered = on),
        ["programs"] = ("with the flat and plain programs / every lit part shaded per pixel", (h, _, on) => h.Renderer3D.CheapPrograms = on),
        ["culling"] = ("with meshes outside the view left out / all drawn", (h, _, on) => h.Renderer3D.Culling = on),
        ["blending"] = ("with opaque meshes drawn unblended / all blended", (h, _, on) => h.Renderer3D.OpaqueUnblended = on),
        ["plain-pictures"] = ("with untinted pictures only sampled / through raylib's program", (_, ui, on) => ui.PlainPictures = on),
        ["glyphs"] = ("with glyph quads over their own texels / with the atlas's padding", (_, ui, on) => ui.GlyphsWithPadding = !on),
        ["covered-clear"] = ("with a window the picture covers left uncleared / cleared first", (h, _, on) => h.SkipsClearWhenCovered = on),
        ["all"] = ("with programs, culling, unblended opaque meshes and tight glyphs / with none of them", (h, ui, on) =>
        {
            h.Renderer3D.CheapPrograms = h.Renderer3D.Culling = h.Renderer3D.OpaqueUnblended = on;
            ui.GlyphsWithPadding = !on;
        }),
    };

    private static readonly (int, int)[] DefaultSizes = [(540, 1080), (1080, 2160), (1440, 2880)];

    public int Run(string[] args)
    {
        var sizes = new List<(int W, int H)>();
        var rounds = 3;
        var block = 8;
        string? shots = null;
        var profile = false;
        var compare = false;
        int? baseLevel = null;
        string? ab = null;
        for (var i = 0; i < args.Length; i++)
        {
            try
            {
                switch (args[i])
                {
                    case "--size":
                    case "--sizes":
                        foreach (var s in args[++i].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                            sizes.Add(WindowOptions.ParseSize(s) ?? throw new FormatException($"\"{s}\" is not WxH"));
                        break;
                    case "--rounds": rounds = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--block": block = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                    case "--shots": shots = args[++i]; break;
                    case "--profile": profile = true; break;
                    case "--compare-mips": compare = true; break;
                    case "--ui-sizes":
                        compare = true;
                        baseLevel = int.MinValue;
                        break;
                    case "--compare-base":
                        compare = true;
                        baseLevel = args[++i] == "last" ? -1 : int.Parse(args[i], NumberStyles.None, CultureInfo.InvariantCulture);
                        break;
                    case "--ab-depth-pass": ab = "depth-pass"; break;
                    case "--ab":
                        ab = args[++i];
                        if (!Switches.ContainsKey(ab)) throw new FormatException($"\"{ab}\" is none of {string.Join(", ", Switches.Keys)}");
                        break;
                    default: Console.Error.WriteLine($"round: unknown option {args[i]}"); return 2;
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException)
            {
                Console.Error.WriteLine($"round: bad value for {args[i - 1]}: {e.Message}");
                return 2;
            }
        }
        if (rounds < 1 || block < 1) { Console.Error.WriteLine("round: --rounds and --block take a number of 1 or more"); return 2; }
        if (sizes.Count == 0) sizes.AddRange(DefaultSizes);
        if (sizes.Count == 1) return RunOne(sizes[0], rounds, block, shots, profile, ab, compare, baseLevel);

        // One window per process: the backend's texture and font caches live as long as the window.
        var worst = 0;
        foreach (var (w, h) in sizes)
        {
            var child = new List<string>();
            var self = Environment.ProcessPath!;
            if (Path.GetFileNameWithoutExtension(self) == "dotnet") child.Add(typeof(RoundBench).Assembly.Location);
            child.AddRange(["round", "--size", $"{w}x{h}", "--rounds", rounds.ToString(CultureInfo.InvariantCulture),
                "--block", block.ToString(CultureInfo.InvariantCulture)]);
            if (shots is not null) child.AddRange(["--shots", Path.Combine(shots, $"{w}x{h}")]);
            if (profile) child.Add("--profile");
            if (baseLevel == int.MinValue) child.Add("--ui-sizes");
            else if (baseLevel is { } bl) child.AddRange(["--compare-base", bl < 0 ? "last" : bl.ToString(CultureInfo.InvariantCulture)]);
            else if (compare) child.Add("--compare-mips");
            if (ab is not null) child.AddRange(["--ab", ab]);
            using var p = Process.Start(new ProcessStartInfo(self, child))!;
            p.WaitForExit();
            worst = Math.Max(worst, p.ExitCode);
        }
        return worst;
    }

    private static int RunOne((int W, int H) size, int rounds, int block, string? shots, bool profile, string? ab, bool compare, int? baseLevel)
    {
        var assets = GameAssets.ForRenderer;
        using var host = new WindowHost(new WindowOptions
        {
            Width = size.W, Height = size.H, VSync = false, TargetFps = 0, ReplacementShaders = assets.ReplacementShaders,
        });
        using var reference = RenderBench.BareScene.Load(host);
        if (reference is null) return 1;

        var log = new CountingLog();
        var prefs = new MemoryPreferences();
        prefs.SetInt(PreferenceKeys.GoldenBeans, 1000);
        prefs.SetString(PreferenceKeys.Language, "En");
        var engine = new Engine(new EngineServices
        {
            Screen = host.Screen, Preferences = prefs, Log = log, Random = new SystemRandomSource(5),
            App = new FixedAppServices(), Alert = new AlertService(), Faults = FaultPolicy.LogAndContinue,
            // As the game without a sound card: the voices' state, no list of every sound played.
            Audio = new RecordingAudioDevice(keepEvents: false),
        });
        GameScenes.Register(engine.Scenes);
        engine.Scenes.LoadNow(GameScene.Name);
        host.Overlays.Clear();
        using var ui = new RaylibUiRenderer(log, assets.TextFont);
        host.Overlays.Add(ui);
        var probe = new AllocationProbe();
        engine.Probe = probe;
        using var mips = compare ? new MipCompare(host) { BaseLevel = baseLevel == int.MinValue ? null : baseLevel, UiOnly = baseLevel == int.MinValue } : null;
        var driver = new RoundDriver(host, ui, reference, probe, rounds, block, shots) { Ab = ab is null ? null : Switches[ab].Set, Mips = mips };
        host.Run(engine, driver);
        engine.Probe = null;
        host.Renderer3D.Recording = null;
        ui.Recording = null;
        host.Overlays.Clear();
        if (driver.Stuck is not null || driver.Rounds < rounds + (mips is null ? 1 : 0))
        {
            Console.Error.WriteLine($"round: {size.W}x{size.H}: {driver.Rounds} of {rounds + 1} rounds played ({driver.Stuck ?? "window closed"}).");
            return 1;
        }

        if (mips is not null)
        {
            mips.Report($"{size.W}x{size.H}");
            if (log.Errors > 0) Console.WriteLine($"  the game logged {log.Errors} errors; first: {log.First}");
            driver.Replay?.Dispose();
            return 0;
        }
        if (ab is not null)
        {
            // Blocks alternate: the switch on, then off; each pair one ratio.
            var pairs = Enumerable.Range(0, driver.Blocks.Count - 1).Where(i => driver.Blocks[i].SwitchOn && !driver.Blocks[i + 1].SwitchOn)
                .Select(i => driver.Blocks[i].Game / driver.Blocks[i + 1].Game).ToArray();
            Console.WriteLine($"round: {size.W}x{size.H}: game frames {Switches[ab].Label}, per pair of blocks: {Stats(pairs, "F3")} ({pairs.Length} pairs)");
            var cpuPairs = Enumerable.Range(0, driver.Blocks.Count - 1).Where(i => driver.Blocks[i].SwitchOn && !driver.Blocks[i + 1].SwitchOn)
                .Select(i => driver.CpuBlocks[i].Game / driver.CpuBlocks[i + 1].Game).ToArray();
            Console.WriteLine($"  the same pairs in processor time (all threads): {Stats(cpuPairs, "F3")}");
            var keep = Enumerable.Range(0, driver.Blocks.Count).Where(i => driver.Blocks[i].SwitchOn).ToArray();
            var cpuKept = keep.Select(i => driver.CpuBlocks[i]).ToList();
            driver.CpuBlocks.Clear();
            driver.CpuBlocks.AddRange(cpuKept);
            driver.Blocks.RemoveAll(b => !b.SwitchOn);
        }
        var game = driver.Blocks.Select(b => b.Game).ToArray();
        var bare = driver.Blocks.Select(b => b.Reference).ToArray();
        var replay = driver.Blocks.Select(b => b.Replay).ToArray();
        Console.WriteLine($"round: {size.W}x{size.H}, {driver.Blocks.Count} blocks of {block} frames of each, from the result steps of {rounds} rounds " +
                          $"after one warm-up round; {driver.Towers} towers staked; the busiest frame drew {driver.Recorded.Meshes} meshes and " +
                          $"{driver.Recorded.Items.Count - driver.Recorded.Meshes} other items");
        var inDepthPass = new List<string>();
        for (int i = 0, depthOnly = 0; i < driver.Recorded.Items.Count; i++)
        {
            var it = driver.Recorded.Items[i];
            if (it.Kind == DrawList.ItemKind.ColorWrites) depthOnly = it.Flag == 0 ? 1 : 0;
            else if (it.Kind == DrawList.ItemKind.Mesh && depthOnly == 1) inDepthPass.Add(it.Name ?? "?");
        }
        if (inDepthPass.Count > 0)
            Console.WriteLine($"  its depth-only pass: {string.Join(", ", inDepthPass.GroupBy(n => n).Select(g => g.Count() > 1 ? $"{g.Key} x{g.Count()}" : g.Key))}");
        var notReadied = host.Renderer3D.StatesNotReadied();
        Console.WriteLine($"  3D states the rounds drew that the screens' warm-up does not ready: {(notReadied.Count == 0 ? "none" : string.Join("; ", notReadied))}");
        Console.WriteLine($"  block medians, ms: game {Stats(game, "F2")}; bare scene {Stats(bare, "F2")}; game's draw list replayed {Stats(replay, "F2")}");
        Console.WriteLine($"  per-block ratio game / bare scene:        {Stats(driver.Blocks.Select(b => b.Game / b.Reference).ToArray(), "F3")}");
        Console.WriteLine($"  per-block ratio game / its list replayed: {Stats(driver.Blocks.Select(b => b.Game / b.Replay).ToArray(), "F3")}");
        Console.WriteLine($"  per-block ratio replayed / bare scene:    {Stats(driver.Blocks.Select(b => b.Replay / b.Reference).ToArray(), "F3")}");
        Console.WriteLine($"  processor time (all threads) per frame, block medians, ms: game {Stats(driver.CpuBlocks.Select(b => b.Game).ToArray(), "F2")}; " +
                          $"bare scene {Stats(driver.CpuBlocks.Select(b => b.Reference).ToArray(), "F2")}; replayed {Stats(driver.CpuBlocks.Select(b => b.Replay).ToArray(), "F2")}");
        Console.WriteLine($"  per-block processor time ratio game / bare scene: {Stats(driver.CpuBlocks.Select(b => b.Game / b.Reference).ToArray(), "F3")}; game / replayed: {Stats(driver.CpuBlocks.Select(b => b.Game / b.Replay).ToArray(), "F3")}");
        Console.WriteLine("  game allocations per frame by step after warm-up (frames, mean bytes, worst bytes):");
        foreach (var (step, s) in driver.Steps.Where(p => p.Value.Frames > 0))
            Console.WriteLine($"    {step,-13} {s.Frames,6} frames  mean {(double)s.Bytes / s.Frames,8:F1}  worst {s.Worst,7}" +
                              (s.Collected > 0 ? $"  ({s.Collected} frames with a collection: {s.CollectedBytes} bytes)" : ""));
        Console.WriteLine($"  a round's start (the call that starts it, with its first step): {string.Join(", ", driver.Starts)} bytes");
        Console.WriteLine("  by part of the frame, all steps after warm-up (exclusive of the parts inside; hooks by component type):");
        probe.Report(Math.Max(1, driver.Steps.Values.Sum(s => s.Frames)), "    ");
        Console.WriteLine("  time by part of the frame, all steps after warm-up (exclusive; the 20 largest):");
        probe.ReportTimes(Math.Max(1, driver.Steps.Values.Sum(s => s.Frames)), "    ", 20);
        if (profile && driver.Replay is { } r)
        {
            Console.WriteLine("  the busiest frame's 3D side in order: " + string.Join(" ", driver.Recorded.Items.TakeWhile(i => i.Kind != DrawList.ItemKind.EndCameras)
                .Select(i => i.Kind switch
                {
                    DrawList.ItemKind.Mesh => (i.DepthOnly ? "z:" : "") + i.Name + "/" + i.Program + "/" + i.Color.A + "/" + i.Texture.Id,
                    DrawList.ItemKind.Camera => $"\n   [camera {i.X},{i.Y} {i.Width}x{i.Height} clear {i.Flag}]",
                    _ => $"[{i.Kind} {i.Flag}]",
                })));
            Console.WriteLine("  the busiest frame's 2D side by kind, texture and tint alpha (items, pixels covered):");
            foreach (var g in driver.Recorded.Items.Where(i => i.Kind is DrawList.ItemKind.Picture or DrawList.ItemKind.Glyph or DrawList.ItemKind.Rectangle)
                         .GroupBy(i => (i.Kind, i.Texture.Id, i.Texture.Width, i.Texture.Height, i.Color.A))
                         .OrderByDescending(g => g.Sum(i => (double)i.Dest.Width * i.Dest.Height)))
                Console.WriteLine($"    {g.Key.Kind,-9} texture {g.Key.Id,3} ({g.Key.Width}x{g.Key.Height}) alpha {g.Key.A,3}: {g.Count(),4} items, {g.Sum(i => (double)i.Dest.Width * i.Dest.Height),10:F0} px");
            Console.WriteLine("  what each part of the busiest frame costs (its draw list replayed whole and without the part, in pairs; median difference):");
            foreach (var (part, ms) in r.Attribute(40)) Console.WriteLine($"    {ms,8:F3} ms  {part}");
            Console.WriteLine($"  the busiest frame with its mipmapped textures trilinear / bilinear: {r.TrilinearOverBilinear(60):F3} (median of 60 pairs)");
        }
        if (log.Errors > 0) Console.WriteLine($"  the game logged {log.Errors} errors; first: {log.First}");
        driver.Replay?.Dispose();
        return 0;
    }

    /// <summary>"min / median / max" of <paramref name="v"/>.</summary>
    private static string Stats(double[] v, string format)
    {
        var s = v.OrderBy(x => x).ToArray();
        return $"{s[0].ToString(format, CultureInfo.InvariantCulture)} / {s[s.Length / 2].ToString(format, CultureInfo.InvariantCulture)} / {s[^1].ToString(format, CultureInfo.InvariantCulture)}";
    }

    private static double Median(List<double> v)
    {
        v.Sort();
        return v[v.Count / 2];
    }

    private sealed class CountingLog : ILog
    {
        public int Errors;
        public string? First;
        public void Info(string line) { }
        public void Warn(string line) { }
        public void Error(string line) { Errors++; First ??= line; }
    }

    private sealed class StepBytes
    {
        public int Frames, Collected;
        public long Bytes, Worst, CollectedBytes;
    }

    /// <summary>
    /// Plays rounds by calling the game's components, takes the warm-up round's screenshots and busiest
    /// draw list, and in the measured result steps alternates blocks of game frames with blocks of each
    /// reference drawn from inside <see cref="BeforeFrame"/> (the game's clock does not see them).
    /// </summary>
    private sealed class RoundDriver(WindowHost window, RaylibUiRenderer ui, RenderBench.BareScene reference, AllocationProbe probe,
        int rounds, int block, string? shots) : IFrameDriver
    {
        private enum Phase { Idle, Shaking, PutDown, Reshake, Betting, Opening, Result }

        private static readonly string[] Pictures = ["Calabash", "Coin", "Crab", "Fish", "Prawn", "Rooster"];
        private readonly Stopwatch _sw = Stopwatch.StartNew();
        private readonly List<double> _gameBlock = new(), _refBlock = new(), _replayBlock = new();
        private readonly List<double> _gameCpu = new(), _refCpu = new(), _replayCpu = new();
        private double _lastCpu;
        private DrawList _scratch = new();
        private Phase _phase;
        private int _frames; // frames since the phase began
        private int _roundFrames; // frames since the round began
        private int _referenceFrame;
        private double _lastMs;
        private long _lastBytes;
        private int _lastCollections;
        private string? _lastStep;
        private bool _timing, _recording;

        public double? FrameSeconds => 1.0 / 60;

        public List<(double Game, double Reference, double Replay, bool SwitchOn)> Blocks { get; } = new();
        /// <summary>The same blocks in processor time of the whole process (every thread) per frame, median of each block.</summary>
        public List<(double Game, double Reference, double Replay)> CpuBlocks { get; } = new();
        /// <summary>When set, measured game blocks alternate between the switch on and off (it starts each round on).</summary>
        public Action<WindowHost, RaylibUiRenderer, bool>? Ab { get; init; }
        private bool _switchOn = true;
        /// <summary>When set, every frame is compared with its mipmapped textures sampled from their first level only.</summary>
        public MipCompare? Mips { get; init; }
        /// <summary>Bytes per frame by the driver's phase: waiting to start, shaking, landing (the put-down, and shaking again when a die leans), betting, opening, result.</summary>
        public Dictionary<string, StepBytes> Steps { get; } = PhaseNames.Distinct().ToDictionary(n => n, _ => new StepBytes());
        private static readonly string[] PhaseNames = ["start", "shaking", "landing", "landing", "betting", "opening", "result"];
        public List<long> Starts { get; } = new();
        public DrawList Recorded { get; private set; } = new();
        public DrawListReplay? Replay { get; private set; }
        public int Rounds { get; private set; }
        public int Towers { get; private set; }
        public string? Stuck { get; private set; }

        public void BeforeFrame(Engine engine, double dt, IFrameHost host)
        {
            // The frame that just ended: its time and bytes, charged to the step it ran in.
            var now = _sw.Elapsed.TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            probe.Charge();
            if (_lastStep is not null && Rounds > 0 && Steps.TryGetValue(_lastStep, out var stats))
            {
                var b = allocated - _lastBytes;
                stats.Frames++;
                stats.Bytes += b;
                stats.Worst = Math.Max(stats.Worst, b);
                // A collection (another thread's bytes may cause one) retires this thread's allocation
                // context, whose unused rest then counts as allocated: such frames are shown apart too.
                if (GC.CollectionCount(0) != _lastCollections)
                {
                    stats.Collected++;
                    stats.CollectedBytes += b;
                }
            }
            var cpu = ProcessCpu.Ms();
            if (_timing)
            {
                _gameBlock.Add(now - _lastMs);
                _gameCpu.Add(cpu - _lastCpu);
            }
            if (_recording)
            {
                if (_scratch.Meshes >= Recorded.Meshes) (Recorded, _scratch) = (_scratch, Recorded); // the last of the busiest: towers sliding
                _scratch.Clear();
            }
            probe.Counting = false;

            Mips?.Compare(engine, $"round {Rounds} {_phase}", _frames - 1);
            if (_gameBlock.Count >= block) RunReferences();
            Step(engine, host);

            _lastStep = PhaseNames[(int)_phase];
            _timing = _phase == Phase.Result && Rounds > 0 && Replay is not null;
            _recording = _phase == Phase.Result && Rounds == 0;
            window.Renderer3D.Recording = _recording ? _scratch : null;
            ui.Recording = _recording ? _scratch : null;
            _frames++;
            _roundFrames++;
            probe.Charge();
            probe.Counting = Rounds > 0;
            _lastMs = _sw.Elapsed.TotalMilliseconds;
            _lastCpu = ProcessCpu.Ms();
            _lastCollections = GC.CollectionCount(0);
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        /// <summary>A block of each reference, after a block of game frames; the three medians make one entry.</summary>
        private void RunReferences()
        {
            _refBlock.Clear();
            _replayBlock.Clear();
            _refCpu.Clear();
            _replayCpu.Clear();
            for (var i = 0; i < block; i++)
            {
                var c0 = ProcessCpu.Ms();
                _refBlock.Add(reference.Frame(_referenceFrame++));
                _refCpu.Add(ProcessCpu.Ms() - c0);
            }
            for (var i = 0; i < block; i++)
            {
                var c0 = ProcessCpu.Ms();
                _replayBlock.Add(Replay!.Frame());
                _replayCpu.Add(ProcessCpu.Ms() - c0);
            }
            Blocks.Add((Median(_gameBlock), Median(_refBlock), Median(_replayBlock), _switchOn));
            CpuBlocks.Add((Median(_gameCpu), Median(_refCpu), Median(_replayCpu)));
            _gameBlock.Clear();
            _gameCpu.Clear();
            if (Ab is not null) Ab(window, ui, _switchOn = !_switchOn);
        }

        private void Step(Engine engine, IFrameHost host)
        {
            var flow = engine.FindComponent<GameFlow>();
            var gui = engine.FindComponent<GameGUI>();
            var dice = engine.FindComponent<DicesParent>();
            var chips = engine.FindComponent<ChipsParent>();
            if (flow is null || gui is null || dice is null || chips is null) return;
            var since = _frames / 60.0;
            if (since > 30 || _roundFrames > 90 * 60)
            {
                Stuck = since > 30 ? $"no progress for 30 s in the {_phase} step" : $"round {Rounds} not over after 90 s (in the {_phase} step)";
                host.Quit();
                return;
            }
            if (Rounds == 0) Shots(host);
            switch (_phase)
            {
                case Phase.Idle:
                    if (since < 1 || !flow.isReadyToShake) return;
                    var before = GC.GetAllocatedBytesForCurrentThread();
                    gui.StartSequence(flow.TapToZoomInAndShake());
                    if (Rounds > 0) Starts.Add(GC.GetAllocatedBytesForCurrentThread() - before);
                    Next(Phase.Shaking);
                    break;
                case Phase.Shaking:
                    // The automatic shake runs and the dice settle before the put-down.
                    if (flow.isReadyToBet && since > 4.5) { gui.StartSequence(flow.TapToZoomOutAndStartBet()); Next(Phase.PutDown); }
                    break;
                case Phase.PutDown:
                    if (flow.isReadyToOpen && since > 2)
                    {
                        foreach (var seat in Seats.All)
                        {
                            chips.valueFromTappedChip([seat, "10"]);
                            foreach (var p in Pictures) gui.BetOnPicture(p);
                        }
                        Towers = engine.FindComponents<PileUpTower>().Count(t => t.Owner.ActiveInHierarchy);
                        Next(Phase.Betting);
                    }
                    else if (!flow.isReadyToOpen && flow.isReadyToBet && since > 3) { dice.isPressShake = true; Next(Phase.Reshake); }
                    break;
                case Phase.Reshake:
                    // A tilted throw: a finger on the shake square for a second, then the put-down again.
                    if (since > 1) dice.isPressShake = false;
                    if (since > 3.5) { gui.StartSequence(flow.TapToZoomOutAndStartBet()); Next(Phase.PutDown); }
                    break;
                case Phase.Betting:
                    if (since > 1 && flow.isReadyToOpen) { gui.StartSequence(flow.TapToZoomInAndOpen()); Next(Phase.Opening); }
                    break;
                case Phase.Opening:
                    if (flow.isReadyToShowResult && since > 2.5)
                    {
                        gui.StartSequence(flow.TapToZoomOutAndShowResult());
                        Next(Phase.Result);
                    }
                    break;
                case Phase.Result:
                    if (flow.isReadyToShake)
                    {
                        if (Rounds == 0 && Recorded.Meshes > 0) Replay = new DrawListReplay(window, Recorded);
                        Ab?.Invoke(window, ui, _switchOn = true); // each round's blocks start with the switch on
                        window.Renderer3D.Recording = null;
                        ui.Recording = null;
                        Rounds++;
                        _roundFrames = 0;
                        // Comparing frames plays the rounds asked for, the first included, and no more.
                        if (Rounds > rounds || (Mips is not null && Rounds >= rounds)) { host.Quit(); return; }
                        Next(Phase.Idle);
                    }
                    break;
            }
        }

        /// <summary>The warm-up round's screenshots, one for each step a player sees, at fixed moments of it.</summary>
        private void Shots(IFrameHost host)
        {
            if (shots is null) return;
            var name = (_phase, _frames) switch
            {
                (Phase.Idle, 50) => "1-start",
                (Phase.Shaking, 100) => "2-shaking",
                (Phase.PutDown, 110) => "3-landing",
                (Phase.Betting, 40) => "4-betting",
                (Phase.Opening, 140) => "5-open",
                (Phase.Result, 100) => "6-result",
                (Phase.Result, 120) => "7-towers-sliding",
                (Phase.Result, 200) => "8-settled",
                _ => null,
            };
            if (name is null) return;
            host.Screenshot(Path.Combine(shots, name + ".png"));
            // The same frame drawn again before the next one, for the comparison's own check.
            if (Mips is not null) Mips.SaveNext = Path.Combine(shots, name + "-again.png");
        }

        private void Next(Phase p)
        {
            _phase = p;
            _frames = 0;
        }
    }
}

/// <summary>Processor time used so far by the whole process (every thread), in ms; allocates nothing.</summary>
internal static class ProcessCpu
{
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec value);

    public static double Ms() => ClockGetTime(2, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
}
