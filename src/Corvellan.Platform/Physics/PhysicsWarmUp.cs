using System.Numerics;

namespace Corvellan.Platform;

/// <summary>
/// Runs the physics for a moment in an engine of its own that nothing sees or hears: dice (rounded boxes)
/// shaken in a moving closed cup of boxes on a slab, chips (cylinders) dropped beside it, rays cast. The
/// runtime then compiles the physics code on the thread that calls this, not in the first frame that
/// steps a world (tens of milliseconds in a build compiled as it runs). Safe on any thread; it shares no
/// state with other engines.
/// </summary>
public static class PhysicsWarmUp
{
    /// <summary>Steps the warm-up world for <paramref name="seconds"/> of its own time (at least one frame).</summary>
    public static void Run(double seconds = 0.5)
    {
        var host = new HeadlessHost(faults: FaultPolicy.Rethrow);
        try
        {
            host.LoadScene(Build, "Physics warm-up");
            var frames = Math.Max(1, (int)Math.Ceiling(seconds * 60));
            for (var i = 0; i < frames; i++) host.Frame();
        }
        // Its native buffers are not the managed heap's: they go now, not with the engine.
        finally { host.Engine.Physics.ReleaseWorld(); }
    }

    private static void Build(SceneBuilder b)
    {
        var slab = b.Create("Slab");
        slab.AddComponent<BoxCollider>(c =>
        {
            c.Size = new Vector3(9, 2, 12);
            c.Center = new Vector3(0, -1, 0);
            c.Friction = 0;
        });
        var cup = b.Create("Cup");
        var body = cup.AddComponent<RigidBody>(r =>
        {
            r.Motion = RigidBodyMotion.Kinematic;
            r.UseGravity = false;
            r.Friction = 0;
        });
        for (var i = 0; i < 4; i++)
        {
            var theta = MathF.PI / 2 * i;
            var wall = b.Create("Wall", cup);
            wall.Transform.LocalPosition = new Vector3(MathF.Cos(theta) * 1.25f, 0.9f, MathF.Sin(theta) * 1.25f);
            wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 - theta);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(3, 1.8f, 1));
        }
        var lid = b.Create("Lid", cup);
        lid.Transform.LocalPosition = new Vector3(0, 1.3f, 0);
        lid.AddComponent<BoxCollider>(c => c.Size = new Vector3(3, 1, 3));
        var dice = new List<RigidBody>();
        for (var i = 0; i < 3; i++)
        {
            var die = b.Create("Die", null);
            die.Transform.Position = new Vector3(0.3f * (i - 1), 0.2f + 0.3f * i, 0);
            die.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(0.3f);
                c.EdgeRadius = 0.03f;
            });
            dice.Add(die.AddComponent<RigidBody>(r =>
            {
                r.Mass = 10;
                r.MaxAngularVelocity = 70;
                r.Friction = 1;
                r.Restitution = 0.7f;
            }));
        }
        for (var i = 0; i < 2; i++)
        {
            var chip = b.Create("Chip");
            chip.Transform.Position = new Vector3(2.5f, 0.1f + 0.2f * i, 0);
            chip.AddComponent<CylinderCollider>(c => { c.Radius = 0.3f; c.Height = 0.05f; });
            chip.AddComponent<RigidBody>();
        }
        b.Create("Shaker").AddComponent<Shaker>(s =>
        {
            s.Cup = body;
            s.Dice = dice;
        });
    }

    private sealed class Shaker : Component
    {
        public RigidBody Cup = null!;
        public List<RigidBody> Dice = null!;
        private int _ticks;

        public override void OnPhysicsTick()
        {
            _ticks++;
            Cup.MovePosition(new Vector3(0.05f * MathF.Sin(_ticks * 0.7f), 0, 0));
            Cup.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.02f * _ticks));
            foreach (var d in Dice)
            {
                d.AddForce(new Vector3(MathF.Sin(_ticks), 1, MathF.Cos(_ticks)) * 300);
                d.AddSpin(new Vector3(0, 50, 0));
                _ = d.Velocity + d.AngularVelocity;
                _ = d.IsSleeping;
            }
            if (_ticks == 10) foreach (var d in Dice) d.Friction = 0.03f;
            Engine.Physics.Raycast(new Ray(new Vector3(0, 5, 0), -Vector3.UnitY), 10, out _);
        }
    }
}
