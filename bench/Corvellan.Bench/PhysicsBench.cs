/*
 * Measures what the platform adds to the cost of plain Jitter2 by playing one throw script through
 * both and printing their rates side by side. Run builds a PlatformRun and a BareRun from the same
 * seed; each keeps one world for all its throws, and its Throws method resets the dice, times the
 * ticks and returns a Result. The script exists twice, in BenchDie.OnPhysicsTick and in
 * BareRun.Tick, sharing only the constants, axes, start places and cup parts, so a change to
 * forces, friction steps or the order of random draws must go into both.
 */
using System.Diagnostics;
using System.Numerics;
using Corvellan.Platform;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using RigidBody = Corvellan.Platform.RigidBody;

namespace Corvellan.Bench;

/// <summary>
/// Three dice (side 0.3, mass 10) in a closed box cup on a table, shaken the game's way for 2 s (every
/// tick a push of up to 300 along a random own axis and a spin change of 1000 rad/s about the die's axis,
/// capped at 70 rad/s), then left to settle for 2 s. The same throws run through the platform's physics
/// (the whole frame loop, one physics tick per frame) and on bare Jitter2, one core each, in this process.
/// </summary>
public sealed class PhysicsBench : IBenchCommand
{
    internal const int ShakeTicks = 100;
    /// <summary>
    /// Counts the shake too: ticks 0 to 99 push the dice and ticks 100 to 199 let them settle, 4 s
    /// in all at 0.02 s a tick.
    /// </summary>
    internal const int ThrowTicks = 200;
    internal const float DieSize = 0.3f;
    internal const float DieMass = 10f;
    internal const float SpinCap = 70f;
    internal static readonly Vector3[] Axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
    /// <summary>
    /// The height 0.15 is half a die, so the dice start resting on the table top at y = 0; centres
    /// 0.3 apart put neighbouring faces just in contact.
    /// </summary>
    internal static readonly Vector3[] Starts = [new(-0.3f, 0.15f, 0), new(0, 0.15f, 0), new(0.3f, 0.15f, 0)];

    // The cup: inner half-width 0.75, inside height 0.8; walls and lid 0.3 thick; the table 2 thick.
    internal static readonly (Vector3 At, Vector3 Size)[] CupParts =
    [
        (new(-0.9f, 0.4f, 0), new(0.3f, 0.8f, 2.1f)),
        (new(0.9f, 0.4f, 0), new(0.3f, 0.8f, 2.1f)),
        (new(0, 0.4f, 0.9f), new(2.1f, 0.8f, 0.3f)),
        (new(0, 0.4f, -0.9f), new(2.1f, 0.8f, 0.3f)),
        (new(0, 0.95f, 0), new(2.1f, 0.3f, 2.1f)),
    ];

    public string Name => "physics";
    public string Description => "three dice shaken in a closed cup: ticks per second and bytes per tick, against bare Jitter2";

    public int Run(string[] args)
    {
        // A missing, unreadable, zero or negative count falls back to 100, so Throws gets at least
        // one throw and its divisions by ticks and time have something to divide by.
        var throws = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 100;
        Console.WriteLine($"Physics: {throws} throws of {ThrowTicks} ticks (0.02 s, two world steps each), 3 dice, one core.");

        // Warm up both, then measure each twice, interleaved, and keep the better run of each.
        new PlatformRun(1).Throws(10);
        new BareRun(1).Throws(10);
        // Null only until the first round fills them. The whole Result of the faster run is kept,
        // so bytes, escapes and touches belong to the same run as the printed speed.
        Result? ours = null, bare = null;
        for (var round = 0; round < 2; round++)
        {
            var o = new PlatformRun(42).Throws(throws);
            var b = new BareRun(42).Throws(throws);
            if (ours is null || o.TicksPerSecond > ours.TicksPerSecond) ours = o;
            if (bare is null || b.TicksPerSecond > bare.TicksPerSecond) bare = b;
        }
        Print("platform", ours!);
        Print("bare Jitter2", bare!);
        // A ratio of 0.800 means the platform gets through 80 ticks in the time bare Jitter2 needs
        // for 100.
        Console.WriteLine($"  ratio platform / bare: {ours!.TicksPerSecond / bare!.TicksPerSecond:F3} of the ticks per second");
        return 0;
    }

    private static void Print(string what, Result r) =>
        Console.WriteLine($"  {what,-13} {r.TicksPerSecond,9:F0} ticks/s  {r.TicksPerSecond / ThrowTicks,7:F1} throws/s  " +
                          $"{r.BytesPerTick,8:F1} bytes/tick  escapes {r.Escapes}/{r.Throws * 3} dice" +
                          (r.Touches >= 0 ? $"  touches reported {r.Touches}" : ""));

    /// <summary>
    /// Touches is -1 when the run doesn't count them, which makes Print leave that column out; zero
    /// is a real count and is printed.
    /// </summary>
    internal sealed record Result(int Throws, double TicksPerSecond, double BytesPerTick, int Escapes, long Touches);

    /// <summary>
    /// Tests the die's centre against the cup's inner faces: a wall centred at 0.9 and 0.3 thick
    /// has its face at 0.9 - 0.15 = 0.75, and the lid's is at 0.95 - 0.15 = 0.8. A corner poking
    /// into a wall doesn't count. These limits must follow CupParts.
    /// </summary>
    internal static bool Escaped(Vector3 p) => p.Y < 0 || p.Y > 0.8f || MathF.Abs(p.X) > 0.75f || MathF.Abs(p.Z) > 0.75f;

    /// <summary>The throws through the platform: scene objects, components, the frame loop.</summary>
    private sealed class PlatformRun
    {
        private readonly HeadlessHost _host;
        private readonly BenchDie[] _dice = new BenchDie[3];

        public PlatformRun(int seed)
        {
            // The frame time equals the fixed step, which gives one physics tick per frame;
            // BenchDie counts its own ticks and relies on this to stay in line with the frames
            // that Throws runs.
            _host = new HeadlessHost(random: new SystemRandomSource(seed), frameSeconds: Time.FixedStep);
            _host.LoadScene(b =>
            {
                var table = b.Create("Table");
                table.Transform.Position = new Vector3(0, -1, 0);
                table.AddComponent<BoxCollider>(c => { c.Size = new Vector3(10, 2, 10); c.Friction = 0; });
                var cup = b.Create("Cup_Body");
                // The cup stays where it is; the shaking comes from pushes on the dice inside it.
                cup.AddComponent<RigidBody>(r => { r.Motion = RigidBodyMotion.Kinematic; r.Friction = 0; });
                foreach (var (at, size) in CupParts)
                {
                    var part = b.Create("Wall", cup);
                    part.Transform.LocalPosition = at;
                    part.AddComponent<BoxCollider>(c => c.Size = size);
                }
                var parent = b.Create("DicesParent");
                for (var i = 0; i < 3; i++)
                {
                    var die = b.Create($"Dice{i + 1}", parent);
                    die.Transform.Position = Starts[i];
                    die.AddComponent<RigidBody>(r => { r.Mass = DieMass; r.MaxAngularVelocity = SpinCap; });
                    die.AddComponent<BoxCollider>(c => c.Size = new Vector3(DieSize));
                    // Added after the RigidBody because BenchDie.OnCreate looks that body up and
                    // keeps it for every later throw.
                    _dice[i] = die.AddComponent<BenchDie>(d => d.Start = Starts[i]);
                }
            });
            // Runs one frame of zero length before the first throw, outside the timed part.
            _host.Frame(0);
        }

        public Result Throws(int count)
        {
            var escapes = 0;
            long touches = 0;
            var ticks = 0L;
            var elapsed = TimeSpan.Zero;
            var bytes = 0L;
            for (var t = 0; t < count; t++)
            {
                // The reset comes before the byte count and the clock start, so only the ticks are
                // measured.
                foreach (var d in _dice) d.NewThrow();
                var bytes0 = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                for (var i = 0; i < ThrowTicks; i++) _host.Frame(Time.FixedStep);
                elapsed += watch.Elapsed;
                bytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
                ticks += ThrowTicks;
                foreach (var d in _dice)
                {
                    // Looked at once, after the last tick, so a die that left the cup and came
                    // back within the throw isn't counted.
                    if (Escaped(d.Transform.Position)) escapes++;
                    // Must be read here, since the next NewThrow sets the count back to zero.
                    touches += d.Touches;
                }
            }
            return new Result(count, ticks / elapsed.TotalSeconds, (double)bytes / ticks, escapes, touches);
        }
    }

    /// <summary>A die as the game drives it: shaken for 2 s, its materials changed as the shake ends, impacts counted.</summary>
    private sealed class BenchDie : Component
    {
        public Vector3 Start;
        public long Touches;
        private Vector3 _spinAxis;
        private int _tick;
        private RigidBody _rb = null!;

        public override void OnCreate() => _rb = GetComponent<RigidBody>()!;

        public void NewThrow()
        {
            Transform.Position = Start;
            Transform.Rotation = Quaternion.Identity;
            _rb.Velocity = Vector3.Zero;
            _rb.AngularVelocity = Vector3.Zero;
            _rb.Friction = 1f;
            _rb.Restitution = 0.7f;
            _spinAxis = Axes[Random.Range(0, 6)];
            _tick = 0;
            Touches = 0;
        }

        public override void OnPhysicsTick()
        {
            if (_tick < ShakeTicks)
            {
                // The axis is drawn before the strength, as in BareRun.Tick. A throw takes 3 draws
                // for the spin axes and 2 x 3 x 100 for the pushes, 603 in all, and equal seeds
                // match only while both sides draw in the same order.
                _rb.AddRelativeForce(Axes[Random.Range(0, 6)] * (Random.Value * 300f));
                _rb.AddRelativeSpin(_spinAxis * 1000f);
            }
            else if (_tick == ShakeTicks)
            {
                _rb.Friction = 0.03f;
                _rb.Restitution = 0f;
            }
            else if (_tick == ShakeTicks + 75) _rb.Friction = 0.3f;
            _tick++;
        }

        public override void OnCollision(Collision collision) => Touches++;
    }

    /// <summary>The same throws on Jitter2 alone: bodies, velocity changes, the spin cap, nothing else.</summary>
    private sealed class BareRun
    {
        private readonly World _world;
        private readonly JBody[] _dice = new JBody[3];
        private readonly Vector3[] _spinAxes = new Vector3[3];
        private readonly SystemRandomSource _random;

        public BareRun(int seed)
        {
            _random = new SystemRandomSource(seed);
            _world = new World { SolveMode = SolveMode.Deterministic };
            // The platform's worlds start with a small broad-phase pair table; so does this one, so that the
            // two runs differ only by the platform's own work.
            PhysicsWorld.ShrinkPairTable(_world);
            var table = _world.CreateRigidBody();
            table.AddShape(new BoxShape(10, 2, 10));
            table.Position = new JVector(0, -1, 0);
            table.MotionType = MotionType.Static;
            table.Friction = 0;
            var cup = _world.CreateRigidBody();
            foreach (var (at, size) in CupParts)
                cup.AddShape(new TransformedShape(new BoxShape(size.X, size.Y, size.Z), at), MassInertiaUpdateMode.Preserve);
            cup.MotionType = MotionType.Kinematic;
            cup.Friction = 0;
            for (var i = 0; i < 3; i++)
            {
                var d = _world.CreateRigidBody();
                d.AddShape(new BoxShape(DieSize));
                d.SetMassInertia(DieMass);
                _dice[i] = d;
            }
        }

        public Result Throws(int count)
        {
            var escapes = 0;
            var ticks = 0L;
            var elapsed = TimeSpan.Zero;
            var bytes = 0L;
            for (var t = 0; t < count; t++)
            {
                for (var i = 0; i < 3; i++)
                {
                    var d = _dice[i];
                    d.Position = Starts[i];
                    d.Orientation = JQuaternion.Identity;
                    d.Velocity = JVector.Zero;
                    d.AngularVelocity = JVector.Zero;
                    SetMaterial(d, 1f, 0.7f);
                    _spinAxes[i] = Axes[_random.Range(0, 6)];
                }
                var bytes0 = GC.GetAllocatedBytesForCurrentThread();
                var watch = Stopwatch.StartNew();
                for (var tick = 0; tick < ThrowTicks; tick++) Tick(tick);
                elapsed += watch.Elapsed;
                bytes += GC.GetAllocatedBytesForCurrentThread() - bytes0;
                ticks += ThrowTicks;
                foreach (var d in _dice)
                    if (Escaped(d.Position)) escapes++;
            }
            // Bare dice have no collision callback, so touches are given as -1, not counted.
            return new Result(count, ticks / elapsed.TotalSeconds, (double)bytes / ticks, escapes, -1);
        }

        private void Tick(int tick)
        {
            for (var i = 0; i < 3; i++)
            {
                var d = _dice[i];
                if (tick < ShakeTicks)
                {
                    Quaternion q = d.Orientation;
                    // Turns the push from the die's own axes into world axes, using the
                    // orientation at the start of the tick for both push and spin.
                    var push = Vector3.Transform(Axes[_random.Range(0, 6)] * (_random.Value * 300f), q);
                    // Force times time over mass, applied at once as a velocity change: the
                    // strongest push adds 300 x 0.02 / 10 = 0.6 to the speed.
                    d.Velocity = (Vector3)d.Velocity + push * Time.FixedStep / DieMass;
                    d.AngularVelocity = (Vector3)d.AngularVelocity + Vector3.Transform(_spinAxes[i] * 1000f, q);
                }
                else if (tick == ShakeTicks) SetMaterial(d, 0.03f, 0f);
                else if (tick == ShakeTicks + 75) SetMaterial(d, 0.3f, 0f);
            }
            // Two half steps of 0.01 s make up one tick. The cap before each step cuts down the
            // spin just added, and the one after it cuts what contacts added, so no step starts or
            // ends above the limit.
            for (var s = 0; s < 2; s++)
            {
                Cap();
                _world.Step(Time.FixedStep / 2, false);
                Cap();
            }
        }

        private void Cap()
        {
            foreach (var d in _dice)
            {
                Vector3 w = d.AngularVelocity;
                var sq = w.LengthSquared();
                // Scales the whole vector, keeping the spin's direction: a length of 1000 is
                // multiplied by 0.07 to give 70. A zero spin never gets here, so there is no
                // division by zero.
                if (sq > SpinCap * SpinCap) d.AngularVelocity = w * (SpinCap / MathF.Sqrt(sq));
            }
        }

        /// <summary>
        /// Contacts carry their own friction and restitution, so those already touching are
        /// rewritten along with the body. The larger value of the pair wins: after the first die
        /// drops to 0.03, its contact with a die still at 1 stays at 1 until that die's own call
        /// brings it to 0.03.
        /// </summary>
        private static void SetMaterial(JBody d, float friction, float restitution)
        {
            d.Friction = friction;
            d.Restitution = restitution;
            foreach (var a in d.Contacts)
            {
                // Taken by reference so that the writes reach the contact data itself and not a
                // local copy.
                ref var c = ref a.Handle.Data;
                c.Friction = MathF.Max(a.Body1.Friction, a.Body2.Friction);
                c.Restitution = MathF.Max(a.Body1.Restitution, a.Body2.Restitution);
            }
        }
    }
}
