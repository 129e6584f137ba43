/*
 * Exercises the physics world with small scenes stepped by hand: forces, spins, rays, resting
 * colliders, touches, switching bodies on and off, allocations and repeatability. Fixture and Host
 * build the scenes, while LinePusher, Shaker and TouchRecorder act or record from the engine's own
 * callbacks during a tick. Most expected values follow from a fixed step of 0.02 s and a floor
 * whose top is at y = 0. Several tests reach through to the underlying Jitter2 bodies and worlds,
 * because contacts, shapes and table sizes are read there.
 */
using System.Numerics;

namespace Corvellan.Platform.Tests.Physics;

/// <summary>Records every touch its object reports.</summary>
public sealed class TouchRecorder : Component
{
    public readonly List<(string Other, Vector3 RelativeVelocity)> Touches = new();
    public override void OnCollision(Collision collision) => Touches.Add((collision.Other.Name, collision.RelativeVelocity));
}

/// <summary>Places its kinematic body along a straight line every physics tick.</summary>
public sealed class LinePusher : Component
{
    /// <summary>
    /// The first target is one step beyond this point, not the point itself.
    /// </summary>
    public Vector3 Start;
    public Vector3 Speed;
    public Quaternion TurnTarget = Quaternion.Identity;
    /// <summary>Place the object by writing its transform (as the game's cup does) instead of MovePosition.</summary>
    public bool ByTransform;
    /// <summary>
    /// Counts this component's own ticks, and so the distance along the line; it does not follow
    /// the engine's tick count.
    /// </summary>
    public int Ticks;
    public readonly List<Vector3> Targets = new();

    public override void OnPhysicsTick()
    {
        // Raised before use: at a speed of 1 the first target lies 0.02 past Start.
        Ticks++;
        var target = Start + Speed * (Ticks * Time.FixedStep);
        Targets.Add(target);
        // The turn is spread over ten ticks: tick 5 is halfway, and from tick 10 on Min holds the
        // fraction at 1.
        var turn = Quaternion.Slerp(Quaternion.Identity, TurnTarget, MathF.Min(1f, Ticks / 10f));
        if (ByTransform)
        {
            Transform.Position = target;
            Transform.Rotation = turn;
            return;
        }
        var rb = GetComponent<RigidBody>()!;
        rb.MovePosition(target);
        rb.MoveRotation(turn);
    }
}

/// <summary>The game's automatic shake: a push of up to 300 along a random own axis and a spin of 1000 about the die's axis, every tick.</summary>
public sealed class Shaker : Component
{
    /// <summary>
    /// In simulated seconds; with steps of 0.02 s a value of 2 covers 100 ticks.
    /// </summary>
    public float Until = 2f;
    private Vector3 _spinAxis;
    /// <summary>
    /// Both random draws below pick from these six entries with Range(0, 6), so a change in their
    /// number has to be made there too.
    /// </summary>
    private static readonly Vector3[] Axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];

    /// <summary>
    /// Drawn once, so a die spins about the same own axis for the whole shake. The host's seed
    /// decides which.
    /// </summary>
    public override void OnCreate() => _spinAxis = Axes[Random.Range(0, 6)];

    public override void OnPhysicsTick()
    {
        // Leaves before a random number is drawn, so the ticks after the shake do not use up the
        // seeded sequence.
        if (Time.PhysicsTickCount * Time.FixedStep >= Until) return;
        var rb = GetComponent<RigidBody>()!;
        // Takes two random numbers a tick, first the axis and then the strength. Changing their
        // order or number changes where a given seed leaves the dice.
        rb.AddRelativeForce(Axes[Random.Range(0, 6)] * Random.Value * 300f);
        rb.AddRelativeSpin(_spinAxis * 1000f);
    }
}

internal static class Fixture
{
    public static SceneObject Floor(SceneBuilder b, string name = "Floor", float friction = 0.2f)
    {
        var floor = b.Create(name);
        // The box is 2 high, so with its centre at -1 its top lies at y = 0. The resting heights
        // in the tests count from there.
        floor.Transform.Position = new Vector3(0, -1, 0);
        floor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(10, 2, 10); c.Friction = friction; });
        return floor;
    }

    /// <summary>
    /// With the default size of 0.3 a box rests with its centre at 0.15. The configure action runs
    /// after the mass is set, so it may override it.
    /// </summary>
    public static SceneObject Box(SceneBuilder b, string name, Vector3 at, float size = 0.3f, float mass = 10f, Action<RigidBody>? configure = null)
    {
        var o = b.Create(name);
        o.Transform.Position = at;
        o.AddComponent<RigidBody>(r => { r.Mass = mass; configure?.Invoke(r); });
        o.AddComponent<BoxCollider>(c => c.Size = new Vector3(size));
        return o;
    }

    /// <summary>A closed box of inner half-width 0.5 and height 0.8 on a table, kinematic like the game's cup, and three dice.</summary>
    public static void CupWithDice(SceneBuilder b)
    {
        Floor(b, "Table", friction: 0f);
        var cup = b.Create("Cup");
        // The walls below are child objects without a rigid body of their own, so their colliders
        // make up one body, the cup's.
        cup.AddComponent<RigidBody>(r => { r.Motion = RigidBodyMotion.Kinematic; r.Friction = 0f; });
        void Wall(string name, Vector3 at, Vector3 size)
        {
            var w = b.Create(name, cup);
            w.Transform.LocalPosition = at;
            w.AddComponent<BoxCollider>(c => c.Size = size);
        }
        // Half the wall's thickness comes off its distance: 0.65 - 0.15 leaves an inner face at
        // 0.5. The lid's underside is likewise at 0.95 - 0.15 = 0.8.
        Wall("Left", new Vector3(-0.65f, 0.4f, 0), new Vector3(0.3f, 0.8f, 1.6f));
        Wall("Right", new Vector3(0.65f, 0.4f, 0), new Vector3(0.3f, 0.8f, 1.6f));
        Wall("Back", new Vector3(0, 0.4f, 0.65f), new Vector3(1.6f, 0.8f, 0.3f));
        Wall("Front", new Vector3(0, 0.4f, -0.65f), new Vector3(1.6f, 0.8f, 0.3f));
        Wall("Lid", new Vector3(0, 0.95f, 0), new Vector3(1.6f, 0.3f, 1.6f));
        for (var i = 0; i < 3; i++)
        {
            // The centres are at x = -0.3, 0 and 0.3, as far apart as a die is wide, so the dice
            // start in a row, face to face, resting on the table.
            var die = Box(b, $"Dice{i + 1}", new Vector3(-0.3f + 0.3f * i, 0.15f, 0), configure: r =>
            {
                // The shaker's spin of 1000 is far above this, so the cap governs how fast a die
                // really turns.
                r.MaxAngularVelocity = 70f;
                r.Friction = 1f;
                r.Restitution = 0.7f;
            });
            die.AddComponent<Shaker>();
        }
    }
}

public class PhysicsTests
{
    /// <summary>
    /// Each call makes a host with its own random source, so tests share no random state and a seed
    /// names a whole run.
    /// </summary>
    private static HeadlessHost Host(Action<SceneBuilder> build, int seed = 1)
    {
        var host = new HeadlessHost(random: new SystemRandomSource(seed));
        host.LoadScene(build);
        host.Frame(0); // first ticks, no physics tick yet
        return host;
    }

    private static RigidBody Rb(HeadlessHost host, string name) => host.Engine.FindObject(name)!.GetComponent<RigidBody>()!;

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    public static TheoryData<float, Vector3, RigidBodyMotion> Forces => new()
    {
        { 10f, new Vector3(300, 0, 0), RigidBodyMotion.Dynamic },
        { 1f, new Vector3(0, -100, 0), RigidBodyMotion.Dynamic },
        { 2.5f, new Vector3(10, 20, -30), RigidBodyMotion.Dynamic },
        { 10f, new Vector3(300, 0, 0), RigidBodyMotion.Kinematic },
    };

    [Theory]
    [MemberData(nameof(Forces))]
    public void A_force_changes_velocity_by_force_times_tick_over_mass_within_the_current_tick(float mass, Vector3 force, RigidBodyMotion motion)
    {
        var host = Host(b => Fixture.Box(b, "Body", Vector3.Zero, mass: mass, configure: r =>
        {
            r.UseGravity = false;
            r.LinearDamping = 0;
            r.Motion = motion;
        }));
        var rb = Rb(host, "Body");
        // Given between frames, so it has to be kept until the next tick takes it up.
        rb.AddForce(force);
        host.Frame(Time.FixedStep);

        // For the first row 300 * 0.02 / 10 = 0.6 m/s. A kinematic body must ignore the force
        // altogether.
        var expected = motion == RigidBodyMotion.Dynamic ? force * 0.02f / mass : Vector3.Zero;
        // The allowance grows with the speed but does not fall below 1e-6, so the row that expects
        // zero still has one.
        AssertNear(expected, rb.Velocity, 1e-6f * MathF.Max(1f, expected.Length()));
        // The change acted over the tick it was given in, not one step late.
        AssertNear(expected * 0.02f, rb.Transform.Position, 1e-6f);
        Assert.Equal(1, host.Engine.Time.PhysicsTickCount);
    }

    public static TheoryData<Vector3, Vector3> Spins => new()
    {
        // A body turned 90 degrees about Y: its own X points along world -Z, its Z along world +X.
        { new Vector3(5, 0, 0), new Vector3(0, 0, -5) },
        { new Vector3(0, 5, 0), new Vector3(0, 5, 0) },
        { new Vector3(0, 0, 5), new Vector3(5, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(Spins))]
    public void A_spin_change_is_about_the_bodys_own_axes(Vector3 local, Vector3 world)
    {
        var turned = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var host = Host(b =>
        {
            var o = Fixture.Box(b, "Body", Vector3.Zero, size: 1f, configure: r =>
            {
                r.UseGravity = false;
                r.AngularDamping = 0;
                r.MaxAngularVelocity = 100;
            });
            o.Transform.Rotation = turned;
        });
        var rb = Rb(host, "Body");
        rb.AddRelativeSpin(local);
        // Read before a frame has run: unlike a force, the spin change shows in the velocity at
        // once.
        AssertNear(world, rb.AngularVelocity, 1e-5f);

        host.Frame(Time.FixedStep);
        AssertNear(world, rb.AngularVelocity, 1e-4f);
        // The body really turned about that world axis, by 5 rad/s x 0.02 s.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.Normalize(world), 0.1f) * turned;
        // A quaternion and its negative stand for the same rotation, so the absolute dot product
        // is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, rb.Transform.Rotation)) > 1 - 1e-6f, $"rotation {rb.Transform.Rotation}, expected {expected}");
    }

    [Theory]
    [InlineData(70f, 1000f, 70f, false)]
    [InlineData(70f, 10f, 10f, false)]
    [InlineData(-1f, 1000f, 7f, false)] // the default cap
    [InlineData(70f, 1000f, 70f, true)] // woken by the spin change: the cap holds from the first step
    public void Angular_speed_is_clamped_after_each_step(float max, float spin, float expected, bool asleep)
    {
        var host = Host(b => Fixture.Box(b, "Body", Vector3.Zero, configure: r =>
        {
            r.UseGravity = false;
            r.AngularDamping = 0;
            // A negative value leaves the property untouched, which is how the third row gets at
            // the default cap of 7.
            if (max >= 0) r.MaxAngularVelocity = max;
        }));
        var rb = Rb(host, "Body");
        if (asleep)
        {
            // The body must have gone through a tick asleep before it is woken, or the case would
            // not differ from the others.
            rb.Sleep();
            host.Frame(Time.FixedStep);
            Assert.True(rb.IsSleeping);
            rb.WakeUp();
        }
        var before = rb.Transform.Rotation;
        // The vector has length 3 and no zero part, so a cap applied to each axis separately would
        // give a different result from one on the whole speed.
        var axis = Vector3.Normalize(new Vector3(1, 2, -2));
        rb.AddSpin(axis * spin);
        host.Frame(Time.FixedStep);
        AssertNear(axis * expected, rb.AngularVelocity, expected * 1e-5f);
        // The body turned by the capped speed over the tick, not by the spin change.
        var turned = 2 * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, rb.Transform.Rotation)), 0f, 1f));
        // The angle between two rotations is twice the arc cosine of their dot product; at 70
        // rad/s over 0.02 s it is 1.4. The clamp keeps a rounded dot product above 1 from giving
        // NaN.
        Assert.InRange(turned, expected * Time.FixedStep * 0.99f, expected * Time.FixedStep * 1.01f);
    }

    public static TheoryData<string, string?, float> Rays => new()
    {
        // Camera at z = -10 looking along +Z; its ray starts on the near plane (0.1).
        { "centre", "Near", 10f - 0.5f - 0.1f },
        { "beyond reach", null, 0f },
        { "moved by a component", "Near", 10f - 2f - 0.5f - 0.1f },
        { "child of a rigid body", "Part", 10f - 1.4f - 0.1f },
        { "inactive", "Far", 10f + 3f - 0.5f - 0.1f },
        { "corner", null, 0f },
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void A_ray_from_the_camera_hits_the_nearest_collider(string scenario, string? expectedObject, float expectedDistance)
    {
        var host = Host(b =>
        {
            var cam = b.Create("Main Camera");
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>();
            var near = b.Create("Near");
            near.AddComponent<BoxCollider>();
            var far = b.Create("Far");
            far.Transform.Position = new Vector3(0, 0, 3);
            far.AddComponent<BoxCollider>();
            if (scenario == "child of a rigid body")
            {
                // The body's own box is out of the ray's way; its part, offset in the body's turned axes, is not.
                var body = Fixture.Box(b, "Body", new Vector3(0, 1, -1.5f), size: 0.2f, configure: r => r.UseGravity = false);
                body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                var part = b.Create("Part", body);
                // The body's quarter turn carries its own -X to world +Z, so the part lands at (0,
                // 0, -1): 1 - 1 in height and -1.5 + 0.5 in depth. Scaled to 0.8 across, its near
                // face is at z = -1.4, which gives the 8.5 expected.
                part.Transform.LocalPosition = new Vector3(-0.5f, -1, 0);
                part.Transform.LocalScale = new Vector3(2f);
                part.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.4f)); // 0.8 across once scaled
            }
        });
        var camera = host.Engine.FindObject("Main Camera")!.GetComponent<Camera>()!;
        // No frame runs between this move and the ray, so the query itself has to see the new
        // place. The face is then at z = -2.5 and the distance 7.4.
        if (scenario == "moved by a component") host.Engine.FindObject("Near")!.Transform.Position = new Vector3(0, 0, -2);
        // Here too no frame follows, so the ray has to pass the switched-off object and reach Far.
        if (scenario == "inactive") host.Engine.FindObject("Near")!.SetActive(false);
        var point = scenario == "corner" ? new Vector2(1, 1) : new Vector2(host.Screen.Width / 2f, host.Screen.Height / 2f);
        // The near face is 9.4 from the start of the ray, so a reach of 9 falls just short of it.
        var reach = scenario == "beyond reach" ? 9f : 100f;

        var hit = host.Engine.Physics.Raycast(camera, point, reach, out var h);

        Assert.Equal(expectedObject is not null, hit);
        if (expectedObject is null) return;
        Assert.Equal(expectedObject, h.Object.Name);
        Assert.Equal(expectedDistance, h.Distance, 3);
        // The face that was hit looks back at the camera, so its normal points along -Z.
        AssertNear(new Vector3(0, 0, -1), h.Normal, 1e-4f);
        AssertNear(camera.ScreenPointToRay(point).GetPoint(h.Distance), h.Point, 1e-4f);
    }

    /// <summary>
    /// The heights follow from the scaled size: a 0.3 box scaled by 2 is 0.6 tall and rests at 0.3.
    /// With a centre of 0.5 the box spans 0.35 to 0.65 above its object, so the object itself comes
    /// to rest at -0.35 and the top at 0.3.
    /// </summary>
    public static TheoryData<string, Vector3, float, float> Kinds => new()
    {
        // collider, object scale, where the object comes to rest (y), where its top is (y)
        { "box", new Vector3(1, 2, 1), 0.3f, 0.6f },
        { "box with centre", Vector3.One, -0.35f, 0.3f },
        { "rounded box", new Vector3(1, 2, 1), 0.3f, 0.6f },
        { "sphere", Vector3.One, 0.25f, 0.5f },
        { "cylinder", Vector3.One, 0.25f, 0.5f },
        { "convex", Vector3.One, 0.2f, 0.4f },
        { "convex", new Vector3(1, 0.5f, 1), 0.1f, 0.2f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_of_collider_rests_on_the_floor_at_its_scaled_size_and_a_ray_meets_its_top(string kind, Vector3 scale, float restY, float topY)
    {
        var host = Host(b =>
        {
            Fixture.Floor(b);
            var o = b.Create("Body");
            o.Transform.Position = new Vector3(0, 1, 0);
            o.Transform.LocalScale = scale;
            o.AddComponent<RigidBody>(r => r.Mass = 10);
            switch (kind)
            {
                case "box": o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f)); break;
                case "box with centre": o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f); c.Center = new Vector3(0, 0.5f, 0); }); break;
                case "rounded box": o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f); c.EdgeRadius = 0.05f; }); break;
                case "sphere": o.AddComponent<SphereCollider>(c => c.Radius = 0.25f); break;
                case "cylinder": o.AddComponent<CylinderCollider>(c => { c.Radius = 0.2f; c.Height = 0.5f; }); break;
                // Takes the "convex" rows, and would take a misspelt kind as well.
                default:
                    var corners = new List<Vector3> { Vector3.Zero, new(0, 0.1f, 0) }; // points inside are allowed
                    foreach (var x in new[] { -0.2f, 0.2f })
                        foreach (var y in new[] { -0.2f, 0.2f })
                            foreach (var z in new[] { -0.2f, 0.2f })
                                corners.Add(new Vector3(x, y, z));
                    o.AddComponent<ConvexCollider>(c => c.Points = corners.ToArray());
                    break;
            }
        });
        host.Advance(1.5);
        var body = host.Engine.FindObject("Body")!;
        // The range is wider below than above: a resting body may sink into the floor by up to
        // 0.015 but hover by no more than 0.005.
        Assert.InRange(body.Transform.Position.Y, restY - 0.015f, restY + 0.005f);
        Assert.True(host.Engine.Physics.Raycast(new Ray(new Vector3(0.01f, 5, 0.01f), -Vector3.UnitY), 10, out var hit));
        Assert.Equal("Body", hit.Object.Name);
        Assert.Same(body.GetComponent<RigidBody>(), hit.RigidBody);
        // The ray starts at y = 5 and goes straight down, so 5 less the distance is the height of
        // the top.
        Assert.InRange(5 - hit.Distance, topY - 0.015f, topY + 0.005f);
    }

    [Fact]
    public void Objects_leave_the_world_when_inactive_or_destroyed_and_return_when_active()
    {
        var host = Host(b =>
        {
            Fixture.Floor(b);
            Fixture.Box(b, "Box", new Vector3(0, 1, 0));
        });
        var physics = host.Engine.Physics;
        var box = host.Engine.FindObject("Box")!;
        var down = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(physics.Raycast(down, 10, out var h));
        Assert.Equal("Box", h.Object.Name);
        // The floor has a collider and no RigidBody component, yet it counts as a body of the
        // world.
        Assert.Equal(2, physics.BodyCount);

        box.SetActive(false);
        // Half a second would have let an active box drop from its height of 1, so the exact
        // comparison below shows that gravity did not reach it.
        host.Advance(0.5);
        Assert.Equal(1, physics.BodyCount);
        Assert.True(physics.Raycast(down, 10, out h));
        Assert.Equal("Floor", h.Object.Name);
        Assert.Equal(1f, box.Transform.Position.Y); // nothing moved it while away

        box.SetActive(true);
        host.Advance(1.0);
        Assert.Equal(2, physics.BodyCount);
        Assert.InRange(box.Transform.Position.Y, 0.13f, 0.16f); // fell and rests on the floor
        Assert.True(physics.Raycast(down, 10, out h));
        Assert.Equal("Box", h.Object.Name);

        host.Engine.Destroy(box);
        // The removal is checked after a frame, while the ray just before the Destroy call still
        // met the box.
        host.Frame();
        Assert.Equal(1, physics.BodyCount);
        Assert.True(physics.Raycast(down, 10, out h));
        Assert.Equal("Floor", h.Object.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_kinematic_body_moved_each_tick_pushes_a_dynamic_one_and_reaches_its_targets(bool byTransform)
    {
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        var host = Host(b =>
        {
            Fixture.Floor(b, friction: 0f);
            Fixture.Box(b, "Box", new Vector3(0, 0.15f, 0), configure: r => r.Friction = 0f);
            var pusher = Fixture.Box(b, "Pusher", new Vector3(-0.5f, 0.15f, 0), configure: r => r.Motion = RigidBodyMotion.Kinematic);
            // At 1 m/s the pusher gets from -0.5 to -0.3 in ten ticks, just when its quarter turn
            // is complete. Its corners have therefore swung past before it meets the box, and the
            // gap at contact is two half widths, 0.3.
            pusher.AddComponent<LinePusher>(p => { p.Start = new Vector3(-0.5f, 0.15f, 0); p.Speed = new Vector3(1, 0, 0); p.TurnTarget = turn; p.ByTransform = byTransform; });
        });
        var box = Rb(host, "Box");
        var pusher = Rb(host, "Pusher");
        var line = pusher.GetComponent<LinePusher>()!;

        for (var tick = 0; tick < 75; tick++)
        {
            host.Frame(Time.FixedStep);
            // The last target was set during this very tick, so the body must be there at its end
            // and not one tick later.
            AssertNear(line.Targets[^1], pusher.Transform.Position, 1e-4f);
            Assert.Equal(Vector3.Zero, pusher.Velocity); // moved through its velocity for the tick only
            // Once touching, the box stays just ahead of the pusher: never inside it, never knocked away.
            var gap = box.Transform.Position.X - pusher.Transform.Position.X;
            // Checked once the pusher is past -0.3, where the two boxes meet; before that the gap
            // is still closing.
            if (line.Targets[^1].X > -0.3f) Assert.InRange(gap, 0.29f, 0.33f);
        }
        Assert.Equal(75, line.Ticks);
        Assert.True(MathF.Abs(Quaternion.Dot(turn, pusher.Transform.Rotation)) > 1 - 1e-5f);
        // 75 ticks of 0.02 s are 1.5 s, which takes the pusher from -0.5 to 1.0, with the box
        // about 0.3 ahead.
        Assert.InRange(box.Transform.Position.X, 1.0f + 0.29f, 1.0f + 0.33f);
        Assert.InRange(box.Transform.Position.Y, 0.13f, 0.16f);
    }

    public static TheoryData<string> Landings => new() { "box", "compound box", "floor of two colliders" };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_touch_is_reported_once_to_both_objects_and_again_after_they_part(string scenario)
    {
        var host = Host(b =>
        {
            SceneObject floor;
            if (scenario == "floor of two colliders")
            {
                floor = b.Create("Floor");
                floor.Transform.Position = new Vector3(0, -1, 0);
                // The two halves span -5 to 0 and 0 to 5, so their seam runs right beneath the
                // box. It lands on both colliders at once, and that must count as one touch.
                floor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(5, 2, 10); c.Center = new Vector3(-2.5f, 0, 0); });
                floor.AddComponent<BoxCollider>(c => { c.Size = new Vector3(5, 2, 10); c.Center = new Vector3(2.5f, 0, 0); });
            }
            else floor = Fixture.Floor(b);
            floor.AddComponent<TouchRecorder>();
            var box = Fixture.Box(b, "Box", new Vector3(0, 0.4f, 0));
            if (scenario == "compound box")
            {
                // Two more boxes of 0.3, centred 0.3 to either side, make a bar of three shapes
                // that lands flat. Their contacts must be reported together, under the name of the
                // object that holds the body.
                foreach (var x in new[] { -0.3f, 0.3f })
                {
                    var end = b.Create("End", box);
                    end.Transform.LocalPosition = new Vector3(x, 0, 0);
                    end.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f));
                }
            }
            box.AddComponent<TouchRecorder>();
        });
        var boxTouches = host.Engine.FindObject("Box")!.GetComponent<TouchRecorder>()!.Touches;
        var floorTouches = host.Engine.FindObject("Floor")!.GetComponent<TouchRecorder>()!.Touches;

        host.Advance(1.5);
        Assert.Single(boxTouches);
        Assert.Single(floorTouches);
        Assert.Equal("Floor", boxTouches[0].Other);
        Assert.Equal("Box", floorTouches[0].Other);
        // Falling 0.25 m before touching: about 2.2 m/s; the floor comes up at the box, the box down at the floor.
        Assert.InRange(boxTouches[0].RelativeVelocity.Y, 1.8f, 2.6f);
        // Compared exactly: both sides must be told of the same touch, with the velocity merely
        // reversed.
        Assert.Equal(-boxTouches[0].RelativeVelocity, floorTouches[0].RelativeVelocity);

        var box = host.Engine.FindObject("Box")!;
        // Writing the transform lifts the body off the floor, which ends the first touch. The fall
        // that follows has to bring exactly one more report on either side.
        box.Transform.Position += new Vector3(0, 0.5f, 0);
        host.Advance(1.5);
        Assert.Equal(2, boxTouches.Count);
        Assert.Equal(2, floorTouches.Count);
    }

    [Fact]
    public void Friction_and_restitution_changes_reach_contacts_already_made()
    {
        var host = Host(b =>
        {
            Fixture.Floor(b, friction: 0f);
            Fixture.Box(b, "Box", new Vector3(0, 0.15f, 0), configure: r => { r.Friction = 1f; r.Restitution = 0.7f; });
        });
        // Gives the box time to settle, so that a contact with the floor exists before the values
        // are changed.
        host.Advance(0.5);
        var box = Rb(host, "Box");
        var contacts = box.Native!.Contacts;
        Assert.True(contacts.Count == 1, $"{contacts.Count} contacts");
        foreach (var arbiter in contacts)
        {
            // The floor was made with friction 0, yet the contact carries the 1 of the box.
            Assert.Equal(1f, arbiter.Handle.Data.Friction);
            Assert.Equal(0.7f, arbiter.Handle.Data.Restitution);
        }

        box.Friction = 0.03f;
        box.Restitution = 0f;
        // No step runs between the change and this check, so setting the properties must update
        // standing contacts directly.
        foreach (var arbiter in box.Native!.Contacts)
        {
            Assert.Equal(0.03f, arbiter.Handle.Data.Friction);
            Assert.Equal(0f, arbiter.Handle.Data.Restitution);
        }
    }

    [Fact]
    public void A_collider_that_cannot_be_built_is_logged_and_the_rest_of_the_world_runs()
    {
        var log = new MemoryLog();
        // With this policy a fault is written to the log and the frame goes on, which lets the
        // test look at both the log and the other box.
        var host = new HeadlessHost(log: log, faults: FaultPolicy.LogAndContinue);
        host.LoadScene(b =>
        {
            Fixture.Floor(b);
            var flat = Fixture.Box(b, "Flat", new Vector3(2, 1, 0));
            // Replaces the size Fixture.Box gave it with one of no height, before the first frame
            // runs.
            flat.GetComponent<BoxCollider>()!.Size = new Vector3(1, 0, 1);
            Fixture.Box(b, "Box", new Vector3(0, 1, 0));
        });
        host.Advance(1.0);
        Assert.Contains(log.Lines, l => l.StartsWith("ERROR") && l.Contains("Flat"));
        Assert.InRange(host.Engine.FindObject("Box")!.Transform.Position.Y, 0.13f, 0.16f);
    }

    /// <summary>
    /// Runs a fresh host for the seed and returns where the three dice end. The shakers stop after
    /// 2 of the 3 seconds, which leaves one second to settle.
    /// </summary>
    private static (Vector3[] Positions, Quaternion[] Rotations) ShakeAndSettle(int seed)
    {
        var host = Host(Fixture.CupWithDice, seed);
        host.Advance(3.0);
        var positions = new Vector3[3];
        var rotations = new Quaternion[3];
        for (var i = 0; i < 3; i++)
        {
            var t = host.Engine.FindObject($"Dice{i + 1}")!.Transform;
            positions[i] = t.Position;
            rotations[i] = t.Rotation;
        }
        return (positions, rotations);
    }

    [Fact]
    public void A_rounded_box_is_cut_at_its_corners_and_a_lighter_inertia_turns_more_readily()
    {
        // A sharp and a rounded box of 0.3 lying on the floor; a ray straight down near a corner meets the
        // sharp one's top and passes the rounded one's corner (0.057 from the corner's sphere, radius 0.05).
        var host = Host(b =>
        {
            Fixture.Floor(b);
            foreach (var (name, radius, x) in new[] { ("Sharp", 0f, -1f), ("Round", 0.05f, 1f) })
            {
                var o = b.Create(name);
                o.Transform.Position = new Vector3(x, 0.151f, 0);
                // The collider goes on before the body here, the other way round from Fixture.Box,
                // so both orders have to give a working body.
                o.AddComponent<BoxCollider>(c => { c.Size = new Vector3(0.3f); c.EdgeRadius = radius; });
                o.AddComponent<RigidBody>(r => r.Mass = 10);
            }
        });
        host.Advance(0.5);
        foreach (var (name, x, expected) in new[] { ("Sharp", -1f, "Sharp"), ("Round", 1f, "Floor") })
        {
            var at = host.Engine.FindObject(name)!.Transform.Position;
            // The offset of 0.14 lies inside the half width of 0.15, so the sharp box is hit,
            // while the ray slips past the rounded corner down to the floor.
            Assert.True(host.Engine.Physics.Raycast(new Ray(new Vector3(at.X + 0.14f, 5, at.Z + 0.14f), -Vector3.UnitY), 10, out var hit));
            Assert.Equal(expected, hit.Object.Name);
            // Through the middle of the top face both are hit at the full height.
            Assert.True(host.Engine.Physics.Raycast(new Ray(new Vector3(at.X, 5, at.Z), -Vector3.UnitY), 10, out var top));
            Assert.Equal(name, top.Object.Name);
            Assert.InRange(5 - top.Distance, 0.29f, 0.305f);
            _ = x;
        }
        // A radius of 0.2 is more than half the side of 0.3, so the rounding cannot fit and
        // building the shape must throw.
        Assert.Throws<InvalidOperationException>(() =>
            new BoxCollider { Size = new Vector3(0.3f), EdgeRadius = 0.2f }.BuildShape(Vector3.One));

        // The same spin-free push at a corner: the body with a quarter of the inertia turns four times as fast.
        var spins = new List<float>();
        foreach (var scale in new[] { 1f, 0.25f })
        {
            var h = Host(b =>
            {
                var o = b.Create("Body");
                o.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f));
                // The cap is raised to 1000 so that clamping cannot hide the difference between
                // the two speeds. Without gravity the impulse is the one thing that turns the
                // body.
                o.AddComponent<RigidBody>(r => { r.Mass = 10; r.UseGravity = false; r.InertiaScale = scale; r.MaxAngularVelocity = 1000; });
            });
            h.Frame();
            var rb = h.Engine.FindComponent<RigidBody>()!;
            // Pushes upward away from the centre, which turns the body as well as lifting it. The
            // speed is read straight after, with no step between.
            rb.Native!.ApplyImpulse(new Jitter2.LinearMath.JVector(0, 1, 0), new Jitter2.LinearMath.JVector(0.15f, 0, 0.15f));
            spins.Add(rb.AngularVelocity.Length());
        }
        // Turning speed goes with the inverse of the inertia, and 1 / 0.25 = 4.
        Assert.Equal(4, spins[1] / spins[0], 3);
    }

    [Fact]
    public void The_broad_phase_pair_table_starts_small_grows_for_a_crowd_and_changes_no_result()
    {
        // 64 balls dropped in a heap, most of them overlapping at first (far more pairs than half the
        // small table), in a world with the small table and in one with the library's own.
        static (Jitter2.World World, Jitter2.Dynamics.RigidBody[] Balls) Heap(bool small)
        {
            // The deterministic mode lets the two worlds be compared exactly at the end; any
            // difference would then come from the table.
            var world = new Jitter2.World { SolveMode = Jitter2.SolveMode.Deterministic };
            if (small)
            {
                // Shrunk while the world is still empty, before the first shape can put a pair
                // into the table.
                Assert.True(PhysicsWorld.ShrinkPairTable(world));
                Assert.Equal(PhysicsWorld.PairTableSlots, world.DynamicTree.HashSetInfo.TotalSize);
            }
            var floor = world.CreateRigidBody();
            floor.AddShape(new Jitter2.Collision.Shapes.BoxShape(40, 1, 40));
            floor.Position = new Jitter2.LinearMath.JVector(0, -0.5f, 0);
            floor.MotionType = Jitter2.Dynamics.MotionType.Static;
            var balls = new Jitter2.Dynamics.RigidBody[64];
            for (var i = 0; i < balls.Length; i++)
            {
                balls[i] = world.CreateRigidBody();
                balls[i].AddShape(new Jitter2.Collision.Shapes.SphereShape(0.5f));
                // The integer division stacks the balls four to a layer: ball 5 is at (0.3, 1.3,
                // 0.4). Neighbours are about 0.3 apart and 1 across, so they overlap from the
                // start.
                balls[i].Position = new Jitter2.LinearMath.JVector(i % 4 * 0.3f, 1 + i / 4 * 0.3f, i % 3 * 0.2f);
            }
            return (world, balls);
        }
        var (a, ballsA) = Heap(small: true);
        var (b, ballsB) = Heap(small: false);
        // Read before the first step, since the overlapping balls may already have made pairs when
        // they were placed.
        var most = a.DynamicTree.HashSetInfo.Count;
        for (var step = 0; step < 200; step++)
        {
            a.Step(0.01f, false);
            b.Step(0.01f, false);
            var (size, count) = a.DynamicTree.HashSetInfo;
            // The table may be at most half full after a step, so it has to grow along with the
            // crowd.
            Assert.True(size >= 2 * count, $"table of {size} slots for {count} pairs");
            most = Math.Max(most, count);
        }
        // Guards the test itself: had there been fewer pairs, the small table would not have
        // needed to grow and the check above would prove little.
        Assert.True(most > PhysicsWorld.PairTableSlots / 2, $"at most {most} pairs");
        for (var i = 0; i < ballsA.Length; i++)
        {
            // Exact equality, without a tolerance: the table's size must not change a single bit
            // of the outcome.
            Assert.Equal((Vector3)ballsB[i].Position, (Vector3)ballsA[i].Position);
            Assert.Equal((Quaternion)ballsB[i].Orientation, (Quaternion)ballsA[i].Orientation);
        }
        // The engine's own worlds start small.
        var host = new HeadlessHost();
        host.LoadScene(bld => bld.Create("Floor").AddComponent<BoxCollider>());
        host.Frame();
        Assert.Equal(PhysicsWorld.PairTableSlots, host.Engine.Physics.Native.DynamicTree.HashSetInfo.TotalSize);
    }

    [Fact]
    public void A_body_switched_off_and_on_comes_back_whole_and_costs_nothing_after_its_first_time()
    {
        // A lid on walls that leaves the simulation and comes back, as the dice cup's shell at every
        // throw, with a die dropped through its place while it is away and onto it when it is back.
        var host = Host(b =>
        {
            b.Create("Floor").AddComponent<BoxCollider>(c => { c.Size = new Vector3(4, 1, 4); c.Center = new Vector3(0, -0.5f, 0); });
            var lid = b.Create("Lid");
            lid.Transform.Position = new Vector3(0, 0.5f, 0);
            lid.AddComponent<RigidBody>(r => { r.Motion = RigidBodyMotion.Kinematic; r.UseGravity = false; });
            // The lid's top is at 0.5 + 0.1 = 0.6. A die lying on it has its centre near 0.75, and
            // one lying on the floor near 0.15, which the two height checks tell apart.
            lid.AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 0.2f, 1));
            var wall = b.Create("Wall", lid);
            wall.Transform.LocalPosition = new Vector3(0.45f, -0.25f, 0);
            wall.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.3f);
            wall.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.1f, 0.3f, 1));
            var die = b.Create("Die");
            die.AddComponent<RigidBody>(r => r.Mass = 10);
            die.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f));
        });
        var world = host.Engine.Physics.Native;
        var lidObject = host.Engine.FindObject("Lid")!;
        var lid = Rb(host, "Lid");
        var die = Rb(host, "Die");
        // Comes before the snapshot below, which needs the lid's native body and its shapes to
        // exist.
        host.Engine.Physics.Flush();
        // The native body, its shapes and the number of bodies are kept to show later that a
        // return uses the same ones again.
        var native = lid.Body!.J;
        var shapes = native.Shapes.ToArray();
        var bodies = world.RigidBodies.Count;
        var bytes = new List<long>();
        for (var round = 0; round < 5; round++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            lidObject.SetActive(false);
            // Moved while away (the cup goes aside): it comes back where its object is then.
            lidObject.Transform.Position = new Vector3(0.2f * (round % 2), 0.5f, 0);
            // Puts the die above the lid's place while the lid is away, so that it has a clear
            // fall to the floor.
            die.MovePosition(new Vector3(0.1f, 1.2f, 0));
            host.Advance(1);
            // Has to be read now, since the die is lifted again further down.
            var through = die.Transform.Position.Y;
            lidObject.SetActive(true);
            die.MovePosition(new Vector3(0.1f, 1.2f, 0));
            die.MoveRotation(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.3f));
            host.Advance(1.5);
            // The total is read before the assertions, which may allocate themselves. Growth of
            // this list comes after the reading and before the next round's start, so it is not
            // counted either.
            bytes.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.InRange(through, 0.1f, 0.2f);                               // on the floor: the lid was not there
            Assert.InRange(die.Transform.Position.Y, 0.6f, 0.8f);              // on the lid again
            Assert.Same(native, lid.Body!.J);
            Assert.Equal(shapes, native.Shapes);
            Assert.Equal(bodies, world.RigidBodies.Count);
            // The lid's x alternates between 0 and 0.2, so a body that came back at its old place
            // would be found out.
            Assert.Equal(lidObject.Transform.Position, (Vector3)native.Position);
        }
        // From the third round on every pool of the world is warm: bytes then would be the body's own.
        Assert.True(bytes.Skip(2).All(b => b == 0), "bytes allocated in each round: " + string.Join(", ", bytes));

        // A collider resized while its body is away comes back at its new size; a body destroyed while
        // away leaves the world.
        lidObject.SetActive(false);
        host.Advance(0.1);
        var wallCollider = host.Engine.FindObject("Wall")!.GetComponent<BoxCollider>()!;
        // Changed while the body is out of the simulation, so the new size can be seen on its
        // return at the earliest.
        wallCollider.Size = new Vector3(0.1f, 0.3f, 2);
        lidObject.SetActive(true);
        host.Advance(0.1);
        // The lid's own collider sits at the centre and stays a plain box, while the offset and
        // turned wall is wrapped in a transformed shape. That is how the two are told apart here.
        var lidShape = Assert.Single(native.Shapes, x => x is Jitter2.Collision.Shapes.BoxShape);
        var wallShape = Assert.IsType<Jitter2.Collision.Shapes.TransformedShape>(Assert.Single(native.Shapes, x => x is not Jitter2.Collision.Shapes.BoxShape));
        // The lid's collider did not change and keeps its shape; the resized wall must have got a
        // new one.
        Assert.Contains(lidShape, shapes);
        Assert.DoesNotContain(wallShape, shapes);
        Assert.Equal(2f, ((Jitter2.Collision.Shapes.BoxShape)wallShape.OriginalShape).Size.Z, 5);
        lidObject.SetActive(false);
        host.Advance(0.1);
        // The lid is already inactive, so this covers removing a native body that is kept aside
        // rather than one being simulated.
        host.Engine.Destroy(lidObject);
        host.Advance(0.1);
        Assert.Equal(bodies - 1, world.RigidBodies.Count);
        Assert.DoesNotContain(native, world.RigidBodies);
        Assert.True(PhysicsWorld.PresizeContactSets(world.CreateRigidBody()));
        Assert.True(PhysicsWorld.PresizeIsland(world.CreateRigidBody()));
        Assert.True(PhysicsWorld.PresizeArbiterTable(new Jitter2.World()));
    }

    [Fact]
    public void Steps_allocate_nothing_while_more_contacts_stand_at_once_than_ever_before()
    {
        // Boxes dropped from rising heights onto a floor: each that lands brings the contacts standing at
        // once to a number the world has never held. The second world's frames are counted (the first
        // runs the code once); a frame with a collection in it is left out, its count being the
        // collector's.
        static (long Bytes, int Counted, int Most) Drop()
        {
            var host = Host(b =>
            {
                b.Create("Floor").AddComponent<BoxCollider>(c => { c.Size = new Vector3(12, 1, 4); c.Center = new Vector3(0, -0.5f, 0); });
                // Lying there from the start: the world's first touch, and what it makes once, comes before the count.
                var lying = b.Create("Lying");
                lying.Transform.Position = new Vector3(-4, 0.15f, 0);
                lying.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f));
                lying.AddComponent<RigidBody>();
                for (var i = 0; i < 12; i++)
                {
                    var box = b.Create("Box" + i);
                    // Each box starts 0.3 higher than the one before, so they land one after
                    // another. They stand 0.5 apart and are 0.3 wide, so they meet the floor and
                    // not each other.
                    box.Transform.Position = new Vector3(i * 0.5f - 3, 0.4f + 0.3f * i, 0);
                    box.AddComponent<BoxCollider>(c => c.Size = new Vector3(0.3f));
                    box.AddComponent<RigidBody>();
                }
            });
            // A world's first steps make what every step needs, whatever touches: those are not counted.
            while (host.Engine.Time.PhysicsTickCount < 3) host.Frame();
            var world = host.Engine.Physics.Native;
            long bytes = 0;
            int counted = 0, most = 0;
            // Until just after the last box lands: none has lain still long enough to fall asleep.
            for (var frame = 0; frame < 66; frame++)
            {
                // Noted before the frame so that a collection during it can be recognised; such a
                // frame adds neither to the bytes nor to the count.
                var collections = GC.CollectionCount(0);
                var before = GC.GetAllocatedBytesForCurrentThread();
                host.Frame();
                var after = GC.GetAllocatedBytesForCurrentThread();
                if (GC.CollectionCount(0) == collections)
                {
                    bytes += after - before;
                    counted++;
                }
                var contacts = 0;
                foreach (var body in world.RigidBodies) contacts += body.Contacts.Count;
                // A contact is listed by both bodies it joins, so the sum counts it twice and is
                // halved.
                most = Math.Max(most, contacts / 2);
            }
            for (var i = 0; i < 12; i++) Assert.InRange(host.Engine.FindObject("Box" + i)!.Transform.Position.Y, 0.1f, 0.2f); // all landed
            return (bytes, counted, most);
        }
        // The result is dropped on purpose: one-time costs of running this code fall into this
        // round and not into the measured one.
        Drop();
        var (bytes, counted, most) = Drop();
        // Twelve dropped boxes and the one lying there from the start, each touching the floor,
        // make 13.
        Assert.True(most >= 13, $"at most {most} contacts at once");
        // Of the 66 frames at most six may be lost to collections, or a total of zero bytes would
        // say too little.
        Assert.True(counted >= 60, $"{counted} frames counted");
        Assert.Equal(0, bytes);
        // The library's pool and lists were where they were looked for.
        Assert.True(PhysicsWorld.PresizeContactPools(new Jitter2.World()));
    }

    [Fact]
    public async Task Two_runs_with_one_seed_end_bit_identical()
    {
        var first = ShakeAndSettle(7);
        var second = ShakeAndSettle(7);
        var other = ShakeAndSettle(8);
        // The start's physics warm-up, run over and over on another thread meanwhile, shares nothing with it.
        var done = false;
        var warmUps = 0;
        var warming = Task.Run(() =>
        {
            // A volatile read, paired with the volatile write below, so that the loop notices the
            // change made on the other thread.
            while (!Volatile.Read(ref done))
            {
                PhysicsWarmUp.Run();
                Interlocked.Increment(ref warmUps);
            }
        });
        // The shake starts once a warm-up has run: the loop then runs on through the whole shake, however
        // slowly a loaded machine schedules the warming thread.
        Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref warmUps) > 0, TimeSpan.FromSeconds(60)), "no warm-up ran");
        // Uses the seed of the first two runs again, now with the warm-up busy on another thread.
        // If the two shared any state, the result could drift from theirs.
        var during = ShakeAndSettle(7);
        // Must come before the await, because the loop ends by this flag and the task would
        // otherwise not finish.
        Volatile.Write(ref done, true);
        await warming;

        // Compared bit for bit with no tolerance, since a repeated seed has to reproduce the run
        // and not merely come close.
        Assert.Equal(first.Positions, second.Positions);
        Assert.Equal(first.Rotations, second.Rotations);
        // One warm-up had to finish before the shake began, so a count above 1 shows that another
        // was completed after it.
        Assert.True(Volatile.Read(ref warmUps) > 1, "no warm-up ran alongside");
        Assert.Equal(first.Positions, during.Positions);
        Assert.Equal(first.Rotations, during.Rotations);
        // The shake really moved the dice, and the seed decides where they end.
        Assert.NotEqual(first.Positions, other.Positions);
        for (var i = 0; i < 3; i++)
        {
            // A die lying flat has its centre at about 0.15. The upper bound leaves room for one
            // that came to rest on another.
            Assert.InRange(first.Positions[i].Y, 0.14f, 0.5f); // inside the cup
            Assert.InRange(MathF.Abs(first.Positions[i].X), 0f, 0.5f);
            Assert.InRange(MathF.Abs(first.Positions[i].Z), 0f, 0.5f);
        }
    }
}
