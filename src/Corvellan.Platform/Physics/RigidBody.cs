using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;
using JMotion = Jitter2.Dynamics.MotionType;

namespace Corvellan.Platform;

/// <summary>How a rigid body takes part in the simulation.</summary>
public enum RigidBodyMotion
{
    /// <summary>Moved by gravity, forces and contacts.</summary>
    Dynamic,
    /// <summary>Moved only by its own velocity (see <see cref="RigidBody.MovePosition"/>); pushes dynamic bodies, is never pushed.</summary>
    Kinematic,
    /// <summary>Never moves by itself; follows its object when a component places it.</summary>
    Static,
}

/// <summary>
/// A rigid body of the physics world. The colliders of its object and of its descendants (down to the next
/// rigid body) make up its shape. Velocities are in world axes, in units and radians per second.
/// Until the body joins the world (the next physics step or ray cast after it is enabled) its settings are
/// kept here and applied when it does.
/// </summary>
public sealed class RigidBody : Component
{
    internal PhysicsBody? Body;
    /// <summary>The world's body while this one is switched off and waits out of the simulation.</summary>
    internal PhysicsBody? Parked;
    internal bool Dirty;

    private RigidBodyMotion _motion = RigidBodyMotion.Dynamic;
    private float _mass = 1f;
    private float _inertiaScale = 1f;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;
    private float _maxAngularVelocity = 7f;
    private float _friction = 0.2f;
    private float _restitution;
    private float _linearDamping = 0.002f;
    private float _angularDamping = 0.005f;
    private bool _useGravity = true;

    internal bool HasMoveTarget;
    internal Vector3 MoveTarget;
    internal bool HasRotateTarget;
    internal Quaternion RotateTarget;

    /// <summary>Dynamic, kinematic or static.</summary>
    public RigidBodyMotion Motion
    {
        get => _motion;
        set
        {
            if (_motion == value) return;
            _motion = value;
            var j = Native;
            if (j is null) return;
            j.MotionType = ToJitter(value);
            if (value == RigidBodyMotion.Dynamic) ApplyMass(j);
        }
    }

    /// <summary>Shortcut: true is <see cref="RigidBodyMotion.Kinematic"/>, false is <see cref="RigidBodyMotion.Dynamic"/>.</summary>
    public bool IsKinematic
    {
        get => _motion == RigidBodyMotion.Kinematic;
        set => Motion = value ? RigidBodyMotion.Kinematic : RigidBodyMotion.Dynamic;
    }

    /// <summary>Mass; the inertia follows the shape of the colliders. Must be positive and finite.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || float.IsInfinity(value))
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A rigid body's mass must be positive and finite.");
            _mass = value;
            if (Native is { } j) ApplyMass(j);
        }
    }

    /// <summary>
    /// Factor on the inertia that the colliders' shape gives at this mass (default 1, a solid body): below
    /// 1 the body turns more readily under contacts and gravity, as if its mass lay nearer its centre.
    /// </summary>
    public float InertiaScale
    {
        get => _inertiaScale;
        set
        {
            if (!(value > 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(InertiaScale), value, "An inertia factor must be positive and finite.");
            _inertiaScale = value;
            if (Native is { } j) ApplyMass(j);
        }
    }

    /// <summary>Sets the world body's mass and inertia from the mass, the shapes and the inertia factor.</summary>
    internal void ApplyMass(JBody j)
    {
        j.SetMassInertia(_mass);
        if (_inertiaScale != 1f)
            j.SetMassInertia(Jitter2.LinearMath.JSymmetricMatrix.Multiply(j.InverseInertia, 1f / _inertiaScale), 1f / _mass, setAsInverse: true);
    }

    /// <summary>Linear velocity in world axes.</summary>
    public Vector3 Velocity
    {
        get => Native is { } j ? (Vector3)j.Velocity : _velocity;
        set
        {
            _velocity = value;
            var j = Native;
            if (j is not null && _motion != RigidBodyMotion.Static) j.Velocity = value;
        }
    }

    /// <summary>Angular velocity in world axes, radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Native is { } j ? (Vector3)j.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            var j = Native;
            if (j is not null && _motion != RigidBodyMotion.Static) j.AngularVelocity = value;
        }
    }

    /// <summary>
    /// Largest angular speed (radians per second) of a dynamic body: faster spins are scaled down to it
    /// before and after each world step, so a spin change never acts beyond it. Default 7.
    /// </summary>
    public float MaxAngularVelocity
    {
        get => _maxAngularVelocity;
        set
        {
            if (!(value >= 0)) throw new ArgumentOutOfRangeException(nameof(MaxAngularVelocity), value, "The maximum angular speed cannot be negative.");
            _maxAngularVelocity = value;
        }
    }

    /// <summary>
    /// Friction coefficient (0 or more, default 0.2). A contact uses the larger value of its two bodies;
    /// a change applies at once, also to contacts already touching.
    /// </summary>
    public float Friction
    {
        get => _friction;
        set
        {
            if (!(value >= 0) || float.IsInfinity(value)) throw new ArgumentOutOfRangeException(nameof(Friction), value, "Friction must be 0 or more.");
            _friction = value;
            if (Native is { } j)
            {
                j.Friction = value;
                PhysicsWorld.RefreshContactMaterials(j);
            }
        }
    }

    /// <summary>
    /// Bounciness from 0 (default) to 1. A contact uses the larger value of its two bodies; a change
    /// applies at once, also to contacts already touching.
    /// </summary>
    public float Restitution
    {
        get => _restitution;
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(Restitution), value, "Restitution lies between 0 and 1.");
            _restitution = value;
            if (Native is { } j)
            {
                j.Restitution = value;
                PhysicsWorld.RefreshContactMaterials(j);
            }
        }
    }

    /// <summary>Fraction of the linear velocity lost in each world step of 0.01 s, in [0, 1]. Default 0.002.</summary>
    public float LinearDamping
    {
        get => _linearDamping;
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(LinearDamping), value, "Damping lies between 0 and 1.");
            _linearDamping = value;
            if (Native is { } j) j.Damping = (_linearDamping, _angularDamping);
        }
    }

    /// <summary>Fraction of the angular velocity lost in each world step of 0.01 s, in [0, 1]. Default 0.005.</summary>
    public float AngularDamping
    {
        get => _angularDamping;
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(AngularDamping), value, "Damping lies between 0 and 1.");
            _angularDamping = value;
            if (Native is { } j) j.Damping = (_linearDamping, _angularDamping);
        }
    }

    /// <summary>Whether the world's gravity pulls this body. Default true.</summary>
    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (Native is { } j) j.AffectedByGravity = value;
        }
    }

    /// <summary>The body's world position (its object's, until it has joined the world).</summary>
    public Vector3 Position => Native is { } j ? (Vector3)j.Position : Transform.Position;

    /// <summary>The body's world rotation (its object's, until it has joined the world).</summary>
    public Quaternion Rotation => Native is { } j ? (Quaternion)j.Orientation : Transform.Rotation;

    /// <summary>True while the body rests and the world does not simulate it.</summary>
    public bool IsSleeping => Native is { } j && !j.IsActive;

    /// <summary>Wakes the body at the start of the next step.</summary>
    public void WakeUp() => Native?.SetActivationState(true);

    /// <summary>Lets the body sleep from the start of the next step.</summary>
    public void Sleep() => Native?.SetActivationState(false);

    /// <summary>
    /// A continuous force over the current physics tick, in world axes: the velocity changes by
    /// force × 0.02 / mass at once. Only dynamic bodies respond.
    /// </summary>
    public void AddForce(Vector3 force)
    {
        if (_motion != RigidBodyMotion.Dynamic) return;
        Velocity += force * Time.FixedStep / _mass;
    }

    /// <summary>A continuous force over the current physics tick, in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 localForce) => AddForce(Vector3.Transform(localForce, Rotation));

    /// <summary>An impulse in world axes: the velocity changes by impulse / mass at once. Only dynamic bodies respond.</summary>
    public void AddForceImpulse(Vector3 impulse)
    {
        if (_motion != RigidBodyMotion.Dynamic) return;
        Velocity += impulse / _mass;
    }

    /// <summary>
    /// A spin change about the body's own axes, added straight to the angular velocity whatever the
    /// mass and inertia (radians per second). Only dynamic bodies respond.
    /// </summary>
    public void AddRelativeSpin(Vector3 radPerSecond)
    {
        if (_motion != RigidBodyMotion.Dynamic) return;
        AngularVelocity += Vector3.Transform(radPerSecond, Rotation);
    }

    /// <summary>A spin change about the world axes, added straight to the angular velocity. Only dynamic bodies respond.</summary>
    public void AddSpin(Vector3 radPerSecond)
    {
        if (_motion != RigidBodyMotion.Dynamic) return;
        AngularVelocity += radPerSecond;
    }

    /// <summary>
    /// Places the body at <paramref name="worldPosition"/> by the end of the next physics tick. A kinematic
    /// body gets there through its velocity, so that what it touches is pushed and contacts hold; its
    /// velocity is zero again after the tick. Other bodies are placed there at once.
    /// </summary>
    public void MovePosition(Vector3 worldPosition)
    {
        if (_motion != RigidBodyMotion.Kinematic)
        {
            Transform.Position = worldPosition;
            return;
        }
        MoveTarget = worldPosition;
        HasMoveTarget = true;
    }

    /// <summary>Turns the body to <paramref name="worldRotation"/> by the end of the next physics tick; see <see cref="MovePosition"/>.</summary>
    public void MoveRotation(Quaternion worldRotation)
    {
        if (_motion != RigidBodyMotion.Kinematic)
        {
            Transform.Rotation = worldRotation;
            return;
        }
        RotateTarget = Quaternion.Normalize(worldRotation);
        HasRotateTarget = true;
    }

    public override void OnEnabled() => MarkDirty();
    public override void OnDisabled() => MarkDirty();
    public override void OnDestroyed() => MarkDirty();

    private void MarkDirty()
    {
        if (HasEngine) Engine.Physics.MarkDirty(this);
    }

    /// <summary>True when this body belongs in the world.</summary>
    internal bool IsLive => Created && !Destroyed && Enabled && !Owner.IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>The world's body, joining the world first if this one is due.</summary>
    internal JBody? Native
    {
        get
        {
            if (Body is null && Dirty && HasEngine) Engine.Physics.Flush();
            return Body?.J;
        }
    }

    internal static JMotion ToJitter(RigidBodyMotion m) => m switch
    {
        RigidBodyMotion.Kinematic => JMotion.Kinematic,
        RigidBodyMotion.Static => JMotion.Static,
        _ => JMotion.Dynamic,
    };

    /// <summary>Copies the kept settings onto a freshly created world body.</summary>
    internal void ApplyTo(JBody j)
    {
        j.Friction = _friction;
        j.Restitution = _restitution;
        j.Damping = (_linearDamping, _angularDamping);
        j.AffectedByGravity = _useGravity;
        j.MotionType = ToJitter(_motion);
        ApplyMass(j);
        if (_motion != RigidBodyMotion.Static)
        {
            j.Velocity = _velocity;
            j.AngularVelocity = _angularVelocity;
        }
    }

    /// <summary>The world body left: motion starts from rest when it comes back.</summary>
    internal void OnLeftWorld()
    {
        _velocity = Vector3.Zero;
        _angularVelocity = Vector3.Zero;
        HasMoveTarget = false;
        HasRotateTarget = false;
    }
}
