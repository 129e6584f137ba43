using System.Numerics;

namespace Corvellan.Platform;

/// <summary>
/// The game's Euler angles: turn by z about Z, then x about X, then y about Y, about the fixed axes,
/// in degrees. Read back, x lies in [-90, 90] before normalising; each angle is normalised into [0, 360).
/// </summary>
public static class EulerAngles
{
    private const float Deg = 180f / MathF.PI;
    private const float Rad = MathF.PI / 180f;

    /// <summary>The rotation for the given angles in degrees.</summary>
    public static Quaternion ToQuaternion(Vector3 degrees)
    {
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, degrees.X * Rad);
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees.Y * Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees.Z * Rad);
        // z first, then x, then y, each about a fixed axis: y * x * z.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>The angles (x, y, z) in degrees, each in [0, 360), of a rotation.</summary>
    public static Vector3 FromQuaternion(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix elements for column vectors (v' = M v).
        double x = q.X, y = q.Y, z = q.Z, w = q.W;
        double m00 = 1 - 2 * (y * y + z * z);
        double m01 = 2 * (x * y - w * z);
        double m02 = 2 * (x * z + w * y);
        double m10 = 2 * (x * y + w * z);
        double m11 = 1 - 2 * (x * x + z * z);
        double m12 = 2 * (y * z - w * x);
        double m22 = 1 - 2 * (x * x + y * y);

        double sx = Math.Clamp(-m12, -1.0, 1.0);
        double ax = Math.Asin(sx);
        double ay, az;
        if (Math.Abs(sx) < 0.9999995)
        {
            ay = Math.Atan2(m02, m22);
            az = Math.Atan2(m10, m11);
        }
        else
        {
            // Gimbal lock: only y - z (x = +90) or y + z (x = -90) is defined; put it all in y.
            az = 0;
            ay = sx > 0 ? Math.Atan2(m01, m00) : Math.Atan2(-m01, m00);
        }
        return new Vector3(Normalize((float)(ax * Deg)), Normalize((float)(ay * Deg)), Normalize((float)(az * Deg)));
    }

    /// <summary>An angle in degrees brought into [0, 360).</summary>
    public static float Normalize(float degrees)
    {
        var a = degrees % 360f;
        if (a < 0) a += 360f;
        if (a >= 360f) a -= 360f;
        // Round-off just below 360 reads as 0.
        if (a > 359.9995f) a = 0f;
        return a;
    }
}
