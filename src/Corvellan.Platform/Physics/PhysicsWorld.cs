using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Corvellan.Platform;

/// <summary>
/// The rigid-body world of the running scene, stepped at the fixed physics tick. Each tick of 0.02 s runs
/// <see cref="StepsPerTick"/> world steps; solving is deterministic (same scene, same inputs, same
/// result, bit for bit) and single-threaded unless <see cref="MultiThreaded"/> is set.
/// Before a tick, bodies whose objects a component moved take the new pose (a teleport); after it,
/// moving bodies' objects take the bodies' poses. Physics runs in the game's space as it is.
/// </summary>
public sealed class PhysicsWorld
{
    private readonly Engine _engine;
    private World? _made;
    private readonly List<PhysicsBody> _bodies = new();
    private readonly List<RigidBody> _dirtyBodies = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    // Filled inside the world's steps, as contacts begin and end: room for as many contacts at once as the world's pool holds at first.
    private readonly Dictionary<Arbiter, Touch> _touching = new(ContactRoom, ReferenceEqualityComparer.Instance);
    private readonly Dictionary<ObjectPair, int> _pairs = new(ContactRoom);
    private readonly List<PendingCollision> _pending = new(ContactRoom);
    /// <summary>The touches of a body leaving the world: room for as many as stand at once, as above.</summary>
    private readonly List<Arbiter> _scratchArbiters = new(ContactRoom);
    private List<SceneObject>? _scratchObjects = new();
    /// <summary>Rigid bodies that left the world, whose contact sets a new body may take.</summary>
    private readonly Stack<JBody> _leftBodies = new();
    private const int LeftBodiesKept = 8;
    private readonly Dictionary<Type, bool> _handlesCollisions = new();
    private readonly Action<Arbiter> _onBegin;
    private readonly Action<Arbiter> _onEnd;
    private int _stepsPerTick = 2;
    private bool _flushing;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _onBegin = OnBeginCollide;
        _onEnd = OnEndCollide;
    }

    /// <summary>
    /// The Jitter2 world, made when a scene first needs it: a start on a screen without bodies (the
    /// language and welcome screens) does not wait for the library's first world.
    /// </summary>
    private World Jitter => _made ??= MakeWorld();

    /// <summary>
    /// Gives the library's world back (its native buffers): for an engine that is done, such as
    /// <see cref="PhysicsWarmUp"/>'s. A later step makes a new one.
    /// </summary>
    internal void ReleaseWorld()
    {
        _made?.Dispose();
        _made = null;
    }

    private static World MakeWorld()
    {
        var world = new World { SolveMode = SolveMode.Deterministic };
        ShrinkPairTable(world);
        PresizeArbiterTable(world);
        PresizeContactPools(world);
        return world;
    }

    /// <summary>Slots of the broad phase's table of overlapping pairs in a new world.</summary>
    internal const int PairTableSlots = 1024;

    /// <summary>
    /// Jitter2 2.13 keeps the broad phase's overlapping pairs in an open-addressed table of at least 16,384
    /// slots and visits every slot in every world step, whatever the number of bodies: for a few dice in
    /// a cup that visit is about half of the step. A new world starts with a table of
    /// <see cref="PairTableSlots"/> instead; the table still doubles itself when it fills beyond half (to
    /// the library's own size), so a larger scene loses nothing. Answers whether the table was replaced
    /// (false when the library's inner layout is not the one this was written for: the world then runs as
    /// the library makes it).
    /// </summary>
    internal static bool ShrinkPairTable(World world)
    {
        const System.Reflection.BindingFlags inner = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var set = typeof(DynamicTree).GetField("potentialPairs", inner)?.GetValue(world.DynamicTree);
        var slots = set?.GetType().GetField("Slots");
        var count = set?.GetType().GetField("count", inner);
        if (set is null || slots is null || count is null || slots.GetValue(set) is not Array old || old.Rank != 1) return false;
        if ((int)count.GetValue(set)! != 0 || old.Length <= PairTableSlots) return false;
        slots.SetValue(set, Array.CreateInstance(old.GetType().GetElementType()!, PairTableSlots));
        return true;
    }

    /// <summary>Contacts each shard of a new world's table of contacts has room for before it first grows.</summary>
    internal const int ArbiterShardRoom = 16;

    /// <summary>
    /// Jitter2 2.13 spreads the world's contacts over a dozen or more shards by the ids of their shapes,
    /// each an empty dictionary at first that grows on the first contact it takes, inside a world step.
    /// Shapes made anew (the dice cup's walls, each time the cup closes) reach shards untouched before,
    /// so those would allocate in the steps of throw after throw; each shard gets its room when the world
    /// is made instead. Answers whether the shards were found.
    /// </summary>
    internal static bool PresizeArbiterTable(World world)
    {
        const System.Reflection.BindingFlags inner = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var table = typeof(World).GetField("arbiters", inner)?.GetValue(world);
        if (table?.GetType().GetField("dictionaries", inner)?.GetValue(table) is not Dictionary<ArbiterKey, Arbiter>[] shards) return false;
        foreach (var shard in shards) shard.EnsureCapacity(ArbiterShardRoom);
        return true;
    }

    /// <summary>Contacts standing at once that a new world has room for before its pool and lists of contacts first grow.</summary>
    internal const int ContactRoom = 32;

    /// <summary>
    /// Jitter2 2.13 takes the object of each new contact from a pool that starts empty and gets a new one
    /// only when more contacts stand at once than ever before; the lists that sort, dispatch and retire
    /// the contacts of a step grow the same way. How many contacts stand at once in a throw (dice on the
    /// table, on each other and on the cup's walls) is a matter of chance, so the first throw to reach a
    /// new number allocates inside a world step, however many throws came before. A new world gets room
    /// for <see cref="ContactRoom"/> contacts at once instead (three dice in a closed cup stand at about
    /// ten at most), and for as many islands of touching bodies solved in one step; a busier scene still
    /// grows as the library makes it. Answers whether the pool and every list were found.
    /// </summary>
    internal static bool PresizeContactPools(World world)
    {
        const System.Reflection.BindingFlags inner = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var found = true;
        if (typeof(World).GetField("arbiterPool", inner)?.GetValue(world) is Stack<Arbiter> pool)
        {
            pool.EnsureCapacity(2 * ContactRoom);
            while (pool.Count < ContactRoom) pool.Push(new Arbiter());
        }
        else found = false;
        foreach (var name in (ReadOnlySpan<string>)["sortedContacts", "dispatchArbiters", "retiredArbiters", "islandRanges"])
            found &= PresizeList(typeof(World).GetField(name, inner)?.GetValue(world), ContactRoom);
        foreach (var name in (ReadOnlySpan<string>)["brokenArbiters", "deferredArbiters"])
            found &= PresizeSlimBag(typeof(World).GetField(name, inner)?.GetValue(world), ContactRoom);
        return found;
    }

    /// <summary>
    /// Grows one of the library's empty lists to room for <paramref name="room"/> items, by filling it
    /// with empty items and clearing it again: its items are of the library's own hidden types, and a
    /// native build keeps no way to set a list's capacity by reflection. Answers whether the list was an
    /// empty one.
    /// </summary>
    private static bool PresizeList(object? value, int room)
    {
        if (value is not System.Collections.IList { Count: 0, IsFixedSize: false, IsReadOnly: false } list || !value.GetType().IsGenericType) return false;
        var item = value.GetType().GetGenericArguments()[0] is { IsValueType: true } type ? Array.CreateInstance(type, 1).GetValue(0) : null;
        for (var i = 0; i < room; i++) list.Add(item);
        list.Clear();
        return true;
    }

    /// <summary>
    /// Gives one of the library's empty bags an array of <paramref name="room"/> items in place of its
    /// small first one (it still doubles itself when full). Answers whether the bag was found as expected.
    /// </summary>
    private static bool PresizeSlimBag(object? bag, int room)
    {
        const System.Reflection.BindingFlags inner = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance;
        var type = bag?.GetType();
        if (type?.GetField("array", inner) is not { } arrayField || type.GetField("counter", inner) is not { } counterField
            || type.GetField("nullOut", inner) is not { } nullOutField) return false;
        if (arrayField.GetValue(bag) is not Array old || old.Rank != 1 || counterField.GetValue(bag) is not int count || nullOutField.GetValue(bag) is not int nullOut) return false;
        if (count != 0 || nullOut != 0) return false;
        if (old.Length < room) arrayField.SetValue(bag, Array.CreateInstance(old.GetType().GetElementType()!, room));
        return true;
    }

    /// <summary>Contacts and touching bodies a new rigid body has room for before its sets first grow.</summary>
    internal const int BodyContactRoom = 64, BodyConnectionRoom = 16;

    private static readonly System.Reflection.FieldInfo? BodyContactsField =
        typeof(JBody).GetField("InternalContacts", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
    private static readonly System.Reflection.FieldInfo? BodyConnectionsField =
        typeof(JBody).GetField("InternalConnections", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    /// <summary>
    /// Jitter2 2.13 gives a new body empty sets of its contacts and of the bodies it touches, which grow
    /// on its first contacts, that is inside a world step. A body that joins the world again and again
    /// (the dice cup's walls, each time the cup closes) would allocate in the steps of every throw; it
    /// gets its room when it is made instead. Answers whether both sets were found (false when the
    /// library's inner layout is not the one this was written for: the body then grows as the library
    /// makes it).
    /// </summary>
    internal static bool PresizeContactSets(JBody body)
    {
        if (BodyContactsField?.GetValue(body) is not HashSet<Arbiter> contacts || BodyConnectionsField?.GetValue(body) is not List<JBody> connections) return false;
        contacts.EnsureCapacity(BodyContactRoom);
        if (connections.Capacity < BodyConnectionRoom) connections.Capacity = BodyConnectionRoom;
        return true;
    }

    /// <summary>Bodies each island of touching bodies has room for before its set first grows.</summary>
    internal const int IslandRoom = 16;

    private static readonly System.Reflection.FieldInfo? BodyIslandField =
        typeof(JBody).GetField("InternalIsland", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);
    private static readonly System.Reflection.FieldInfo? IslandBodiesField =
        BodyIslandField?.FieldType.GetField("InternalBodies", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance);

    /// <summary>
    /// Jitter2 2.13 keeps bodies that touch in islands, each with a set of its bodies; islands come from
    /// a pool and go back to it as bodies part, so which island takes a group of dice and the cup's walls
    /// at a throw is a matter of chance, and a small one grows inside a world step, throws after the
    /// first. The island a new body brings into the world gets its room when the body is made instead
    /// (every island the world ever holds comes in so: a world has no more islands than bodies). Answers
    /// whether the island was found.
    /// </summary>
    internal static bool PresizeIsland(JBody body)
    {
        if (IslandBodiesField?.GetValue(BodyIslandField!.GetValue(body)) is not HashSet<JBody> bodies) return false;
        bodies.EnsureCapacity(IslandRoom);
        return true;
    }

    /// <summary>
    /// A body made to replace one that left the world (the dice cup's walls, each time the cup closes)
    /// takes the sets the old one had grown, emptied, and the old one the new one's empty sets: the
    /// room is made once, not at every throw. An emptied set hands out its items in the order they come
    /// in, as a new one does, so the world steps as it would with new sets. Answers whether the sets
    /// traded places (false when either body's sets are not empty or the library's layout differs).
    /// </summary>
    internal static bool TradeContactSets(JBody fresh, JBody removed)
    {
        if (BodyContactsField is null || BodyConnectionsField is null) return false;
        if (BodyContactsField.GetValue(fresh) is not HashSet<Arbiter> freshContacts || BodyConnectionsField.GetValue(fresh) is not List<JBody> freshConnections) return false;
        if (BodyContactsField.GetValue(removed) is not HashSet<Arbiter> contacts || BodyConnectionsField.GetValue(removed) is not List<JBody> connections) return false;
        if (freshContacts.Count != 0 || freshConnections.Count != 0 || contacts.Count != 0 || connections.Count != 0) return false;
        BodyContactsField.SetValue(fresh, contacts);
        BodyConnectionsField.SetValue(fresh, connections);
        BodyContactsField.SetValue(removed, freshContacts);
        BodyConnectionsField.SetValue(removed, freshConnections);
        return true;
    }

    /// <summary>Gravity in world axes; default (0, -9.81, 0).</summary>
    public Vector3 Gravity
    {
        get => Jitter.Gravity;
        set => Jitter.Gravity = value;
    }

    /// <summary>
    /// World steps per physics tick (default 2: two steps of 0.01 s keep fast-spinning dice inside a cup
    /// where one step of 0.02 s lets them sink into the table). Collision detection runs once per step.
    /// </summary>
    public int StepsPerTick
    {
        get => _stepsPerTick;
        set
        {
            if (value < 1) throw new ArgumentOutOfRangeException(nameof(StepsPerTick), value, "At least one world step per tick.");
            _stepsPerTick = value;
        }
    }

    /// <summary>Steps on the world's worker threads. Off by default: one core, and the same result every run.</summary>
    public bool MultiThreaded { get; set; }

    /// <summary>Bodies in the world (rigid bodies and static colliders).</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>The underlying world, for measurements and diagnostics.</summary>
    internal World Native => Jitter;

    // Engine entry points ------------------------------------------------------------------------

    /// <summary>One physics tick of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        Flush();
        // A scene without bodies (menus, help pages) costs nothing here.
        if (_bodies.Count == 0) return;
        SyncFromObjects(kinematicByVelocity: true);
        PrepareMoves(dt);
        var sub = dt / _stepsPerTick;
        for (var i = 0; i < _stepsPerTick; i++)
        {
            // A spin change given this tick must not act uncapped for a whole step: at 1000 rad/s a die's
            // corner strikes the table at some 150 m/s and the die leaves any cup.
            ClampSpins();
            Jitter.Step(sub, MultiThreaded);
            ClampSpins();
        }
        EndMoves();
        SyncToObjects();
    }

    /// <summary>Delivers the touches that began in the last tick to the components of both objects.</summary>
    internal void DispatchCollisions()
    {
        if (_pending.Count == 0) return;
        try
        {
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.A.Removed || p.B.Removed) continue;
                Notify(p.A.Owner, p.B.Owner, p.RelativeVelocity);
                Notify(p.B.Owner, p.A.Owner, -p.RelativeVelocity);
            }
        }
        finally { _pending.Clear(); }
    }

    internal void OnActiveChanged(SceneObject obj) => MarkSubtreeDirty(obj, colliderOnly: false);

    /// <summary>
    /// Marks the rigid bodies and colliders of an object and its subtree, depth first, through a list
    /// kept for the purpose (an object switched on and off every throw walks its subtree each time).
    /// </summary>
    private void MarkSubtreeDirty(SceneObject root, bool colliderOnly)
    {
        var all = _scratchObjects ?? new List<SceneObject>();
        _scratchObjects = null;
        try
        {
            root.CollectSelfAndDescendants(all);
            for (var k = 0; k < all.Count; k++)
            {
                var comps = all[k].Components;
                for (var i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c is Collider col) MarkDirty(col);
                    else if (!colliderOnly && c is RigidBody rb) MarkDirty(rb);
                }
            }
        }
        finally
        {
            all.Clear();
            _scratchObjects = all;
        }
    }

    internal void OnObjectDestroyed(SceneObject obj)
    {
        MarkComponentsDirty(obj);
        Flush();
    }

    // Ray casts ----------------------------------------------------------------------------------

    /// <summary>
    /// The nearest collider that <paramref name="ray"/> meets within <paramref name="maxDistance"/> of its
    /// origin. A ray starting inside a collider hits it at distance 0 with a zero normal.
    /// </summary>
    public bool Raycast(Ray ray, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (!(maxDistance > 0)) return false;
        var dir = ray.Direction;
        var len = dir.Length();
        if (!(len > 0) || !float.IsFinite(len)) return false;
        dir /= len;
        Flush();
        if (_made is null) return false; // no body was ever made
        SyncFromObjects();
        if (!Jitter.DynamicTree.RayCast(ray.Origin, dir, maxDistance, null, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var collider)) return false;
        hit = new RaycastHit(collider, lambda, ray.Origin + dir * lambda, normal);
        return true;
    }

    /// <summary>A ray cast from <paramref name="camera"/> through a screen point (pixels from the bottom-left).</summary>
    public bool Raycast(Camera camera, Vector2 screenPointFromBottomLeft, float maxDistance, out RaycastHit hit) =>
        Raycast(camera.ScreenPointToRay(screenPointFromBottomLeft), maxDistance, out hit);

    // Membership ---------------------------------------------------------------------------------

    internal void MarkDirty(RigidBody rb)
    {
        if (rb.Dirty) return;
        rb.Dirty = true;
        _dirtyBodies.Add(rb);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        _dirtyColliders.Add(c);
    }

    private void MarkComponentsDirty(SceneObject o)
    {
        var comps = o.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is RigidBody rb) MarkDirty(rb);
            else if (c is Collider col) MarkDirty(col);
        }
    }

    /// <summary>Brings the world in line with the enabled rigid bodies and colliders.</summary>
    internal void Flush()
    {
        if (_flushing || (_dirtyBodies.Count == 0 && _dirtyColliders.Count == 0)) return;
        _flushing = true;
        try
        {
            for (var i = 0; i < _dirtyBodies.Count; i++)
            {
                var rb = _dirtyBodies[i];
                rb.Dirty = false;
                var live = rb.IsLive;
                if (!live && rb.Body is not null)
                {
                    // Switched off, not gone: the body waits out of the simulation for its return.
                    if (rb.Destroyed || rb.Owner.IsDestroyed) RemoveBody(rb.Body);
                    else Park(rb.Body);
                }
                else if (!live && rb.Parked is not null && (rb.Destroyed || rb.Owner.IsDestroyed)) DropParked(rb);
                else if (live && rb.Body is null) CreateBody(rb);
                // Colliders below may now belong to another body.
                MarkSubtreeDirty(rb.Owner, colliderOnly: true);
            }
            _dirtyBodies.Clear();
            for (var i = 0; i < _dirtyColliders.Count; i++)
            {
                var c = _dirtyColliders[i];
                c.Dirty = false;
                Resolve(c);
            }
            _dirtyColliders.Clear();
        }
        finally { _flushing = false; }
    }

    private void Resolve(Collider c)
    {
        PhysicsBody? target = null;
        var asStatic = false;
        if (c.IsLive)
        {
            var rb = FindRigidBody(c.Owner);
            if (rb is null) asStatic = true;
            else target = rb.Body ?? CreateBody(rb);
        }
        var current = c.Body;
        if (current is not null && (asStatic ? current.StaticCollider == c : current == target)) return;
        if (current is not null) Detach(c);
        if (!asStatic && target is null) return;
        try
        {
            if (asStatic) CreateStaticBody(c);
            else Attach(c, target!);
        }
        catch (Exception e) when (e is not EngineFaultException)
        {
            _engine.ReportFault($"adding {c} to the physics world", e);
        }
    }

    private static RigidBody? FindRigidBody(SceneObject start)
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is RigidBody rb && rb.IsLive) return rb;
        }
        return null;
    }

    private PhysicsBody CreateBody(RigidBody rb)
    {
        if (rb.Parked is { } parked) return Unpark(rb, parked);
        var j = Jitter.CreateRigidBody();
        PresizeIsland(j);
        if (!(_leftBodies.TryPop(out var left) && TradeContactSets(j, left))) PresizeContactSets(j);
        var body = new PhysicsBody(rb.Owner, rb, null, j);
        PlaceNew(body);
        rb.ApplyTo(j);
        rb.Body = body;
        return body;
    }

    private void CreateStaticBody(Collider c)
    {
        var j = Jitter.CreateRigidBody();
        PresizeIsland(j);
        // The table's set of contacts, too, would grow on the first throw that lays more dice on it at once.
        PresizeContactSets(j);
        var body = new PhysicsBody(c.Owner, null, c, j);
        try
        {
            j.MotionType = MotionType.Static;
            j.Friction = c.Friction;
            j.Restitution = c.Restitution;
            PlaceNew(body);
            Attach(c, body);
        }
        catch
        {
            if (!body.Removed) RemoveBody(body);
            throw;
        }
    }

    /// <summary>
    /// A rigid body whose object was switched off (the dice cup's walls, each time the cup leaves the
    /// dice) leaves the simulation but not the world: its shapes leave it, each kept by its collider, and
    /// the body stands still, untouched by gravity, until the object comes back. Coming back then makes
    /// nothing anew: the same body and, where nothing about them changed, the same shapes return, so a
    /// body switched in and out at every throw costs nothing after its first time. The world steps as it
    /// would with a new body: one without shapes meets nothing.
    /// </summary>
    private void Park(PhysicsBody body)
    {
        var rb = body.Rb!;
        foreach (var c in body.Colliders)
        {
            if (c.Shape is { } shape)
            {
                _shapeOwners.Remove(shape);
                body.J.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
                c.KeepShape(shape, body.J);
            }
            c.Body = null;
            c.Shape = null;
            MarkDirty(c);
        }
        body.Colliders.Clear();
        body.Removed = true;
        body.J.Velocity = JVector.Zero;
        body.J.AngularVelocity = JVector.Zero;
        body.J.AffectedByGravity = false;
        body.MovingLinear = body.MovingAngular = false;
        // Its contacts went with its shapes, without telling anyone.
        ForgetTouches(body, null);
        _bodies.Remove(body);
        rb.Body = null;
        rb.Parked = body;
        rb.OnLeftWorld();
    }

    /// <summary>A parked body comes back where its object is now, with the settings its component holds.</summary>
    private PhysicsBody Unpark(RigidBody rb, PhysicsBody body)
    {
        rb.Parked = null;
        body.Removed = false;
        Place(body);
        rb.ApplyTo(body.J);
        // Awake, as a body made anew: the world may have put it to sleep while it waited.
        body.J.SetActivationState(true);
        rb.Body = body;
        return body;
    }

    /// <summary>A parked body whose component or object was destroyed leaves the world for good.</summary>
    private void DropParked(RigidBody rb)
    {
        var body = rb.Parked!;
        rb.Parked = null;
        body.J.BeginCollide -= _onBegin;
        body.J.EndCollide -= _onEnd;
        Jitter.Remove(body.J);
    }

    private void PlaceNew(PhysicsBody body)
    {
        body.J.Tag = body;
        body.J.BeginCollide += _onBegin;
        body.J.EndCollide += _onEnd;
        Place(body);
    }

    /// <summary>The body takes its object's pose and joins the bodies the world steps.</summary>
    private void Place(PhysicsBody body)
    {
        var tr = body.Owner.Transform;
        var p = tr.Position;
        var q = tr.Rotation;
        body.J.Position = p;
        body.J.Orientation = Quaternion.Normalize(q);
        body.SyncedPosition = p;
        body.SyncedRotation = q;
        body.LastPosition = body.J.Position;
        body.LastOrientation = body.J.Orientation;
        _bodies.Add(body);
    }

    private void Attach(Collider c, PhysicsBody body)
    {
        var shape = BuildShape(c, body);
        c.DropKeptShape();
        body.J.AddShape(shape, MassInertiaUpdateMode.Preserve);
        if (body.Rb is { } rb) rb.ApplyMass(body.J);
        c.Body = body;
        c.Shape = shape;
        body.Colliders.Add(c);
        _shapeOwners[shape] = c;
    }

    /// <summary>The collider's shape in the body's axes: scaled, then moved by its centre and its offset from the body.</summary>
    private static RigidBodyShape BuildShape(Collider c, PhysicsBody body)
    {
        var tr = c.Transform;
        var scale = tr.LossyScale;
        Vector3 offset;
        Quaternion turn;
        if (body.Owner == c.Owner)
        {
            offset = c.Center * scale;
            turn = Quaternion.Identity;
        }
        else
        {
            // From the local poses between the collider and the body's object, not through the world: the
            // body's shape is the same bit for bit wherever the body stands when the collider joins it.
            var ownerTr = body.Owner.Transform;
            var toOwner = Matrix4x4.Identity;
            var relative = Quaternion.Identity;
            for (var t = tr; t is not null && t != ownerTr; t = t.Parent)
            {
                toOwner *= Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
                relative = t.LocalRotation * relative;
            }
            offset = Vector3.Transform(c.Center, toOwner) * ownerTr.LossyScale;
            turn = Quaternion.Normalize(relative);
        }
        // The shape it had on this body before the body was parked, when nothing about it changed since.
        if (c.KeptShapeFits(body.J, scale, offset, turn) is { } kept) return kept;
        var shape = c.BuildShape(scale);
        c.Built(scale, offset, turn);
        var turned = MathF.Abs(turn.W) < 1f - 1e-7f;
        if (offset == Vector3.Zero && !turned) return shape;
        // An offset alone keeps the shape's cheaper translation-only form.
        if (!turned) return new TransformedShape(shape, offset);
        var m = JMatrix.CreateFromQuaternion(turn);
        return new TransformedShape(shape, offset, m);
    }

    private void Detach(Collider c)
    {
        var body = c.Body!;
        var shape = c.Shape;
        c.Body = null;
        c.Shape = null;
        body.Colliders.Remove(c);
        if (shape is not null) _shapeOwners.Remove(shape);
        if (body.Removed) return;
        if (body.StaticCollider == c)
        {
            RemoveBody(body);
            return;
        }
        if (shape is null) return;
        body.J.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
        if (body.Rb is { } rb) rb.ApplyMass(body.J);
        ForgetTouches(body, shape.ShapeId);
    }

    private void RemoveBody(PhysicsBody body)
    {
        body.Removed = true;
        foreach (var c in body.Colliders)
        {
            if (c.Shape is not null) _shapeOwners.Remove(c.Shape);
            c.Body = null;
            c.Shape = null;
            MarkDirty(c);
        }
        body.Colliders.Clear();
        body.J.BeginCollide -= _onBegin;
        body.J.EndCollide -= _onEnd;
        Jitter.Remove(body.J);
        // Its grown sets serve the next rigid body made (a few kept: a scene that drops many keeps none of theirs).
        if (body.Rb is not null && _leftBodies.Count < LeftBodiesKept) _leftBodies.Push(body.J);
        // Removing a body ends its contacts without telling anyone.
        ForgetTouches(body, null);
        _bodies.Remove(body);
        if (body.Rb is { } rb)
        {
            rb.Body = null;
            rb.OnLeftWorld();
        }
    }

    // The tick -----------------------------------------------------------------------------------

    /// <summary>
    /// Bodies whose objects a component moved since the last sync take the new pose at once; a kinematic
    /// body placed by a component before a world step gets there through its velocity instead, so that
    /// what it touches is pushed and contacts hold (a teleport drops them and lets dice slip through).
    /// </summary>
    private void SyncFromObjects(bool kinematicByVelocity = false)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            var tr = body.Owner.Transform;
            var p = tr.Position;
            var q = tr.Rotation;
            if (p == body.SyncedPosition && q == body.SyncedRotation) continue;
            if (kinematicByVelocity && body.Rb is { } krb && body.J.MotionType == MotionType.Kinematic)
            {
                if (p != body.SyncedPosition && !krb.HasMoveTarget) krb.MovePosition(p);
                if (q != body.SyncedRotation && !krb.HasRotateTarget) krb.MoveRotation(q);
                body.SyncedPosition = p;
                body.SyncedRotation = q;
                continue;
            }
            body.J.Position = p;
            body.J.Orientation = Quaternion.Normalize(q);
            body.SyncedPosition = p;
            body.SyncedRotation = q;
            body.LastPosition = body.J.Position;
            body.LastOrientation = body.J.Orientation;
        }
    }

    /// <summary>Kinematic bodies with a target this tick move there through their velocity.</summary>
    private void PrepareMoves(float dt)
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Rb is not { } rb) continue;
            if (!rb.HasMoveTarget && !rb.HasRotateTarget) continue;
            if (body.J.MotionType != MotionType.Kinematic)
            {
                rb.HasMoveTarget = rb.HasRotateTarget = false;
                continue;
            }
            if (rb.HasMoveTarget)
            {
                rb.HasMoveTarget = false;
                body.J.Velocity = (rb.MoveTarget - (Vector3)body.J.Position) / dt;
                body.MovingLinear = true;
            }
            if (rb.HasRotateTarget)
            {
                rb.HasRotateTarget = false;
                body.J.AngularVelocity = AngularVelocityToward(body.J.Orientation, rb.RotateTarget, dt);
                body.MovingAngular = true;
            }
        }
    }

    /// <summary>The angular velocity (world axes) that turns <paramref name="from"/> into <paramref name="to"/> in <paramref name="dt"/>.</summary>
    internal static Vector3 AngularVelocityToward(Quaternion from, Quaternion to, float dt)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (delta.W < 0) delta = -delta;
        var s = MathF.Sqrt(delta.X * delta.X + delta.Y * delta.Y + delta.Z * delta.Z);
        if (s < 1e-9f) return Vector3.Zero;
        var angle = 2f * MathF.Atan2(s, delta.W);
        return new Vector3(delta.X, delta.Y, delta.Z) * (angle / (s * dt));
    }

    private void EndMoves()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.MovingLinear)
            {
                body.MovingLinear = false;
                body.J.Velocity = JVector.Zero;
            }
            if (body.MovingAngular)
            {
                body.MovingAngular = false;
                body.J.AngularVelocity = JVector.Zero;
            }
        }
    }

    private void ClampSpins()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            // Sleeping bodies too: a spin given to a sleeping body wakes it within the coming step, and
            // uncapped for that step it would throw a resting die through the cup's lid.
            if (body.Rb is not { } rb || body.J.MotionType != MotionType.Dynamic) continue;
            Vector3 w = body.J.AngularVelocity;
            var max = rb.MaxAngularVelocity;
            var sq = w.LengthSquared();
            if (sq > max * max) body.J.AngularVelocity = w * (max / MathF.Sqrt(sq));
        }
    }

    /// <summary>Objects of moving bodies take the bodies' poses.</summary>
    private void SyncToObjects()
    {
        for (var i = 0; i < _bodies.Count; i++)
        {
            var body = _bodies[i];
            if (body.Rb is null || body.J.MotionType == MotionType.Static) continue;
            Vector3 p = body.J.Position;
            Quaternion q = body.J.Orientation;
            if (p == body.LastPosition && q == body.LastOrientation) continue;
            var tr = body.Owner.Transform;
            tr.Position = p;
            tr.Rotation = q;
            body.LastPosition = p;
            body.LastOrientation = q;
            // What the transform reports back (through its parents) is what a later move is compared with.
            body.SyncedPosition = tr.Position;
            body.SyncedRotation = tr.Rotation;
        }
    }

    // Contacts and collisions ----------------------------------------------------------------------

    private void OnBeginCollide(Arbiter arbiter)
    {
        // Both bodies of a pair raise the event for the same arbiter; a pair of objects can touch through
        // several shapes. A touch begins when the first shape pair between two objects makes contact.
        if (_touching.ContainsKey(arbiter)) return;
        if (arbiter.Body1.Tag is not PhysicsBody a || arbiter.Body2.Tag is not PhysicsBody b) return;
        var pair = new ObjectPair(a.Owner, b.Owner);
        ref var data = ref arbiter.Handle.Data;
        _touching.Add(arbiter, new Touch(pair, a, b, data.Key.Key1, data.Key.Key2));
        ref var count = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, pair, out _);
        count++;
        if (count == 1) _pending.Add(new PendingCollision(a, b, (Vector3)b.J.Velocity - (Vector3)a.J.Velocity));
    }

    private void OnEndCollide(Arbiter arbiter)
    {
        if (_touching.Remove(arbiter, out var touch)) Release(touch.Pair);
    }

    private void Release(ObjectPair pair)
    {
        ref var count = ref CollectionsMarshal.GetValueRefOrNullRef(_pairs, pair);
        if (Unsafe.IsNullRef(ref count)) return;
        if (--count <= 0) _pairs.Remove(pair);
    }

    /// <summary>Drops the touches of a body (or of one of its shapes) that the world ended silently.</summary>
    private void ForgetTouches(PhysicsBody body, ulong? shapeId)
    {
        _scratchArbiters.Clear();
        foreach (var (arbiter, t) in _touching)
        {
            if (t.A != body && t.B != body) continue;
            if (shapeId is { } id && t.Shape1 != id && t.Shape2 != id) continue;
            _scratchArbiters.Add(arbiter);
        }
        foreach (var arbiter in _scratchArbiters)
            if (_touching.Remove(arbiter, out var t)) Release(t.Pair);
        _scratchArbiters.Clear();
    }

    private void Notify(SceneObject obj, SceneObject other, Vector3 relativeVelocity)
    {
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        var collision = new Collision(other, relativeVelocity);
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.Created || !comp.IsActiveAndEnabled || !HandlesCollisions(comp.GetType())) continue;
            // Charged to the component, like the other hooks, when the frame's parts are measured.
            var probe = _engine.Probe;
            probe?.Begin("OnCollision", comp);
            try { comp.OnCollision(collision); }
            catch (Exception e) when (e is not EngineFaultException) { _engine.ReportFault($"OnCollision of {comp}", e); }
            finally { probe?.End(); }
        }
    }

    private bool HandlesCollisions(Type type)
    {
        if (_handlesCollisions.TryGetValue(type, out var handles)) return handles;
        var m = type.GetMethod(nameof(Component.OnCollision), [typeof(Collision)]);
        handles = m is not null && m.DeclaringType != typeof(Component);
        _handlesCollisions[type] = handles;
        return handles;
    }

    /// <summary>Contacts already made take the bodies' current friction and restitution (the larger of the two).</summary>
    internal static void RefreshContactMaterials(JBody body)
    {
        foreach (var arbiter in body.Contacts)
        {
            ref var data = ref arbiter.Handle.Data;
            data.Friction = MathF.Max(arbiter.Body1.Friction, arbiter.Body2.Friction);
            data.Restitution = MathF.Max(arbiter.Body1.Restitution, arbiter.Body2.Restitution);
        }
    }

    private readonly record struct Touch(ObjectPair Pair, PhysicsBody A, PhysicsBody B, ulong Shape1, ulong Shape2);

    private readonly record struct PendingCollision(PhysicsBody A, PhysicsBody B, Vector3 RelativeVelocity);

    /// <summary>Two objects, in either order.</summary>
    private readonly struct ObjectPair(SceneObject a, SceneObject b) : IEquatable<ObjectPair>
    {
        private readonly SceneObject _a = a;
        private readonly SceneObject _b = b;

        public bool Equals(ObjectPair o) => (_a == o._a && _b == o._b) || (_a == o._b && _b == o._a);
        public override bool Equals(object? obj) => obj is ObjectPair o && Equals(o);
        public override int GetHashCode() => RuntimeHelpers.GetHashCode(_a) ^ RuntimeHelpers.GetHashCode(_b);
    }
}

/// <summary>A body of the world: a rigid body with its colliders, or one static collider.</summary>
internal sealed class PhysicsBody(SceneObject owner, RigidBody? rb, Collider? staticCollider, JBody j)
{
    public readonly SceneObject Owner = owner;
    public readonly RigidBody? Rb = rb;
    public readonly Collider? StaticCollider = staticCollider;
    public readonly JBody J = j;
    public readonly List<Collider> Colliders = new();
    /// <summary>The object's world pose as last read back after a sync.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation;
    /// <summary>The body's pose last written to the object.</summary>
    public Vector3 LastPosition;
    public Quaternion LastOrientation;
    public bool MovingLinear;
    public bool MovingAngular;
    public bool Removed;
}

/// <summary>
/// A touch reported to the components of both objects, once per pair of objects per touch. A value: it
/// costs nothing to report and may be kept.
/// </summary>
public readonly struct Collision
{
    public Collision(SceneObject other, Vector3 relativeVelocity)
    {
        Other = other;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object of the pair (the object of its rigid body, or of its static collider).</summary>
    public SceneObject Other { get; }

    /// <summary>Velocity of the other body relative to this one when the touch began (world axes).</summary>
    public Vector3 RelativeVelocity { get; }
}

/// <summary>Where a ray met a collider.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, float distance, Vector3 point, Vector3 normal)
    {
        Collider = collider;
        Distance = distance;
        Point = point;
        Normal = normal;
    }

    /// <summary>The collider that was hit.</summary>
    public Collider Collider { get; }
    /// <summary>The scene object of that collider.</summary>
    public SceneObject Object => Collider.Owner;
    /// <summary>The transform of that object.</summary>
    public Transform Transform => Collider.Owner.Transform;
    /// <summary>The rigid body the collider is part of, if any.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidbody;
    /// <summary>Distance from the ray's origin.</summary>
    public float Distance { get; }
    /// <summary>The hit point in world space.</summary>
    public Vector3 Point { get; }
    /// <summary>The surface normal there (zero when the ray started inside the collider).</summary>
    public Vector3 Normal { get; }
}
