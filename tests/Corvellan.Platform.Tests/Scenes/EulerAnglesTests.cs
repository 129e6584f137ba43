using System.Numerics;

namespace Corvellan.Platform.Tests.Scenes;

public class EulerAnglesTests
{
    // Angles given (x, y, z) in degrees, the angles expected back (each in [0, 360)), and where the
    // rotation sends the unit X, Y and Z vectors, worked out by hand by turning z about Z, then x
    // about X, then y about Y, all about the fixed axes.
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Cases => new()
    {
        { new(0, 0, 0), new(0, 0, 0), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ },
        { new(90, 0, 0), new(90, 0, 0), Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY },
        { new(0, 90, 0), new(0, 90, 0), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX },
        { new(0, 0, 90), new(0, 0, 90), Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ },
        // z first: X goes to Y, then x = 90 takes Y to Z. At x = 90 only y - z is defined: all in y.
        { new(90, 0, 90), new(90, 270, 0), Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY },
        // x first moves Z to -Y, then y does not touch it; X goes to -Z.
        { new(90, 90, 0), new(90, 90, 0), -Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY },
        { new(-90, 0, 0), new(270, 0, 0), Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY },
        { new(-90, 0, 30), new(270, 30, 0), new(MathF.Sqrt(3) / 2, 0, -0.5f), new(-0.5f, 0, -MathF.Sqrt(3) / 2), Vector3.UnitY },
        { new(0, 0, 180), new(0, 0, 180), -Vector3.UnitX, -Vector3.UnitY, Vector3.UnitZ },
        { new(0, -90, 0), new(0, 270, 0), Vector3.UnitZ, Vector3.UnitY, -Vector3.UnitX },
        { new(0, 450, 0), new(0, 90, 0), -Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX },
        { new(-30, -720, 370), new(330, 0, 10),
            new(MathF.Cos(10 * D), MathF.Sin(10 * D) * MathF.Cos(-30 * D), MathF.Sin(10 * D) * MathF.Sin(-30 * D)),
            new(-MathF.Sin(10 * D), MathF.Cos(10 * D) * MathF.Cos(-30 * D), MathF.Cos(10 * D) * MathF.Sin(-30 * D)),
            new(0, -MathF.Sin(-30 * D), MathF.Cos(-30 * D)) },
        // x = 180 reads back as x = 0 with y and z turned by 180: the same rotation.
        { new(180, 0, 0), new(0, 180, 180), Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ },
        { new(5, 0, 355), new(5, 0, 355), new(MathF.Cos(-5 * D), MathF.Sin(-5 * D) * MathF.Cos(5 * D), MathF.Sin(-5 * D) * MathF.Sin(5 * D)),
            new(-MathF.Sin(-5 * D), MathF.Cos(-5 * D) * MathF.Cos(5 * D), MathF.Cos(-5 * D) * MathF.Sin(5 * D)),
            new(0, -MathF.Sin(5 * D), MathF.Cos(5 * D)) },
    };

    private const float D = MathF.PI / 180f;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Rotations_from_known_angles_turn_the_axes_and_read_back(Vector3 angles, Vector3 readBack, Vector3 x, Vector3 y, Vector3 z)
    {
        var q = EulerAngles.ToQuaternion(angles);
        AssertNear(x, Vector3.Transform(Vector3.UnitX, q));
        AssertNear(y, Vector3.Transform(Vector3.UnitY, q));
        AssertNear(z, Vector3.Transform(Vector3.UnitZ, q));

        var back = EulerAngles.FromQuaternion(q);
        foreach (var a in new[] { back.X, back.Y, back.Z }) Assert.InRange(a, 0f, 359.9999f);
        Assert.True(AngleDistance(readBack.X, back.X) < 1e-3f && AngleDistance(readBack.Y, back.Y) < 1e-3f
                    && AngleDistance(readBack.Z, back.Z) < 1e-3f, $"read back {back}, expected {readBack}");
        // Whatever angles come back, they build the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, EulerAngles.ToQuaternion(back))) > 1 - 1e-6f);
    }

    [Theory]
    [InlineData(-0.0001f, 0f)]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    [InlineData(-370f, 350f)]
    [InlineData(359.5f, 359.5f)]
    public void Angles_are_normalised_into_0_to_360(float input, float expected)
    {
        Assert.Equal(expected, EulerAngles.Normalize(input), 3);
    }

    private static float AngleDistance(float a, float b)
    {
        var d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");
}
