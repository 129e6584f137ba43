using System.Runtime.InteropServices;
using Corvellan.Game.Round;
using Corvellan.Game.Table;
using Corvellan.Platform;

namespace Corvellan.Game.Tests.Flow;

/// <summary>
/// Rounds played on the headless host after a first round that warms everything up: no frame of any
/// step allocates on the game's thread. The rounds are driven by calling the game's own components (as
/// the round bench does), so the bytes counted are the frames' own, not a tap's.
/// </summary>
[Collection(CountingBytes.Name)]
public class SteadyRoundAllocationTests
{
    private static readonly string[] Pictures = ["Calabash", "Coin", "Crab", "Fish", "Prawn", "Rooster"];

    /// <summary>Rounds counted after the warm-up round: the dice fall differently in each, so the physics world meets numbers of contacts at once that the warm-up did not.</summary>
    private const int Rounds = 4;

    /// <summary>Seeds of the games played: which round first brings more contacts at once than any before is a matter of the seed.</summary>
    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 10));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Frames_of_every_step_allocate_nothing_once_a_round_has_been_played(int seed)
    {
        var f = new GameFixture(beans: 1000, seed: seed);
        var probe = new PartBytes();
        f.E.Probe = probe;
        var frames = new Dictionary<string, int>();
        var steps = new Dictionary<string, long>();
        for (var round = 0; round <= Rounds; round++)
        {
            PlayRound(f, probe, round > 0 ? frames : null, steps);
            f.Host.Audio.Clear();
        }
        f.E.Probe = null;
        // Nearly every frame counted, and every step ran for a good while, so a fault that appears only in one of them is seen.
        Assert.True(probe.Discarded * 20 < frames.Values.Sum(), $"{probe.Discarded} of {frames.Values.Sum()} frames had a collection");
        foreach (var step in new[] { "start", "shaking", "landing", "betting", "opening", "result" })
            Assert.True(frames.GetValueOrDefault(step) >= 30, $"the {step} step ran {frames.GetValueOrDefault(step)} frames");
        var found = probe.Found.ToList();
        var stepsBeyond = steps.Where(p => p.Value != 0).ToList();
        Assert.True(found.Count == 0 && stepsBeyond.Count == 0,
            "allocated after the warm-up round: " + string.Join("; ", stepsBeyond.Select(p => $"{p.Key} step {p.Value} B")) + "; by part: " +
            string.Join("; ", found.Select(p => $"{p.Key.Step}: {p.Key.Part}{(p.Key.Who is null ? "" : " of " + p.Key.Who.Name)} {p.Value} B")));
    }

    /// <summary>One round as a player plays it: start, shake, put down (again while a die leans), stake 10 on every picture from every seat, open, result.</summary>
    private static void PlayRound(GameFixture f, PartBytes probe, Dictionary<string, int>? frames, Dictionary<string, long> steps)
    {
        var flow = f.Flow;
        var gui = f.Gui;
        void Run(string step, double seconds, Func<bool>? until = null)
        {
            var end = f.Host.Now + seconds;
            while (f.Host.Now < end - 1e-9 || (until is not null && !until()))
            {
                if (f.Host.Now > end + 30) Assert.Fail($"the {step} step did not end");
                probe.Charge();
                probe.Step = frames is null ? null : step;
                var collections = GC.CollectionCount(0);
                var before = GC.GetAllocatedBytesForCurrentThread();
                f.Host.Frame();
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                probe.Charge();
                probe.Step = null;
                // A collection during the frame (other tests allocate meanwhile) retires the thread's
                // allocation context, whose unused rest then counts as allocated: such a frame is not counted.
                if (GC.CollectionCount(0) != collections) bytes = probe.Discard(frames);
                else probe.Keep();
                if (frames is null) continue;
                CollectionsMarshal.GetValueRefOrAddDefault(frames, step, out _)++;
                if (bytes != 0) CollectionsMarshal.GetValueRefOrAddDefault(steps, step, out _) += bytes;
            }
        }

        Run("start", 1, () => flow.isReadyToShake);
        gui.StartSequence(flow.TapToZoomInAndShake());
        Run("shaking", 4.5, () => flow.isReadyToBet);
        for (var attempt = 0; ; attempt++)
        {
            Assert.True(attempt < 6, "the dice never lay in place");
            gui.StartSequence(flow.TapToZoomOutAndStartBet());
            Run("landing", 2, () => flow.isReadyToOpen || flow.isReadyToBet);
            if (flow.isReadyToOpen) break;
            f.Dice.isPressShake = true;
            Run("landing", 1);
            f.Dice.isPressShake = false;
            Run("landing", 2.5);
        }
        foreach (var seat in Seats.All)
        {
            f.Chips.valueFromTappedChip([seat, "10"]);
            foreach (var p in Pictures) gui.BetOnPicture(p);
        }
        Run("betting", 1);
        gui.StartSequence(flow.TapToZoomInAndOpen());
        Run("opening", 2.5, () => flow.isReadyToShowResult);
        gui.StartSequence(flow.TapToZoomOutAndShowResult());
        Run("result", 0, () => flow.isReadyToShake);
    }

    /// <summary>Bytes by the innermost part of the frame that allocated them (a hook, a sequence's routine, a loop step).</summary>
    private sealed class PartBytes : IFrameProbe
    {
        private readonly (string Part, object? Who)[] _stack = new (string, object?)[64];
        private int _depth;
        private long _last = GC.GetAllocatedBytesForCurrentThread();

        /// <summary>The step whose frame runs now; null: not counting.</summary>
        public string? Step { get; set; }
        /// <summary>Bytes by step, part and the type of the component or routine; sized up front, so counting adds nothing.</summary>
        public Dictionary<(string Step, string Part, Type? Who), long> Found { get; } = new(256);

        private readonly Dictionary<(string Step, string Part, Type? Who), long> _frame = new(256);

        /// <summary>Frames left out because a collection ran during them.</summary>
        public int Discarded { get; private set; }

        /// <summary>The frame's bytes count.</summary>
        public void Keep()
        {
            foreach (var (key, bytes) in _frame) CollectionsMarshal.GetValueRefOrAddDefault(Found, key, out _) += bytes;
            _frame.Clear();
        }

        /// <summary>The frame's bytes do not count (answers 0 for its total).</summary>
        public long Discard(object? counting)
        {
            if (counting is not null) Discarded++;
            _frame.Clear();
            return 0;
        }

        public PartBytes()
        {
            _frame[("", "", typeof(PartBytes))] = 0;
            _frame[("", "", typeof(PartBytes))] = 0;
            _frame.Clear();
            // The table's first keys make its comparers: done here, not in a counted frame.
            Found[("", "", typeof(PartBytes))] = 0;
            Found[("", "", typeof(PartBytes))] = 0;
            Found.Clear();
        }

        public void Begin(string part, object? who)
        {
            Charge();
            if (_depth < _stack.Length) _stack[_depth] = (part, who);
            _depth++;
        }

        public void End()
        {
            Charge();
            if (_depth > 0) _depth--;
        }

        public void Charge()
        {
            var now = GC.GetAllocatedBytesForCurrentThread();
            var delta = now - _last;
            if (delta == 0 || Step is null)
            {
                _last = now;
                return;
            }
            var (part, who) = _depth == 0 ? ("between parts", null) : _stack[Math.Min(_depth, _stack.Length) - 1];
            CollectionsMarshal.GetValueRefOrAddDefault(_frame, (Step, part, who?.GetType()), out _) += delta;
            _last = GC.GetAllocatedBytesForCurrentThread();
        }
    }
}

/// <summary>
/// Tests that count the bytes their thread allocates run alone: a collection that other tests cause
/// retires the thread's allocation context, and its unused rest would count as allocated.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CountingBytes
{
    public const string Name = "Counting bytes";
}
