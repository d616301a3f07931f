/*
 * Checks the meshes that MeshBuilder makes: triangles face outwards, normals agree with them,
 * bounds fit, and colours and placement reach the right parts. Facing is tested by comparing a
 * triangle's cross product with the direction from the shape's centre, which works only for convex
 * shapes around a known centre. Malformed index arrays are covered at the end.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Tests.RenderData;

public class MeshBuilderTests
{
    /// <summary>
    /// Shapes must be convex and centred on the origin, as the test measures from there. The cone's
    /// base is put at -0.5 so that its height of 1 ends at 0.5. The capsule's length of 2 includes
    /// its caps, giving a half height of 1.
    /// </summary>
    public static TheoryData<string, Mesh, Vector3> ConvexShapes => new()
    {
        { "box", MeshBuilder.Box(new Vector3(2, 1, 3)), new Vector3(1, 0.5f, 1.5f) },
        { "sphere", MeshBuilder.Sphere(0.5f, 12, 8), new Vector3(0.5f) },
        { "capsule", MeshBuilder.Capsule(0.4f, 2f, 12, 6), new Vector3(0.4f, 1f, 0.4f) },
        { "cylinder", MeshBuilder.Cylinder(0.5f, 2f, 8), new Vector3(0.5f, 1f, 0.5f) },
        { "cone", new MeshBuilder().AddCone(new Vector3(0, -0.5f, 0), 0.5f, 1f, 8).ToMesh(), new Vector3(0.5f) },
    };

    [Theory]
    [MemberData(nameof(ConvexShapes))]
    public void Closed_shapes_face_outwards_with_matching_normals_and_bounds(string name, Mesh mesh, Vector3 halfSize)
    {
        Assert.True(mesh.IsValid(out var why), $"{name}: {why}");
        Assert.True(mesh.TriangleCount > 0);
        var v = mesh.Vertices;
        var idx = mesh.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            Vector3 a = v[idx[t]], b = v[idx[t + 1]], c = v[idx[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-12f) continue; // degenerate slivers at poles are harmless
            var centroid = (a + b + c) / 3f;
            // The origin is inside the shape, so the centroid doubles as an outward direction and
            // a negative product means reversed winding.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{name}: triangle {t / 3} faces inwards");
            // the vertex normals agree with the face they belong to
            foreach (var i in new[] { idx[t], idx[t + 1], idx[t + 2] })
                Assert.True(Vector3.Dot(mesh.Normals[i], face) > 0, $"{name}: normal of vertex {i} points against its face");
        }
        var bounds = mesh.Bounds;
        Assert.True(Vector3.Distance(halfSize, bounds.Extents) < 1e-3f, $"{name}: extents {bounds.Extents}");
        Assert.True(bounds.Center.Length() < 1e-3f, $"{name}: centre {bounds.Center}");
    }

    [Fact]
    public void Placed_and_painted_parts_make_one_mesh_with_their_colours()
    {
        var b = new MeshBuilder();
        b.Paint(Color.Red).AddBox(Vector3.Zero, Vector3.One);
        int boxVerts = b.VertexCount;
        // Placement and paint act on parts added after them, so the box stays red at the origin.
        // The sphere is centred at height 2 with radius 0.5, which puts the top of the mesh at
        // 2.5.
        b.Place(new Vector3(0, 2, 0), scale: new Vector3(1, -1, 1)).Paint(Color.Blue).AddSphere(Vector3.Zero, 0.5f, 8, 6);
        var m = b.ToMesh("figure");

        Assert.True(m.IsValid(out _));
        Assert.NotNull(m.Colors);
        Assert.Equal(Color.Red, m.Colors![0]);
        Assert.Equal(Color.Blue, m.Colors[boxVerts]);
        Assert.True(MathF.Abs(m.Bounds.Max.Y - 2.5f) < 1e-3f);
        // a mirroring placement keeps the faces outward
        var idx = m.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            // Box triangles are skipped, because the check below measures from the sphere's centre
            // at (0, 2, 0). Mirroring one axis reverses winding, so the builder has to turn the
            // triangles back.
            if (idx[t] < boxVerts) continue;
            Vector3 p = m.Vertices[idx[t]], q = m.Vertices[idx[t + 1]], r = m.Vertices[idx[t + 2]];
            var face = Vector3.Cross(q - p, r - p);
            if (face.LengthSquared() < 1e-12f) continue;
            Assert.True(Vector3.Dot(face, (p + q + r) / 3f - new Vector3(0, 2, 0)) > 0);
        }
    }

    [Fact]
    public void Plain_white_meshes_carry_no_vertex_colours_and_bad_arrays_are_reported()
    {
        Assert.Null(MeshBuilder.Plane(4, 4, 2).Colors);
        // Three vertices allow indices 0 to 2, so 3 is out of range. The next mesh has valid
        // indices, but two of them do not make a triangle.
        var bad = new Mesh { Vertices = new Vector3[3], Indices = new[] { 0, 1, 3 } };
        Assert.False(bad.IsValid(out var why));
        Assert.Contains("index 3", why);
        var odd = new Mesh { Vertices = new Vector3[3], Indices = new[] { 0, 1 } };
        Assert.False(odd.IsValid(out _));
        Assert.Throws<ArgumentException>(() => new MeshBuilder().AddMesh(bad));
    }
}
