using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Game.Round;

/// <summary>
/// Which picture a die shows, from its world rotation as the game's Euler angles (z about Z, then x
/// about X, then y about Y, fixed axes, each in [0, 360)). Only x and z count. The model carries its
/// pictures so that these rows hold: Calabash up at rest orientation (local +Y), Prawn on +X, Crab on −X,
/// Coin on −Y, Rooster on −Z, Fish on +Z.
/// </summary>
public static class DiceReading
{
    /// <summary>The face (local outward normal) that carries each picture.</summary>
    public static readonly IReadOnlyDictionary<string, Vector3> FaceNormals = new Dictionary<string, Vector3>
    {
        [Pictures.Calabash] = Vector3.UnitY,
        [Pictures.Coin] = -Vector3.UnitY,
        [Pictures.Prawn] = Vector3.UnitX,
        [Pictures.Crab] = -Vector3.UnitX,
        [Pictures.Rooster] = -Vector3.UnitZ,
        [Pictures.Fish] = Vector3.UnitZ,
    };

    /// <summary>The picture up, or "Tilted", for angles in degrees and a window half-width <paramref name="tolerance"/>.</summary>
    public static string ReadFace(Vector3 eulerDegrees, int tolerance)
    {
        var x = eulerDegrees.X;
        var z = eulerDegrees.Z;
        if (In0(x, tolerance))
        {
            if (In0(z, tolerance)) return Pictures.Calabash;
            if (InWindow(z, 90, tolerance)) return Pictures.Prawn;
            if (InWindow(z, 180, tolerance)) return Pictures.Coin;
            if (InWindow(z, 270, tolerance)) return Pictures.Crab;
            return DiceResults.Tilted;
        }
        if (InWindow(x, 90, tolerance)) return Pictures.Rooster;
        if (InWindow(x, 180, tolerance))
        {
            if (In0(z, tolerance)) return Pictures.Coin;
            if (InWindow(z, 90, tolerance)) return Pictures.Crab;
            if (InWindow(z, 180, tolerance)) return Pictures.Calabash;
            if (InWindow(z, 270, tolerance)) return Pictures.Prawn;
            return DiceResults.Tilted;
        }
        if (InWindow(x, 270, tolerance)) return Pictures.Fish;
        return DiceResults.Tilted;
    }

    /// <summary>The reading of a die at a world pose: "Overlap" above <paramref name="overlapHeight"/>, else its face.</summary>
    public static string Read(Quaternion worldRotation, float worldHeight, int tolerance, float overlapHeight)
    {
        var face = ReadFace(EulerAngles.FromQuaternion(worldRotation), tolerance);
        return worldHeight > overlapHeight ? DiceResults.Overlap : face;
    }

    private static bool In0(float a, int t) => a >= 360f - t || (a >= -(float)t && a <= t);

    private static bool InWindow(float a, int centre, int t) => a >= (float)(centre - t) && a <= (float)(centre + t);
}
