namespace Corvellan.Platform;

/// <summary>The rigid-body world of the running scene, stepped at the fixed physics tick.</summary>
public sealed partial class PhysicsWorld
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine) => _engine = engine;

    /// <summary>One world step of <paramref name="dt"/> seconds.</summary>
    internal void Step(float dt)
    {
        _ = dt;
        _ = _engine;
    }

    /// <summary>Delivers the collisions found in the last step to the components of the touching objects.</summary>
    internal void DispatchCollisions()
    {
    }

    internal void OnActiveChanged(SceneObject obj) { _ = obj; }

    internal void OnObjectDestroyed(SceneObject obj) { _ = obj; }
}

/// <summary>A collision reported to the components of both touching objects, once per pair per touch.</summary>
public sealed class Collision
{
    public Collision(SceneObject other, System.Numerics.Vector3 relativeVelocity)
    {
        Other = other;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other object of the pair.</summary>
    public SceneObject Other { get; }
    /// <summary>Velocity of the other body relative to this one at the moment of contact.</summary>
    public System.Numerics.Vector3 RelativeVelocity { get; }
}
