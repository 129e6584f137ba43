using System.Numerics;
using Corvellan.Platform;

namespace Corvellan.Platform.Tests.Rendering;

public class MeshesTests
{
    public static TheoryData<string> Builders => new() { "box", "rounded", "plane", "quad", "cylinder", "cone", "inside" };

    private static Mesh Build(string kind) => kind switch
    {
        "box" => Meshes.Box(new Vector3(1, 2, 3)),
        "rounded" => Meshes.RoundedBox(new Vector3(1, 1, 1), 0.15f, 3),
        "plane" => Meshes.Plane(4, 2, 3),
        "quad" => Meshes.Quad(2, 1),
        "cylinder" => Meshes.Cylinder(1, 2, 16),
        "cone" => Meshes.Cylinder(1, 2, 16, topRadius: 0.5f),
        "inside" => Meshes.Cylinder(1, 2, 16, inside: true),
        _ => throw new ArgumentException(kind),
    };

    // Every triangle is wound so that (b - a) x (c - a) points the way its vertex normals do: out of a
    // solid, into the inner wall of a cup. The renderer relies on it to cull the right side.
    [Theory, MemberData(nameof(Builders))]
    public void Triangles_face_the_way_their_normals_do_and_normals_are_unit(string kind)
    {
        var m = Build(kind);
        Assert.Equal(m.Vertices.Length, m.Normals.Length);
        Assert.Equal(m.Vertices.Length, m.Uvs.Length);
        var triangles = 0;
        foreach (var sub in m.Submeshes)
        {
            Assert.Equal(0, sub.Length % 3);
            for (var i = 0; i < sub.Length; i += 3)
            {
                var (a, b, c) = (m.Vertices[sub[i]], m.Vertices[sub[i + 1]], m.Vertices[sub[i + 2]]);
                var face = Vector3.Cross(b - a, c - a);
                if (face.LengthSquared() < 1e-12f) continue; // a collapsed bevel sliver
                var n = m.Normals[sub[i]] + m.Normals[sub[i + 1]] + m.Normals[sub[i + 2]];
                Assert.True(Vector3.Dot(face, n) > 0, $"{kind}: triangle {i / 3} faces away from its normals");
                triangles++;
            }
        }
        Assert.True(triangles > 0);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Fact]
    public void Rounded_box_keeps_its_size_and_rounds_its_corners()
    {
        var m = Meshes.RoundedBox(new Vector3(2, 1, 1), 0.2f, 4);
        var (min, max) = m.Bounds();
        Assert.Equal(new Vector3(-1, -0.5f, -0.5f), min);
        Assert.Equal(new Vector3(1, 0.5f, 0.5f), max);
        // No vertex reaches a sharp corner: the corner is cut by the bevel.
        var corner = new Vector3(1, 0.5f, 0.5f);
        Assert.All(m.Vertices, v => Assert.True(Vector3.Distance(v, corner) > 0.05f));
        // Far from any edge the face is flat.
        Assert.Contains(m.Vertices, v => MathF.Abs(v.X - 1) < 1e-5f && MathF.Abs(v.Y) < 0.31f);
    }

    [Fact]
    public void Box_faces_take_their_own_rectangle_and_submesh_in_face_order()
    {
        var rects = Enumerable.Range(0, 6).Select(i => new Rect(i / 6f, 0, 1 / 6f, 1)).ToArray();
        var m = Meshes.Box(Vector3.One, rects, submeshPerFace: true);
        Assert.Equal(6, m.Submeshes.Length);
        for (var f = 0; f < 6; f++)
        {
            var sub = m.Submeshes[f];
            Assert.All(sub, i =>
            {
                Assert.Equal(Meshes.FaceNormals[f], m.Normals[i]);
                Assert.InRange(m.Uvs[i].X, rects[f].X - 1e-6f, rects[f].XMax + 1e-6f);
            });
        }
        // The picture stands upright on a side face: the top edge of the +X face (v = 0) is at +Y.
        var top = m.Submeshes[0].Where(i => m.Uvs[i].Y < 1e-6f).Select(i => m.Vertices[i]);
        Assert.All(top, v => Assert.Equal(0.5f, v.Y));
    }

    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(1, -1, 1)]
    public void Builders_refuse_sizes_that_are_not_positive(float x, float y, float z)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.Box(new Vector3(x, y, z)));
        Assert.Throws<ArgumentOutOfRangeException>(() => Meshes.Cylinder(x, y));
    }
}
