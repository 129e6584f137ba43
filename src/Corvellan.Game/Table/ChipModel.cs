/*
 * Builds the chip's mesh by appending each part to shared vertex, normal and UV lists. Build
 * starts from a cylinder without a top, then lays two rings (Ring) and a face disc at the top's
 * height, with Add writing their vertices. Indices count from the start of the shared lists, and
 * the order in which parts join the submesh list decides which material slot colours them.
 */
using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Game.Table;

/// <summary>
/// The chip model: a short cylinder along Y whose top carries two rings and a face. Submeshes, one per
/// material slot: 0 the body (side and bottom), 1 the inner ring, 2 the outer ring, 3 the face.
/// </summary>
public static class ChipModel
{
    /// <summary>
    /// Both shares are fractions of the radius and must rise towards 1. At radius 100 the face ends
    /// at 74, the inner ring covers 74 to 86 and the outer ring 86 to 100.
    /// </summary>
    public const float FaceShare = 0.74f;
    public const float RingShare = 0.86f;

    public static Mesh Build(float radius, float thickness, int segments = 32)
    {
        var body = Meshes.Cylinder(radius, thickness, segments, sides: true, topCap: false, bottomCap: true);
        var verts = new List<Vector3>(body.Vertices);
        var normals = new List<Vector3>(body.Normals);
        var uvs = new List<Vector2>(body.Uvs);
        // Side and bottom are flattened into one submesh, so the rings and the face land in slots
        // 1 to 3, which Chip recolours. The body's vertices lead the lists, so its indices need no
        // shift.
        var subs = new List<int[]> { body.Submeshes.SelectMany(s => s).ToArray() };
        var top = thickness / 2;

        subs.Add(Ring(verts, normals, uvs, radius * FaceShare, radius * RingShare, top, segments));
        subs.Add(Ring(verts, normals, uvs, radius * RingShare, radius, top, segments));

        // The face: a disc wound like the platform's top caps (seen from above).
        var face = new List<int>();
        var centre = verts.Count;
        Add(verts, normals, uvs, new Vector3(0, top, 0), new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            var c = MathF.Cos(a);
            var s = MathF.Sin(a);
            // Angle 0 (+X) maps to (1, 0.5) and a quarter turn (+Z) to (0.5, 0).
            Add(verts, normals, uvs, new Vector3(c * radius * FaceShare, top, s * radius * FaceShare), new Vector2(0.5f + c / 2, 0.5f - s / 2));
        }
        for (var i = 0; i < segments; i++) face.AddRange([centre, centre + 2 + i, centre + 1 + i]);
        subs.Add(face.ToArray());

        return new Mesh { Name = "Chip", Vertices = verts.ToArray(), Normals = normals.ToArray(), Uvs = uvs.ToArray(), Submeshes = subs.ToArray() };
    }

    private static int[] Ring(List<Vector3> v, List<Vector3> n, List<Vector2> uv, float inner, float outer, float y, int segments)
    {
        var first = v.Count;
        // One step more than the segments: the last pair repeats the first pair's position, so U
        // reaches 1 at the seam instead of running back to 0. 32 segments give 66 vertices.
        for (var i = 0; i <= segments; i++)
        {
            var a = 2 * MathF.PI * i / segments;
            var d = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            Add(v, n, uv, d * inner + new Vector3(0, y, 0), new Vector2((float)i / segments, 1));
            Add(v, n, uv, d * outer + new Vector3(0, y, 0), new Vector2((float)i / segments, 0));
        }
        var tris = new List<int>();
        for (var i = 0; i < segments; i++)
        {
            // Inner and outer vertices alternate, so segment i starts at first + 2 * i and its far
            // edge lies two further on.
            int ia = first + 2 * i, oa = ia + 1, ib = ia + 2, ob = ia + 3;
            tris.AddRange([ia, ob, oa, ia, ib, ob]);
        }
        return tris.ToArray();
    }

    private static void Add(List<Vector3> v, List<Vector3> n, List<Vector2> uv, Vector3 p, Vector2 t)
    {
        v.Add(p);
        n.Add(Vector3.UnitY);
        uv.Add(t);
    }
}
