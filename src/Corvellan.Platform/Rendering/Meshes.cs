using System.Numerics;

namespace Corvellan.Platform;

/// <summary>
/// Meshes built in code, in the game's left-handed space (+X right, +Y up, +Z forward). Every triangle
/// (a, b, c) is wound so that (b − a) × (c − a) points out of the surface, which is clockwise when seen
/// from outside in a left-handed frame. Texture coordinates have v running downwards (0 at the top of
/// the picture).
/// </summary>
public static class Meshes
{
    /// <summary>The six faces of a box, in the order their UV rectangles and submeshes take.</summary>
    public static readonly Vector3[] FaceNormals =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    ];

    /// <summary>
    /// For each face (same order as <see cref="FaceNormals"/>), the picture's right and up directions as
    /// seen from outside. The top and bottom faces have the picture's top toward +Z.
    /// </summary>
    private static readonly (Vector3 Right, Vector3 Up)[] FaceAxes =
    [
        (Vector3.UnitZ, Vector3.UnitY),   // +X
        (-Vector3.UnitZ, Vector3.UnitY),  // -X
        (Vector3.UnitX, Vector3.UnitZ),   // +Y
        (-Vector3.UnitX, Vector3.UnitZ),  // -Y
        (-Vector3.UnitX, Vector3.UnitY),  // +Z
        (Vector3.UnitX, Vector3.UnitY),   // -Z
    ];

    private static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>
    /// A box centred on the origin. <paramref name="faceUvs"/> gives each face (+X, −X, +Y, −Y, +Z, −Z) a
    /// rectangle of the texture (fractions, v downwards); null gives every face the whole texture. With
    /// <paramref name="submeshPerFace"/> each face is its own submesh, drawn with its own material.
    /// </summary>
    public static Mesh Box(Vector3 size, IReadOnlyList<Rect>? faceUvs = null, bool submeshPerFace = false)
        => RoundedBox(size, 0, 1, faceUvs, submeshPerFace, "Box");

    /// <summary>A cube of side <paramref name="size"/>.</summary>
    public static Mesh Cube(float size = 1) => Box(new Vector3(size));

    /// <summary>
    /// A box with rounded edges and corners: the die. <paramref name="radius"/> is the bevel radius
    /// (clamped to half the smallest side), <paramref name="segments"/> the steps across each bevel. Each
    /// face's picture spans the whole face, bevels included; keep a margin in the picture.
    /// </summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 4, IReadOnlyList<Rect>? faceUvs = null,
        bool submeshPerFace = false, string name = "RoundedBox")
    {
        if (size.X <= 0 || size.Y <= 0 || size.Z <= 0) throw new ArgumentOutOfRangeException(nameof(size), "A box needs a positive size.");
        if (faceUvs is not null && faceUvs.Count != 6) throw new ArgumentException("A box takes six face rectangles (+X, -X, +Y, -Y, +Z, -Z).", nameof(faceUvs));
        var half = size / 2;
        radius = Math.Clamp(radius, 0, MathF.Min(half.X, MathF.Min(half.Y, half.Z)));
        segments = radius <= 0 ? 0 : Math.Max(1, segments);
        var inner = half - new Vector3(radius);

        var b = new Builder(name);
        for (var f = 0; f < 6; f++)
        {
            var n = FaceNormals[f];
            var (r, u) = FaceAxes[f];
            var hn = Dot(half, n);
            var hr = Dot(half, r);
            var hu = Dot(half, u);
            var sCoords = BevelCoords(hr, radius, segments);
            var tCoords = BevelCoords(hu, radius, segments);
            var uv = faceUvs?[f] ?? FullUv;
            var first = b.Count;
            foreach (var t in tCoords)
                foreach (var s in sCoords)
                {
                    var p = n * hn + r * s + u * t;
                    Vector3 pos, normal;
                    if (radius <= 0) { pos = p; normal = n; }
                    else
                    {
                        var q = Vector3.Clamp(p, -inner, inner);
                        var d = p - q;
                        normal = d.LengthSquared() < 1e-12f ? n : Vector3.Normalize(d);
                        pos = q + normal * radius;
                    }
                    var fu = (s + hr) / (2 * hr);
                    var fv = 1 - (t + hu) / (2 * hu);
                    b.Add(pos, normal, new Vector2(uv.X + fu * uv.Width, uv.Y + fv * uv.Height));
                }
            var cols = sCoords.Length;
            for (var j = 0; j + 1 < tCoords.Length; j++)
                for (var i = 0; i + 1 < cols; i++)
                {
                    var a = first + j * cols + i;         // (s, t)
                    var bb = a + 1;                       // (s+, t)
                    var c = a + cols + 1;                 // (s+, t+)
                    var d = a + cols;                     // (s, t+)
                    // right × up points into a left-handed face: wind a, c, b and a, d, c.
                    b.Quad(a, d, c, bb);
                }
            if (submeshPerFace) b.EndSubmesh();
        }
        return b.Build();
    }

    private static float Dot(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Dot(a, b));

    private static float[] BevelCoords(float half, float radius, int segments)
    {
        if (radius <= 0) return [-half, half];
        var list = new List<float>();
        for (var i = 0; i <= segments; i++) list.Add(-half + radius * i / segments);
        var flatEnd = half - radius;
        if (flatEnd > list[^1] + 1e-6f) list.Add(flatEnd);
        for (var i = 1; i <= segments; i++) list.Add(flatEnd + radius * i / segments);
        return list.ToArray();
    }

    /// <summary>
    /// A flat rectangle in the XZ plane facing +Y, centred on the origin: <paramref name="width"/> along X,
    /// <paramref name="depth"/> along Z, split into <paramref name="segments"/> squares a side. The
    /// picture's top is toward +Z.
    /// </summary>
    public static Mesh Plane(float width, float depth, int segments = 1, Rect? uv = null)
    {
        if (width <= 0 || depth <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A plane needs a positive size.");
        segments = Math.Max(1, segments);
        var r = uv ?? FullUv;
        var b = new Builder("Plane");
        for (var j = 0; j <= segments; j++)
            for (var i = 0; i <= segments; i++)
            {
                var fu = (float)i / segments;
                var fz = (float)j / segments;
                b.Add(new Vector3((fu - 0.5f) * width, 0, (fz - 0.5f) * depth), Vector3.UnitY,
                    new Vector2(r.X + fu * r.Width, r.Y + (1 - fz) * r.Height));
            }
        var cols = segments + 1;
        for (var j = 0; j < segments; j++)
            for (var i = 0; i < segments; i++)
            {
                var a = j * cols + i;
                b.Quad(a, a + cols, a + cols + 1, a + 1);
            }
        return b.Build();
    }

    /// <summary>
    /// An upright rectangle in the XY plane facing −Z (toward a camera at the origin that looks along +Z),
    /// centred on the origin: a backdrop or a billboard.
    /// </summary>
    public static Mesh Quad(float width, float height, Rect? uv = null)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A quad needs a positive size.");
        var r = uv ?? FullUv;
        var b = new Builder("Quad");
        var n = -Vector3.UnitZ;
        b.Add(new Vector3(-width / 2, -height / 2, 0), n, new Vector2(r.X, r.Y + r.Height));
        b.Add(new Vector3(width / 2, -height / 2, 0), n, new Vector2(r.X + r.Width, r.Y + r.Height));
        b.Add(new Vector3(width / 2, height / 2, 0), n, new Vector2(r.X + r.Width, r.Y));
        b.Add(new Vector3(-width / 2, height / 2, 0), n, new Vector2(r.X, r.Y));
        b.Quad(0, 3, 2, 1);
        return b.Build();
    }

    /// <summary>
    /// A cylinder along Y, centred on the origin, from −height/2 to +height/2; <paramref name="topRadius"/>
    /// makes a cone or a tapered cup (default: the same as the bottom). Submeshes in order: sides, top
    /// cap, bottom cap (the ones asked for). With <paramref name="inside"/> the sides face inwards (the
    /// inner wall of a cup) and the caps are left out.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24, bool sides = true, bool topCap = true,
        bool bottomCap = true, float? topRadius = null, bool inside = false)
    {
        if (radius <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(radius), "A cylinder needs a positive size.");
        segments = Math.Max(3, segments);
        var rTop = topRadius ?? radius;
        var h = height / 2;
        var b = new Builder("Cylinder");
        if (sides)
        {
            // The slope of a tapered side tilts its normal.
            var slope = (radius - rTop) / height;
            var first = b.Count;
            for (var i = 0; i <= segments; i++)
            {
                var a = 2 * MathF.PI * i / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                var normal = Vector3.Normalize(dir + new Vector3(0, slope, 0));
                if (inside) normal = -normal;
                var u = (float)i / segments;
                b.Add(dir * radius + new Vector3(0, -h, 0), normal, new Vector2(u, 1));
                b.Add(dir * rTop + new Vector3(0, h, 0), normal, new Vector2(u, 0));
            }
            for (var i = 0; i < segments; i++)
            {
                var lo = first + 2 * i;
                // Going round from +X toward +Z; bottom and top of this column, then the next.
                if (inside) b.Quad(lo, lo + 2, lo + 3, lo + 1);
                else b.Quad(lo, lo + 1, lo + 3, lo + 2);
            }
            b.EndSubmesh();
        }
        if (topCap && !inside) Cap(b, rTop, h, segments, up: true);
        if (bottomCap && !inside) Cap(b, radius, -h, segments, up: false);
        return b.Build();
    }

    private static void Cap(Builder b, float radius, float y, int segments, bool up)
    {
        if (radius <= 0) return;
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        var centre = b.Count;
        b.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            var c = MathF.Cos(a);
            var s = MathF.Sin(a);
            b.Add(new Vector3(c * radius, y, s * radius), n, new Vector2(0.5f + c / 2, 0.5f - s / 2));
        }
        for (var i = 0; i < segments; i++)
        {
            if (up) b.Tri(centre, centre + 2 + i, centre + 1 + i);
            else b.Tri(centre, centre + 1 + i, centre + 2 + i);
        }
        b.EndSubmesh();
    }

    /// <summary>Collects vertices and triangles; submeshes end at <see cref="EndSubmesh"/>.</summary>
    private sealed class Builder(string name)
    {
        private readonly List<Vector3> _v = new();
        private readonly List<Vector3> _n = new();
        private readonly List<Vector2> _uv = new();
        private readonly List<int> _indices = new();
        private readonly List<int[]> _subs = new();

        public int Count => _v.Count;

        public void Add(Vector3 p, Vector3 n, Vector2 uv) { _v.Add(p); _n.Add(n); _uv.Add(uv); }
        public void Tri(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); }
        /// <summary>Two triangles a, b, c and a, c, d.</summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public void EndSubmesh()
        {
            if (_indices.Count == 0) return;
            _subs.Add(_indices.ToArray());
            _indices.Clear();
        }

        public Mesh Build()
        {
            EndSubmesh();
            return new Mesh
            {
                Name = name,
                Vertices = _v.ToArray(),
                Normals = _n.ToArray(),
                Uvs = _uv.ToArray(),
                Submeshes = _subs.Count > 0 ? _subs.ToArray() : [[]],
            };
        }
    }
}
