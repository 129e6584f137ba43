/*
 * Splits seeded throws over worker threads, each with its own harness and its own watch, so the
 * workers share only the list of lines and the total, both under one lock. The watch compares each
 * die's place with the one it had a tick earlier and keeps a line when the die goes from inside to
 * outside. After each throw the worker drains those lines into the shared list, and they are
 * printed once the workers have joined.
 */
using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Testing;
using Corvellan.Game.Scenes;
using Corvellan.Platform;

namespace Corvellan.Bench;

/// <summary>
/// Where dice leave the closed cup: seeded throws of the real dice and cup with a watch on every physics
/// tick; for each die that leaves the cup's inside, the tick, the phase of the throw, and the die's pose
/// and velocities on the tick before and the tick it left. Usage: escapes [COUNT=2000] [THREADS=cores] [SEED=1].
/// </summary>
public sealed class EscapesBench : IBenchCommand
{
    public string Name => "escapes";
    public string Description => "where dice leave the closed cup: escapes [count=2000] [threads=cores] [seed=1]";

    public int Run(string[] args)
    {
        // A missing, unreadable, zero or negative argument gives the fallback.
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) && v > 0 ? v : fallback;
        var count = Arg(0, 2000);
        var threads = Math.Min(Arg(1, Environment.ProcessorCount), count);
        var seed = Arg(2, 1);
        var lines = new List<string>();
        var total = 0;
        var workers = Enumerable.Range(0, threads).Select(w => new Thread(() =>
        {
            // The first workers take the remainder: 2000 throws on 12 threads give 8 workers 167
            // and 4 workers 166.
            var n = count / threads + (w < count % threads ? 1 : 0);
            // Seeds depend on the worker's index, so repeating a run's throws needs the same
            // thread count as well as the same seed.
            var harness = new ThrowHarness(seed * 7919 + w);
            var watch = harness.Host.Engine.FindComponent<DicesParent>()!.Owner.AddComponent<EscapeWatch>();
            for (var i = 0; i < n; i++)
            {
                watch.Throw = i;
                var r = harness.Throw();
                lock (lines)
                {
                    total += r.Escaped;
                    foreach (var l in watch.Drain()) lines.Add($"w{w} throw {i}: {l}");
                }
            }
        })).ToList();
        foreach (var t in workers) t.Start();
        foreach (var t in workers) t.Join();
        foreach (var l in lines) Console.WriteLine(l);
        Console.WriteLine($"{count} throws: {total} dice counted outside at the put-down; {lines.Count} departures seen");
        // The exit code follows the harness's count at the put-down, not the departures the watch
        // saw.
        return total == 0 ? 0 : 1;
    }

    /// <summary>Watches the dice every physics tick while the cup stands closed.</summary>
    private sealed class EscapeWatch : Component
    {
        public int Throw;
        private readonly List<string> _found = new();
        private DicesParent? _parent;
        private CupBody? _cup;
        private readonly Dictionary<Dice, (bool Inside, string State)> _last = new();

        public IEnumerable<string> Drain()
        {
            // Copied before the clear, so the caller's lines outlive the next throw.
            var copy = _found.ToArray();
            _found.Clear();
            return copy;
        }

        public override void OnCreate()
        {
            _parent = GetComponent<DicesParent>();
            _cup = FindComponent<CupBody>();
        }

        public override void OnPhysicsTick()
        {
            if (_parent is null || _cup is null) return;
            // Closed only gates the report; the last state is recorded with the cup open too.
            var closed = _cup.IsSolid && Vector3.Distance(_cup.Transform.Position, CupBody.ClosedPoint) < 1e-3f;
            foreach (var d in _parent.Dice)
            {
                var b = d.Body!;
                var p = b.Position - _cup.Transform.Position;
                var r = new Vector2(p.X, p.Z).Length();
                var inside = r <= RoundModels.CupInnerRadius + 0.05f && p.Y >= 0 && p.Y <= RoundModels.CupHeight;
                var angle = MathF.Atan2(p.Z, p.X) * 180 / MathF.PI;
                // The remainder keeps the sign in C#, hence the second step: -100 degrees gives
                // -10, then 20.
                var sector = ((angle % 30) + 30) % 30;
                var state = $"tick {Time.PhysicsTickCount} pos ({p.X:F3},{p.Y:F3},{p.Z:F3}) r {r:F3} sector {sector:F1} v ({b.Velocity.X:F2},{b.Velocity.Y:F2},{b.Velocity.Z:F2}) |v| {b.Velocity.Length():F2} w |{b.AngularVelocity.Length():F1}| {(_parent.isAutoShaking ? "shaking" : $"since shake {_parent.secondsSinceShake:F2}")}";
                // Only the crossing counts, so a die that stays outside adds no more lines.
                if (_last.TryGetValue(d, out var prev) && prev.Inside && !inside && closed)
                {
                    // Height is tested first: a die below the base and beyond the radius is put
                    // down to the table.
                    var where = p.Y < 0 ? "table" : p.Y > RoundModels.CupHeight ? "lid" : "wall";
                    _found.Add($"{d.DiceName} through the {where}\n    before {prev.State}\n    after  {state}");
                }
                _last[d] = (inside, state);
            }
        }
    }
}
