/*
 * Run times both sides in one process and prints how they compare, or runs one side alone when the
 * first argument names it. Both simulations are built once and carry on from throw to throw, so
 * each throw starts from where the last left the dice. Speeds come from differences between
 * counters read before and after each batch: PhysicsTicks, TickBytes and ShakeAndRestTicks on the
 * harness, Ticks on BareThrows. A last pass hooks a probe into the harness's engine to split its
 * allocations by part of the frame.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Testing;
using Corvellan.Game.Scenes;
using Corvellan.Platform;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvellan.Bench;

/// <summary>
/// The throw harness against the same throws on bare Jitter2, one core, in this process, interleaved:
/// each round runs COUNT harness throws, then COUNT bare throws of the same world (table, twelve-sided
/// cup shell, three dice with the scene's shape, mass, inertia, spin cap and surface schedule; the
/// cup's shell leaves the world while the cup moves, as it does in the game). Prints, over the rounds,
/// min / median / max of the harness's ticks per second as a share of bare Jitter2's, of the harness's
/// throws per second, and the bytes allocated per tick by each.
/// Usage: throws-speed [ROUNDS=5] [COUNT=200] [SEED=1].
/// </summary>
public sealed class ThrowsSpeedBench : IBenchCommand
{
    public string Name => "throws-speed";
    public string Description => "throw harness against bare Jitter2, interleaved: throws-speed [rounds=5] [count=200] [seed=1], or throws-speed harness|bare N";

    /// <summary>
    /// Returns 0 on both paths: the figures are for reading and no target is checked.
    /// </summary>
    public int Run(string[] args)
    {
        // "throws-speed harness N" or "throws-speed bare N": N throws of one side only, for an instruction
        // count under callgrind (run with N and with 0, and take the difference).
        if (args.Length >= 2 && args[0] is "harness" or "bare" && int.TryParse(args[1], out var only) && only >= 0)
        {
            long ticks;
            if (args[0] == "harness")
            {
                var h = new ThrowHarness(1);
                // Read after construction, so ticks run while the harness is set up are not
                // counted and N = 0 reports 0 ticks.
                var t0 = h.PhysicsTicks;
                for (var i = 0; i < only; i++) h.Throw();
                ticks = h.PhysicsTicks - t0;
            }
            else
            {
                var b = new BareThrows(1);
                for (var i = 0; i < only; i++) b.Throw();
                ticks = b.Ticks;
            }
            Console.WriteLine($"{args[0]}: {only} throws, {ticks} ticks");
            return 0;
        }
        // A missing, unreadable, zero or negative argument gives the fallback, so rounds and count
        // are at least 1 and the divisions and medians below have data.
        int Arg(int i, int fallback) => args.Length > i && int.TryParse(args[i], out var v) && v > 0 ? v : fallback;
        var rounds = Arg(0, 5);
        var count = Arg(1, 200);
        var seed = Arg(2, 1);

        var harness = new ThrowHarness(seed);
        var bare = new BareThrows(seed);
        // Warm up both (the runtime compiles hot code again after its first calls).
        for (var i = 0; i < 100; i++)
        {
            harness.Throw();
            bare.Throw();
        }
        var ratios = new List<double>();
        var harnessRates = new List<double>();
        var bareRates = new List<double>();
        var harnessBytes = new List<double>();
        var bareBytes = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            var ticks0 = harness.PhysicsTicks;
            var (tickBytes0, countedTicks0) = (harness.TickBytes, harness.ShakeAndRestTicks);
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < count; i++) harness.Throw();
            var hSeconds = sw.Elapsed.TotalSeconds;
            var hTicks = harness.PhysicsTicks - ticks0;

            var b0 = bare.Ticks;
            var bytes0 = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            for (var i = 0; i < count; i++) bare.Throw();
            var bSeconds = sw.Elapsed.TotalSeconds;
            // Counts this thread's allocations over whole throws, AddCup's shapes included. The
            // harness figure comes from its own counters and covers shake and rest ticks only, so
            // the two are not like for like.
            bareBytes.Add((double)(GC.GetAllocatedBytesForCurrentThread() - bytes0) / (bare.Ticks - b0));
            var bTicks = bare.Ticks - b0;

            // Compared per tick because the two sides may need different numbers of ticks for a
            // throw. With 40,000 ticks in 2 s against 40,000 in 1.6 s it is 20,000 / 25,000 = 0.8;
            // above 1 the harness is the faster.
            var ratio = (hTicks / hSeconds) / (bTicks / bSeconds);
            ratios.Add(ratio);
            harnessRates.Add(count / hSeconds);
            bareRates.Add(count / bSeconds);
            harnessBytes.Add((double)(harness.TickBytes - tickBytes0) / (harness.ShakeAndRestTicks - countedTicks0));
            Console.WriteLine(Inv($"  round {r + 1}: harness {count / hSeconds:F1} throws/s ({hTicks / (double)count:F1} ticks each), bare {count / bSeconds:F1} throws/s ({bTicks / (double)count:F1} ticks each); harness / bare per tick {ratio:F3}"));
        }
        Console.WriteLine(Inv($"harness / bare Jitter2 per tick: min {ratios.Min():F3}, median {Median(ratios):F3}, max {ratios.Max():F3} over {rounds} rounds of {count} throws"));
        Console.WriteLine(Inv($"harness throws per second on one core: min {harnessRates.Min():F1}, median {Median(harnessRates):F1}, max {harnessRates.Max():F1} (bare: median {Median(bareRates):F1})"));
        Console.WriteLine(Inv($"bytes per tick: harness {Median(harnessBytes):F3} (shake and rest ticks; max of a round {harnessBytes.Max():F3}), bare {Median(bareBytes):F2} (all ticks, its cup's new shapes included)"));

        // Where the harness's bytes go, by part of the frame, over a few more throws: in the ticks of the
        // shakes and the waits for rest, and in the cup's moves between them.
        foreach (var inWindow in new[] { true, false })
        {
            var probe = new AllocationProbe();
            harness.Host.Engine.Probe = probe;
            var frames = 0L;
            var ticksBefore = harness.Host.Engine.Time.FrameCount;
            // Called with true when a window of shake or rest ticks opens and false when it
            // closes. Frames are added at the end of the kind being measured: at a close when
            // inWindow is true, at an opening when it is false. Every call moves ticksBefore on,
            // so the other kind's frames are left out.
            harness.TickWindow = on =>
            {
                probe.Counting = on == inWindow;
                var now = harness.Host.Engine.Time.FrameCount;
                if (!on == inWindow) frames += now - ticksBefore;
                ticksBefore = now;
            };
            // No window is open before the first throw, so counting starts switched on only for
            // the pass that measures the cup's frames.
            probe.Counting = !inWindow;
            for (var i = 0; i < 20; i++) harness.Throw();
            probe.Counting = false;
            // The callback holds this pass's probe and counters, so it is taken off before the
            // next pass sets its own.
            harness.TickWindow = null;
            harness.Host.Engine.Probe = null;
            Console.WriteLine(inWindow ? "bytes per frame by part, shake and rest frames of 20 throws:" : "bytes per frame by part, the cup's frames of 20 throws:");
            probe.Report((int)Math.Max(1, frames), "  ");
        }
        return 0;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its round order. An even count gives the mean of
    /// the middle two: 1, 2, 4, 9 gives 3. The list must not be empty.
    /// </summary>
    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>The harness's throw on Jitter2 alone, with the game scene's numbers.</summary>
    private sealed class BareThrows
    {
        /// <summary>
        /// A throw takes 50 ticks without the cup, 100 of shaking, then 4 to 400 of waiting, so 154
        /// to 550 in all. The least wait is 4 because the fifth resting check in a row ends the
        /// loop before its tick.
        /// </summary>
        private const int CupMoveTicks = 50, ShakeTicks = 100, RestTicks = 5, LimitTicks = 400;
        private static readonly Vector3[] Axes = [new(0, 1, 0), new(0, -1, 0), new(1, 0, 0), new(-1, 0, 0), new(0, 0, 1), new(0, 0, -1)];
        private readonly World _world;
        private readonly JBody[] _dice = new JBody[3];
        private readonly Vector3[] _spinAxes = new Vector3[3];
        private readonly SystemRandomSource _random;
        /// <summary>
        /// Belongs to no scene; it only holds the copied numbers and answers SurfaceFor.
        /// </summary>
        private readonly DicesParent _schedule = new();
        /// <summary>
        /// Null whenever the cup is out of the world.
        /// </summary>
        private JBody? _cup;

        public long Ticks { get; private set; }

        public BareThrows(int seed)
        {
            _random = new SystemRandomSource(seed);
            _world = new World { SolveMode = SolveMode.Deterministic };
            PhysicsWorld.ShrinkPairTable(_world);
            var table = _world.CreateRigidBody();
            table.AddShape(new BoxShape(9f, GameScene.TableThickness, 12f));
            // Half the thickness down puts the table's top face at y = 0, where the cup's walls
            // begin.
            table.Position = new JVector(0, -GameScene.TableThickness / 2, 0);
            table.MotionType = MotionType.Static;
            table.Friction = 0;
            for (var i = 0; i < 3; i++)
            {
                var d = _world.CreateRigidBody();
                d.AddShape(new RoundedBoxShape(new Vector3(RoundModels.DieSize), GameScene.DieEdgeRadius));
                d.SetMassInertia(GameScene.DieMass);
                // Needs the call above, which works out the inertia from the shape and mass. Both
                // arguments are inverses here, so dividing by the scale multiplies the inertia: a
                // scale of 2 halves the inverse and doubles the inertia.
                d.SetMassInertia(JSymmetricMatrix.Multiply(d.InverseInertia, 1f / GameScene.DieInertiaScale), 1f / GameScene.DieMass, setAsInverse: true);
                d.Position = GameScene.DiceStart[i];
                _dice[i] = d;
            }
            // The scene's surface schedule, read from the scene's dice parent.
            var host = new HeadlessHost();
            host.LoadScene(GameScene.BuildRound, "Schedule");
            var p = host.Engine.FindComponent<DicesParent>()!;
            // Copies the public float fields that can be written, leaving out constants and
            // read-only ones, so the schedule follows the scene's values without a second list of
            // them here.
            foreach (var f in typeof(DicesParent).GetFields().Where(f => f.FieldType == typeof(float) && !f.IsLiteral && !f.IsInitOnly)) f.SetValue(_schedule, f.GetValue(p));
        }

        /// <summary>
        /// Builds the cup at the origin, where it stays: the shake pushes the dice, not the cup.
        /// Throw removes the old cup first, so there is one at most.
        /// </summary>
        private void AddCup()
        {
            var c = _world.CreateRigidBody();
            const float solidWall = 1.0f, solidLid = 1.0f;
            // The wall's centre lies half its thickness outside the inner radius, which puts its
            // inner face exactly on that radius.
            var apothem = RoundModels.CupInnerRadius + solidWall / 2;
            // This is the side length of the polygon at the walls' outer faces, plus a little, so
            // neighbours overlap and leave no gap at the corners. With 12 sides and an outer
            // radius of 3 it is 6 * tan(15°) + 0.02, about 1.63.
            var wallWidth = 2 * (RoundModels.CupInnerRadius + solidWall) * MathF.Tan(MathF.PI / RoundModels.CupSides) + 0.02f;
            for (var i = 0; i < RoundModels.CupSides; i++)
            {
                var theta = 2 * MathF.PI * (i + 0.5f) / RoundModels.CupSides;
                var at = new Vector3(MathF.Cos(theta) * apothem, (RoundModels.CupHeight + solidLid) / 2, MathF.Sin(theta) * apothem);
                // Turns the box's thin z axis to point outwards along theta.
                var turn = JMatrix.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 - theta));
                c.AddShape(new TransformedShape(new BoxShape(wallWidth, RoundModels.CupHeight + solidLid, solidWall), at, turn), MassInertiaUpdateMode.Preserve);
            }
            var lidSize = 2 * (RoundModels.CupInnerRadius + solidWall);
            // The lid's underside is at CupHeight, and the walls reach up to its top.
            c.AddShape(new TransformedShape(new BoxShape(lidSize, solidLid, lidSize), new Vector3(0, RoundModels.CupHeight + solidLid / 2, 0)), MassInertiaUpdateMode.Preserve);
            c.MotionType = MotionType.Kinematic;
            c.AffectedByGravity = false;
            c.Friction = 0;
            _cup = c;
        }

        public void Throw()
        {
            if (_cup is not null)
            {
                _world.Remove(_cup);
                _cup = null;
            }
            for (var t = 0; t < CupMoveTicks; t++) Tick();
            AddCup();
            // The spin axis is drawn once per die and throw, while the push below is drawn anew
            // each tick.
            for (var i = 0; i < 3; i++) _spinAxes[i] = Axes[_random.Range(0, 6)];
            Surface(_schedule.SurfaceFor(0));
            for (var t = 0; t < ShakeTicks; t++)
            {
                for (var i = 0; i < 3; i++)
                {
                    var d = _dice[i];
                    // Wakes a die that has gone to sleep, so that the push moves it.
                    d.SetActivationState(true);
                    Quaternion q = d.Orientation;
                    var push = Vector3.Transform(Axes[_random.Range(0, 6)] * (_random.Value * 300f), q);
                    // Applies the push as a force over one whole tick: the change of velocity is
                    // force * time / mass.
                    d.Velocity = (Vector3)d.Velocity + push * Time.FixedStep / GameScene.DieMass;
                    // Adds 1000 along the die's own axis each tick; Cap, called from Tick, then
                    // limits the spin before the world steps.
                    d.AngularVelocity = (Vector3)d.AngularVelocity + Vector3.Transform(_spinAxes[i] * 1000f, q);
                }
                Tick();
            }
            var still = 0;
            var since = 0f;
            // NaN makes this differ from a surface of ordinary numbers, so the first pass sets the
            // surface.
            var last = new DiceSurface(float.NaN, 0, 0, 0);
            for (var t = 0; t < LimitTicks; t++)
            {
                since += Time.FixedStep;
                var s = _schedule.SurfaceFor(since);
                if (s != last)
                {
                    Surface(s);
                    last = s;
                }
                // A single check with a die moving starts the count again, so a die pausing at a
                // turning point does not end the throw.
                still = AllResting() ? still + 1 : 0;
                if (still >= RestTicks) break;
                Tick();
            }
        }

        /// <summary>
        /// A sleeping die counts as resting whatever its velocities; one that is awake must be
        /// below both limits.
        /// </summary>
        private bool AllResting()
        {
            foreach (var d in _dice)
            {
                if (!d.IsActive) continue;
                if (((Vector3)d.Velocity).Length() >= 0.02f || ((Vector3)d.AngularVelocity).Length() >= 0.1f) return false;
            }
            return true;
        }

        private void Surface(DiceSurface s)
        {
            foreach (var d in _dice)
            {
                d.Friction = s.Friction;
                d.Restitution = s.Restitution;
                d.Damping = (s.LinearDamping, s.AngularDamping);
                foreach (var a in d.Contacts)
                {
                    // Contacts that already exist hold their own values, so they are rewritten in
                    // place through the ref. A contact between two dice is visited twice: if
                    // friction falls from 0.6 to 0.2, the first visit still takes 0.6 from the die
                    // not yet set, and the second leaves 0.2.
                    ref var c = ref a.Handle.Data;
                    c.Friction = MathF.Max(a.Body1.Friction, a.Body2.Friction);
                    c.Restitution = MathF.Max(a.Body1.Restitution, a.Body2.Restitution);
                }
            }
        }

        /// <summary>
        /// One tick is two half steps but counts once. The spin is capped before each step, for
        /// what the shake added, and after it, for what collisions added. Passing false keeps the
        /// step on this thread.
        /// </summary>
        private void Tick()
        {
            for (var s = 0; s < 2; s++)
            {
                Cap();
                _world.Step(Time.FixedStep / 2, false);
                Cap();
            }
            Ticks++;
        }

        private void Cap()
        {
            foreach (var d in _dice)
            {
                Vector3 w = d.AngularVelocity;
                var sq = w.LengthSquared();
                // Shortens the vector and keeps its direction: with a limit of 10, (0, 30, 40) has
                // length 50 and becomes (0, 6, 8). Comparing squares saves the root for slower
                // dice.
                if (sq > GameScene.DieMaxSpin * GameScene.DieMaxSpin) d.AngularVelocity = w * (GameScene.DieMaxSpin / MathF.Sqrt(sq));
            }
        }
    }
}
