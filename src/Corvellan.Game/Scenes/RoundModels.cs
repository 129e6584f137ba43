using System.Numerics;
using Corvellan.Game.Round;
using Corvellan.Platform;

namespace Corvellan.Game.Scenes;

/// <summary>
/// The round's models, built in code: the die with its six pictures, the cup with ring and caps, the
/// cup platform, flat panels. Triangles are wound clockwise seen from outside (the game's left-handed space).
/// </summary>
public static class RoundModels
{
    /// <summary>Side of a die; a die on the table has its centre at half of it.</summary>
    public const float DieSize = 0.3f;
    /// <summary>
    /// The cup's inner radius, wall and lid thickness, inner height; sides of its polygon. The inside is
    /// lower than two dice, so that no die can come to rest lying on another under the closed cup; the
    /// thick lid keeps the cup's outer height (1.1) and look.
    /// </summary>
    public const float CupInnerRadius = 0.75f, CupWall = 0.3f, CupLid = 0.55f, CupHeight = 0.55f;
    public const int CupSides = 12;

    /// <summary>Where each picture lies in the dice atlas (u0, v0, u1, v1; v from the top).</summary>
    public static readonly IReadOnlyDictionary<string, (float U0, float V0, float U1, float V1)> DiceAtlas =
        new Dictionary<string, (float, float, float, float)>
        {
            [Pictures.Calabash] = (0f, 0f, 0.25f, 0.5f),
            [Pictures.Coin] = (0.25f, 0f, 0.5f, 0.5f),
            [Pictures.Crab] = (0.5f, 0f, 0.75f, 0.5f),
            [Pictures.Fish] = (0.75f, 0f, 1f, 0.5f),
            [Pictures.Prawn] = (0f, 0.5f, 0.25f, 1f),
            [Pictures.Rooster] = (0.25f, 0.5f, 0.5f, 1f),
        };

    /// <summary>Radius of the die's rounded edges and corners (the collider stays a plain box).</summary>
    public const float DieRounding = 0.03f;

    /// <summary>
    /// The die: a box of <see cref="DieSize"/> with rounded edges whose face with outward normal n carries
    /// the picture that the face table expects up when n points up (<see cref="DiceReading.FaceNormals"/>),
    /// mapped from the atlas. Each picture covers its whole face, the rounded rim of its cell on the bevels.
    /// </summary>
    public static Mesh Die()
    {
        // Inset past the darker gap between the atlas cells, so that a texel of the neighbouring cell
        // never bleeds in and the bevels show the cell's ivory rim.
        const float insetU = 8f / 1024, insetV = 8f / 512;
        var uvs = new Rect[6];
        for (var f = 0; f < 6; f++)
        {
            var n = Meshes.FaceNormals[f];
            var picture = DiceReading.FaceNormals.First(kv => Vector3.Dot(kv.Value, n) > 0.99f).Key;
            var r = DiceAtlas[picture];
            uvs[f] = new Rect(r.U0 + insetU, r.V0 + insetV, r.U1 - r.U0 - 2 * insetU, r.V1 - r.V0 - 2 * insetV);
        }
        var mesh = Meshes.RoundedBox(new Vector3(DieSize), DieRounding, 4, uvs);
        mesh.Name = "Die";
        return mesh;
    }

    /// <summary>The picture whose face of <paramref name="die"/> has the given outward normal (by its texture region).</summary>
    public static string? PictureOnFace(Mesh die, Vector3 normal)
    {
        for (var i = 0; i < die.Vertices.Length; i++)
        {
            if (Vector3.Dot(die.Normals[i], normal) < 0.99f) continue;
            var uv = die.Uvs[i];
            foreach (var (picture, r) in DiceAtlas)
                if (uv.X >= r.U0 && uv.X <= r.U1 && uv.Y >= r.V0 && uv.Y <= r.V1) return picture;
        }
        return null;
    }

    /// <summary>The cup body: a thick polygonal wall and lid, open at the bottom, origin at the rim's centre.</summary>
    public static Mesh CupBody()
    {
        var m = new MeshBuilder("CupBody");
        // Corners on the circle whose polygon's flat sides lie at the inner and outer radius.
        var k = 1 / MathF.Cos(MathF.PI / CupSides);
        float ri = CupInnerRadius * k, ro = (CupInnerRadius + CupWall) * k, top = CupHeight + CupLid;
        for (var i = 0; i < CupSides; i++)
        {
            var (a, b) = (Corner(i), Corner(i + 1));
            var u0 = (float)i / CupSides;
            var u1 = (float)(i + 1) / CupSides;
            var mid = Vector3.Normalize(a + b);
            // Outer wall, inner wall (facing in), rim at the bottom, lid's top and inside.
            m.Quad(a * ro + Vector3.UnitY * top, b * ro + Vector3.UnitY * top, b * ro, a * ro, mid,
                new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1));
            m.Quad(a * ri + Vector3.UnitY * CupHeight, b * ri + Vector3.UnitY * CupHeight, b * ri, a * ri, -mid,
                new(u0, 0.2f), new(u1, 0.2f), new(u1, 0.8f), new(u0, 0.8f));
            m.Quad(a * ri, b * ri, b * ro, a * ro, -Vector3.UnitY, new(u0, 0.9f), new(u1, 0.9f), new(u1, 1), new(u0, 1));
            m.Triangle(Vector3.UnitY * top, a * ro + Vector3.UnitY * top, b * ro + Vector3.UnitY * top, Vector3.UnitY,
                new(0.5f, 0), new(u0, 0.05f), new(u1, 0.05f));
            m.Triangle(Vector3.UnitY * CupHeight, a * ri + Vector3.UnitY * CupHeight, b * ri + Vector3.UnitY * CupHeight, -Vector3.UnitY,
                new(0.5f, 0.5f), new(u0, 0.45f), new(u1, 0.45f));
        }
        return m.Build();
    }

    /// <summary>A band round the cup's foot, lying on the outer wall's flat sides.</summary>
    public static Mesh CupRing()
    {
        // Tube radii are corner radii; the wall's flat sides lie at its outer radius.
        var k = 1 / MathF.Cos(MathF.PI / CupSides);
        return Tube("CupRing", (CupInnerRadius + CupWall + 0.002f) * k, (CupInnerRadius + CupWall + 0.05f) * k, 0.03f, 0.19f);
    }

    /// <summary>
    /// Every corner of the drawn cup (body, ring, the knob on its lid) relative to the cup's origin: the
    /// cup is convex, so these bound it on the screen.
    /// </summary>
    public static readonly Vector3[] CupOutline =
    [
        .. CupBody().Vertices, .. CupRing().Vertices,
        .. CupCap().Vertices.Select(v => v + Vector3.UnitY * (CupHeight + CupLid)),
    ];

    /// <summary>A knob on the cup's lid.</summary>
    public static Mesh CupCap() => Cylinder("CupCap", 0.28f, 0.18f, 16);

    /// <summary>A closed cylinder standing on its base at the origin.</summary>
    public static Mesh Cylinder(string name, float radius, float height, int sides)
    {
        var m = new MeshBuilder(name);
        for (var i = 0; i < sides; i++)
        {
            var a = Corner(i, sides) * radius;
            var b = Corner(i + 1, sides) * radius;
            var up = Vector3.UnitY * height;
            float u0 = (float)i / sides, u1 = (float)(i + 1) / sides;
            m.Quad(a + up, b + up, b, a, Vector3.Normalize(a + b), new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1));
            m.Triangle(up, a + up, b + up, Vector3.UnitY, new(0.5f, 0.5f), new(0.5f + a.X / radius / 2, 0.5f + a.Z / radius / 2), new(0.5f + b.X / radius / 2, 0.5f + b.Z / radius / 2));
        }
        return m.Build();
    }

    /// <summary>An open tube between two radii, from y0 to y1.</summary>
    public static Mesh Tube(string name, float inner, float outer, float y0, float y1)
    {
        var m = new MeshBuilder(name);
        for (var i = 0; i < CupSides; i++)
        {
            var (a, b) = (Corner(i), Corner(i + 1));
            var mid = Vector3.Normalize(a + b);
            float u0 = (float)i / CupSides, u1 = (float)(i + 1) / CupSides;
            var (lo, hi) = (Vector3.UnitY * y0, Vector3.UnitY * y1);
            m.Quad(a * outer + hi, b * outer + hi, b * outer + lo, a * outer + lo, mid, new(u0, 0), new(u1, 0), new(u1, 1), new(u0, 1));
            m.Quad(a * inner + hi, b * inner + hi, b * outer + hi, a * outer + hi, Vector3.UnitY, new(u0, 0), new(u1, 0), new(u1, 0.1f), new(u0, 0.1f));
        }
        return m.Build();
    }

    /// <summary>A flat disc facing up.</summary>
    public static Mesh Disc(string name, float radius, int sides = 32)
    {
        var m = new MeshBuilder(name);
        for (var i = 0; i < sides; i++)
        {
            var a = Corner(i, sides) * radius;
            var b = Corner(i + 1, sides) * radius;
            m.Triangle(Vector3.Zero, a, b, Vector3.UnitY, new(0.5f, 0.5f),
                new(0.5f + a.X / radius / 2, 0.5f - a.Z / radius / 2), new(0.5f + b.X / radius / 2, 0.5f - b.Z / radius / 2));
        }
        return m.Build();
    }

    /// <summary>A rectangle in the XZ plane facing up, <paramref name="uvRepeat"/> times its texture across.</summary>
    public static Mesh FlatPanel(string name, float width, float depth, float uvRepeat = 1)
    {
        var m = new MeshBuilder(name);
        float x = width / 2, z = depth / 2, r = uvRepeat, rz = uvRepeat * depth / width;
        m.Quad(new(-x, 0, z), new(x, 0, z), new(x, 0, -z), new(-x, 0, -z), Vector3.UnitY, new(0, 0), new(r, 0), new(r, rz), new(0, rz));
        return m.Build();
    }

    /// <summary>A rectangle in the XY plane facing −Z (towards a camera looking along +Z).</summary>
    public static Mesh UprightPanel(string name, float width, float height, float uvRepeat = 1)
    {
        var m = new MeshBuilder(name);
        float x = width / 2, y = height / 2, r = uvRepeat, ry = uvRepeat * height / width;
        m.Quad(new(-x, y, 0), new(x, y, 0), new(x, -y, 0), new(-x, -y, 0), -Vector3.UnitZ, new(0, 0), new(r, 0), new(r, ry), new(0, ry));
        return m.Build();
    }

    private static Vector3 Corner(int i, int sides = CupSides)
    {
        var a = 2 * MathF.PI * i / sides;
        return new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
    }

    /// <summary>Collects flat-shaded triangles, each wound clockwise seen from the side its normal points to.</summary>
    private sealed class MeshBuilder(string name)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _i = new();

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) { (b, c) = (c, b); (ub, uc) = (uc, ub); }
            var s = _v.Count;
            _v.AddRange([a, b, c]);
            _n.AddRange([normal, normal, normal]);
            _uv.AddRange([ua, ub, uc]);
            _i.AddRange([s, s + 1, s + 2]);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
        {
            Triangle(a, b, c, normal, ua, ub, uc);
            Triangle(a, c, d, normal, ua, uc, ud);
        }

        public Mesh Build() => new() { Name = name, Vertices = _v.ToArray(), Normals = _n.ToArray(), Uvs = _uv.ToArray(), Submeshes = [_i.ToArray()] };
    }
}
