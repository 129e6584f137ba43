using System.Numerics;

namespace Corvellan.Game.Round;

/// <summary>
/// The one way the cup, the camera, the backdrop and the chip towers move: every physics tick the
/// elapsed time grows by the step; while elapsed × speed ≤ 1 the object is placed at
/// start + (target − start) × that product. There is no final correction to the exact target, and an
/// elapsed value of <see cref="NoMove"/> means no move.
/// </summary>
/// <example>
/// <code>
/// if (LinearSlide.Advance(ref moveElapsed, moveSpeed, Time.FixedDeltaTime, out var t))
///     Transform.Position = LinearSlide.Position(moveStart, moveTarget, t);
/// </code>
/// </example>
public static class LinearSlide
{
    /// <summary>The elapsed value that means "not moving".</summary>
    public const float NoMove = 999f;

    /// <summary>
    /// How far above 1 a product may lie and still count as the last tick: elapsed time summed from
    /// 0.02 s steps in floats lands a hair above a whole second (25 × 0.02 reads 0.50000006), which would
    /// otherwise leave a half-second move one tick short of its target.
    /// </summary>
    public const float Rounding = 1e-4f;

    /// <summary>
    /// Adds <paramref name="step"/> to <paramref name="elapsed"/>; answers true with t in [0, 1] when the
    /// object is to be placed this tick, false once elapsed × speed is above 1.
    /// </summary>
    public static bool Advance(ref float elapsed, float speed, float step, out float t)
    {
        elapsed += step;
        var p = elapsed * speed;
        if (!(p <= 1f + Rounding))
        {
            t = 1f;
            return false;
        }
        t = Math.Clamp(p, 0f, 1f);
        return true;
    }

    public static Vector3 Position(Vector3 start, Vector3 target, float t) => start + (target - start) * t;

    public static float Value(float start, float target, float t) => start + (target - start) * t;

    /// <summary>Normalised linear interpolation of two rotations, along the shorter way.</summary>
    public static Quaternion Rotation(Quaternion start, Quaternion target, float t)
    {
        if (Quaternion.Dot(start, target) < 0) target = Quaternion.Negate(target);
        var q = new Quaternion(
            start.X + (target.X - start.X) * t,
            start.Y + (target.Y - start.Y) * t,
            start.Z + (target.Z - start.Z) * t,
            start.W + (target.W - start.W) * t);
        return q.LengthSquared() < 1e-12f ? start : Quaternion.Normalize(q);
    }

    /// <summary>A pitch: a turn of <paramref name="degrees"/> about the world X axis (positive tilts down).</summary>
    public static Quaternion Pitch(float degrees) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees * MathF.PI / 180f);
}
