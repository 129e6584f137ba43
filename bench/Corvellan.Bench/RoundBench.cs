using System.Diagnostics;
using System.Globalization;
using Corvellan.Game.Round;
using Corvellan.Game.Scenes;
using Corvellan.Game.Table;
using Corvellan.Platform;
using Corvellan.Platform.Raylib;

namespace Corvellan.Bench;

/// <summary>
/// The game scene in its busiest step against the bare raylib reference scene of the render bench, in
/// one window and one run. Rounds are played by calling the game's own components (the round flow's
/// four steps, the chip tray, the HUD's stake on a picture): every seat stakes 10 on each of the six
/// papers, so the result step slides 24 towers. The first round warms up (JIT, font atlases, textures);
/// the frames of the result steps of the following rounds, from the reveal to the step's end, are
/// measured. Prints median and 99th-percentile frame time of each scene, their ratio, and the bytes
/// the game allocates per result frame, in all and by part of the frame. Run under xvfb-run; vsync is off unless --vsync.
/// </summary>
public sealed class RoundBench : IBenchCommand
{
    public string Name => "round";
    public string Description => "game scene's result step with 24 towers vs the bare raylib scene (--frames N --size WxH --vsync)";

    public int Run(string[] args)
    {
        var frames = 600;
        (int W, int H) size = (1080, 2160);
        var vsync = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--size": size = WindowOptions.ParseSize(args[++i]) ?? throw new ArgumentException("--size takes WxH"); break;
                case "--vsync": vsync = true; break;
                default: Console.Error.WriteLine($"Unknown option {args[i]}"); return 2;
            }
        }

        var assets = GameAssets.ForRenderer;
        using var host = new WindowHost(new WindowOptions
        {
            Width = size.W, Height = size.H, VSync = vsync, TargetFps = vsync ? 60 : 0, ReplacementShaders = assets.ReplacementShaders,
        });
        var reference = RenderBench.Reference(host, frames, 120);
        if (reference is null) return 1;

        var log = new CountingLog();
        var prefs = new MemoryPreferences();
        prefs.SetInt(PreferenceKeys.GoldenBeans, 1000);
        prefs.SetString(PreferenceKeys.Language, "En");
        var engine = new Engine(new EngineServices
        {
            Screen = host.Screen, Preferences = prefs, Log = log, Random = new SystemRandomSource(5),
            App = new FixedAppServices(), Alert = new AlertService(), Faults = FaultPolicy.LogAndContinue,
        });
        GameScenes.Register(engine.Scenes);
        engine.Scenes.LoadNow(GameScene.Name);
        host.Overlays.Clear();
        using var ui = new RaylibUiRenderer(log, assets.TextFont);
        host.Overlays.Add(ui);
        var probe = new AllocationProbe();
        engine.Probe = probe;
        var driver = new RoundDriver(frames, probe);
        host.Run(engine, driver);
        engine.Probe = null;
        host.Overlays.Clear();
        if (driver.Count < frames)
        {
            Console.Error.WriteLine($"round: only {driver.Count} result frames measured in {driver.Rounds} rounds ({driver.Stuck ?? "window closed"}).");
            return 1;
        }
        var game = driver.Times[..driver.Count];
        var bytes = driver.Bytes[..driver.Count];
        var sortedBytes = bytes.OrderBy(b => b).ToArray();

        Console.WriteLine($"round: {size.W}x{size.H}, vsync {(vsync ? "on" : "off")}, {frames} frames of each scene; the game's from the result steps " +
                          $"of {driver.Rounds - 1} rounds after one warm-up round, {driver.Towers} towers staked ({driver.Stakes} stakes of 10)");
        RenderBench.Report("bare raylib reference", reference);
        RenderBench.Report("game, result step    ", game);
        Console.WriteLine($"  ratio (game / reference): median {RenderBench.Median(game) / RenderBench.Median(reference):F2}x, " +
                          $"p99 {RenderBench.P99(game) / RenderBench.P99(reference):F2}x");
        Console.WriteLine($"  game allocations per result frame: median {sortedBytes[sortedBytes.Length / 2]} bytes, mean {bytes.Average():F1}, " +
                          $"max {sortedBytes[^1]}, frames with none {bytes.Count(b => b == 0)} of {bytes.Length}");
        Console.WriteLine("  by part of the frame (exclusive of the parts inside; hooks by component type):");
        probe.Report(driver.Count, "    ");
        if (log.Errors > 0) Console.WriteLine($"  the game logged {log.Errors} errors; first: {log.First}");
        return 0;
    }

    private sealed class CountingLog : ILog
    {
        public int Errors;
        public string? First;
        public void Info(string line) { }
        public void Warn(string line) { }
        public void Error(string line) { Errors++; First ??= line; }
    }

    /// <summary>Plays rounds by calling the game's components and times the frames of each result step.</summary>
    private sealed class RoundDriver(int frames, AllocationProbe probe) : IFrameDriver
    {
        private enum Phase { Idle, Shaking, PutDown, Reshake, Betting, Opening, Result }

        private static readonly string[] Pictures = ["Calabash", "Coin", "Crab", "Fish", "Prawn", "Rooster"];
        private readonly Stopwatch _sw = Stopwatch.StartNew();
        private Phase _phase;
        private double _t, _mark = double.NaN, _lastMs;
        private long _lastBytes;
        private bool _measuring;

        public double[] Times { get; } = new double[frames];
        public long[] Bytes { get; } = new long[frames];
        public int Count { get; private set; }
        public int Rounds { get; private set; }
        public int Stakes { get; private set; }
        public int Towers { get; private set; }
        public string? Stuck { get; private set; }

        public void BeforeFrame(Engine engine, double dt, IFrameHost host)
        {
            // The frame that just ended belongs to the result step when _measuring was set before it.
            var now = _sw.Elapsed.TotalMilliseconds;
            var allocated = GC.GetAllocatedBytesForCurrentThread();
            probe.Charge();
            if (_measuring && Count < Times.Length)
            {
                Times[Count] = now - _lastMs;
                Bytes[Count] = allocated - _lastBytes;
                Count++;
            }
            _t += dt;
            Step(engine, host);
            // The driver's own bytes are no part of the game's frame.
            probe.Counting = false;
            probe.Charge();
            probe.Counting = _measuring && Count < Times.Length;
            _lastMs = _sw.Elapsed.TotalMilliseconds;
            _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        }

        private void Step(Engine engine, IFrameHost host)
        {
            var flow = engine.FindComponent<GameFlow>();
            var gui = engine.FindComponent<GameGUI>();
            var dice = engine.FindComponent<DicesParent>();
            var chips = engine.FindComponent<ChipsParent>();
            if (flow is null || gui is null || dice is null || chips is null) return;
            var since = _t - _mark;
            if (since > 30)
            {
                Stuck = $"no progress for 30 s in the {_phase} step";
                host.Quit();
                return;
            }
            switch (_phase)
            {
                case Phase.Idle:
                    if (double.IsNaN(_mark)) _mark = _t;
                    if (since < 1 || !flow.isReadyToShake) return;
                    gui.StartSequence(flow.TapToZoomInAndShake());
                    Next(Phase.Shaking);
                    break;
                case Phase.Shaking:
                    // The automatic shake runs and the dice settle before the put-down.
                    if (flow.isReadyToBet && since > 4.5) { gui.StartSequence(flow.TapToZoomOutAndStartBet()); Next(Phase.PutDown); }
                    break;
                case Phase.PutDown:
                    if (flow.isReadyToOpen)
                    {
                        foreach (var seat in Seats.All)
                        {
                            chips.valueFromTappedChip([seat, "10"]);
                            foreach (var p in Pictures) { gui.BetOnPicture(p); Stakes += Rounds == 0 ? 1 : 0; }
                        }
                        Towers = engine.FindComponents<PileUpTower>().Count(t => t.Owner.ActiveInHierarchy);
                        Next(Phase.Betting);
                    }
                    else if (flow.isReadyToBet && since > 3) { dice.isPressShake = true; Next(Phase.Reshake); }
                    break;
                case Phase.Reshake:
                    // A tilted throw: a finger on the shake square for a second, then the put-down again.
                    if (since > 1) dice.isPressShake = false;
                    if (since > 3.5) { gui.StartSequence(flow.TapToZoomOutAndStartBet()); Next(Phase.PutDown); }
                    break;
                case Phase.Betting:
                    if (since > 0.5 && flow.isReadyToOpen) { gui.StartSequence(flow.TapToZoomInAndOpen()); Next(Phase.Opening); }
                    break;
                case Phase.Opening:
                    if (flow.isReadyToShowResult)
                    {
                        gui.StartSequence(flow.TapToZoomOutAndShowResult());
                        _measuring = false; // the reveal's own frame starts the step; the next ones are its steady frames
                        Next(Phase.Result);
                        return;
                    }
                    break;
                case Phase.Result:
                    if (flow.isReadyToShake)
                    {
                        _measuring = false;
                        Rounds++;
                        if (Count >= Times.Length) { host.Quit(); return; }
                        Next(Phase.Idle);
                        return;
                    }
                    _measuring = Rounds > 0;
                    break;
            }
        }

        private void Next(Phase p)
        {
            _phase = p;
            _mark = _t;
        }
    }
}
