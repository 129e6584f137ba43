using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Corvellan.Platform;

/// <summary>
/// A solid shape on a scene object. It joins the nearest enabled <see cref="RigidBody"/> on its object
/// or up the tree, at its offset and rotation from that body; with none, it is a static body of its own
/// that follows its object. The object's scale applies to the size. Size, centre, offset and scale are
/// read when the collider joins the world (when it is enabled, or when its body changes).
/// </summary>
public abstract class Collider : Component
{
    internal PhysicsBody? Body;
    internal RigidBodyShape? Shape;
    internal bool Dirty;

    /// <summary>Centre of the shape in the object's own axes (scaled with the object).</summary>
    public Vector3 Center;

    /// <summary>Friction of a static collider (one with no rigid body up the tree); default 0.2.</summary>
    public float Friction = 0.2f;

    /// <summary>Restitution of a static collider (one with no rigid body up the tree); default 0.</summary>
    public float Restitution;

    /// <summary>The rigid body this collider is part of, if any.</summary>
    public RigidBody? AttachedRigidbody => Body?.Rb;

    /// <summary>The shape in the collider's own axes, with the object's scale applied, centred on its origin.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    /// <summary>Whether the size settings are those the last <see cref="BuildShape"/> read (false: build anew).</summary>
    private protected virtual bool SizeAsBuilt => false;

    // The shape of the last build with what it was built from, and the shape kept while its body is parked.
    private Vector3 _builtScale, _builtOffset;
    private Quaternion _builtTurn;
    private RigidBodyShape? _kept;
    private Jitter2.Dynamics.RigidBody? _keptFor;

    /// <summary>The last shape was built at this scale, offset and turn from its body.</summary>
    internal void Built(Vector3 scale, Vector3 offset, Quaternion turn)
    {
        _builtScale = scale;
        _builtOffset = offset;
        _builtTurn = turn;
    }

    /// <summary>Keeps the shape that left <paramref name="body"/> for when the body comes back.</summary>
    internal void KeepShape(RigidBodyShape shape, Jitter2.Dynamics.RigidBody body)
    {
        _kept = shape;
        _keptFor = body;
    }

    internal void DropKeptShape()
    {
        _kept = null;
        _keptFor = null;
    }

    /// <summary>The kept shape, if it was on <paramref name="body"/> and would be built the same now.</summary>
    internal RigidBodyShape? KeptShapeFits(Jitter2.Dynamics.RigidBody body, Vector3 scale, Vector3 offset, Quaternion turn) =>
        _kept is not null && _keptFor == body && scale == _builtScale && offset == _builtOffset && turn == _builtTurn && SizeAsBuilt
            ? _kept
            : null;

    public override void OnEnabled() => MarkDirty();
    public override void OnDisabled() => MarkDirty();
    public override void OnDestroyed() => MarkDirty();

    private void MarkDirty()
    {
        if (HasEngine) Engine.Physics.MarkDirty(this);
    }

    internal bool IsLive => Created && !Destroyed && Enabled && !Owner.IsDestroyed && Owner.ActiveInHierarchy;

    internal static Vector3 Abs(Vector3 v) => Vector3.Abs(v);

    internal static float Positive(float v, string what)
    {
        if (!(v > 0) || float.IsInfinity(v))
            throw new InvalidOperationException($"A collider's {what} must be positive and finite, not {v}.");
        return v;
    }
}

/// <summary>
/// A box of <see cref="Size"/> (full edge lengths) around <see cref="Collider.Center"/>, its edges and
/// corners rounded by <see cref="EdgeRadius"/> (0: sharp).
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Size = Vector3.One;

    /// <summary>
    /// Radius of the rounded edges and corners, within the size: the box is a smaller box grown by this
    /// radius in every direction. The largest scale axis applies; at most half the smallest side.
    /// </summary>
    public float EdgeRadius;

    private Vector3 _builtSize;
    private float _builtEdgeRadius;
    private protected override bool SizeAsBuilt => Size == _builtSize && EdgeRadius.Equals(_builtEdgeRadius);

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        _builtSize = Size;
        _builtEdgeRadius = EdgeRadius;
        var s = Abs(Size * scale);
        Positive(s.X, "width");
        Positive(s.Y, "height");
        Positive(s.Z, "depth");
        if (!(EdgeRadius >= 0) || float.IsInfinity(EdgeRadius))
            throw new InvalidOperationException($"A box collider's edge radius must be 0 or more, not {EdgeRadius}.");
        var a = Abs(scale);
        var r = EdgeRadius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
        if (r == 0) return new BoxShape(s.X, s.Y, s.Z);
        if (r > MathF.Min(s.X, MathF.Min(s.Y, s.Z)) / 2)
            throw new InvalidOperationException($"A box collider's edge radius {r} is more than half its smallest side.");
        return new RoundedBoxShape(s, r);
    }
}

/// <summary>
/// A box with rounded edges and corners: the inner box <c>size − 2 radius</c> grown by a sphere of
/// <c>radius</c>. Its faces are flat and full-sized in the middle, so it rests on them as a box does,
/// but it cannot balance on an edge or a corner.
/// </summary>
internal sealed class RoundedBoxShape : RigidBodyShape
{
    private readonly JVector _inner;
    private readonly JVector _half;
    private readonly float _radius;

    public RoundedBoxShape(Vector3 size, float radius)
    {
        _half = size / 2;
        _inner = size / 2 - new Vector3(radius);
        _radius = radius;
        UpdateWorldBoundingBox();
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var d = (Vector3)direction;
        var len = d.Length();
        var round = len > 1e-12f ? d * (_radius / len) : Vector3.Zero;
        result = new JVector(
            (d.X < 0 ? -_inner.X : _inner.X) + round.X,
            (d.Y < 0 ? -_inner.Y : _inner.Y) + round.Y,
            (d.Z < 0 ? -_inner.Z : _inner.Z) + round.Z);
    }

    public override void GetCenter(out JVector point) => point = JVector.Zero;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        JMatrix.Absolute(JMatrix.CreateFromQuaternion(orientation), out var abs);
        var extent = JVector.Transform(_inner, abs) + new JVector(_radius, _radius, _radius);
        box.Min = position - extent;
        box.Max = position + extent;
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // The full box's mass properties: the rounding changes them by a few per cent and keeps their symmetry.
        var size = (Vector3)_half * 2;
        mass = size.X * size.Y * size.Z;
        inertia = JSymmetricMatrix.Identity;
        inertia.M11 = mass / 12 * (size.Y * size.Y + size.Z * size.Z);
        inertia.M22 = mass / 12 * (size.X * size.X + size.Z * size.Z);
        inertia.M33 = mass / 12 * (size.X * size.X + size.Y * size.Y);
        com = JVector.Zero;
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; the largest scale axis applies.</summary>
public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    private float _builtRadius;
    private protected override bool SizeAsBuilt => Radius.Equals(_builtRadius);

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        _builtRadius = Radius;
        var a = Abs(scale);
        return new SphereShape(Positive(Radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z)), "radius"));
    }
}

/// <summary>
/// A cylinder along the object's Y axis, <see cref="Height"/> long, of <see cref="Radius"/>; the Y scale
/// applies to the height, the larger of the X and Z scales to the radius.
/// </summary>
public sealed class CylinderCollider : Collider
{
    public float Radius = 0.5f;
    public float Height = 1f;

    private float _builtRadius, _builtHeight;
    private protected override bool SizeAsBuilt => Radius.Equals(_builtRadius) && Height.Equals(_builtHeight);

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        _builtRadius = Radius;
        _builtHeight = Height;
        var a = Abs(scale);
        return new CylinderShape(Positive(Height * a.Y, "height"), Positive(Radius * MathF.Max(a.X, a.Z), "radius"));
    }
}

/// <summary>
/// The convex hull of <see cref="Points"/> (the object's own axes, for example a mesh's vertices), moved by
/// <see cref="Collider.Center"/>. Points inside the hull are allowed. At least four points not in one plane.
/// </summary>
public sealed class ConvexCollider : Collider
{
    /// <summary>Above this many points the hull is sampled down before use; each support query visits every point.</summary>
    public const int MaxPoints = 256;

    public Vector3[] Points = [];

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        if (Points.Length < 4) throw new InvalidOperationException($"A convex collider needs at least four points, not {Points.Length}.");
        var v = new JVector[Points.Length];
        for (var i = 0; i < Points.Length; i++)
        {
            var p = Points[i] * scale;
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
                throw new InvalidOperationException($"A convex collider's point {i} is not finite.");
            v[i] = p;
        }
        if (v.Length <= MaxPoints) return new PointCloudShape(v);
        // Sampling keeps only points on the hull, spread over its surface.
        return new PointCloudShape(ShapeHelper.SampleHull(v, 3));
    }

    /// <summary>A convex collider around a mesh's vertices.</summary>
    public static Vector3[] PointsOf(Mesh mesh) => (Vector3[])mesh.Vertices.Clone();
}
