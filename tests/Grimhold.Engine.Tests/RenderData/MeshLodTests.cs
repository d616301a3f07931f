using System.Numerics;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.Tests.Core;

namespace Grimhold.Engine.Tests.RenderData;

public class MeshLodTests
{
    // a 0.5 m sphere at fov 60 on 720 rows covers 311.8 / distance pixels of radius
    [Theory]
    [InlineData(0.5f, 10f, 60f, 720f, DetailLevel.Full)]
    [InlineData(0.5f, 30f, 60f, 720f, DetailLevel.Full)]     // 10.4 px: just above the far line
    [InlineData(0.5f, 32f, 60f, 720f, DetailLevel.Far)]      // 9.7 px
    [InlineData(0.5f, 32f, 60f, 1080f, DetailLevel.Full)]    // a taller window keeps detail further out
    [InlineData(0.5f, 32f, 90f, 720f, DetailLevel.Far)]      // a wider view shrinks everything
    [InlineData(0.5f, 400f, 60f, 720f, DetailLevel.Far)]     // 0.78 px still shows
    [InlineData(0.5f, 450f, 60f, 720f, DetailLevel.Hidden)]  // 0.69 px does not
    [InlineData(0.02f, 30f, 60f, 720f, DetailLevel.Hidden)]  // a button on a coat goes early
    [InlineData(0.5f, 0.3f, 60f, 720f, DetailLevel.Full)]    // the eye inside the sphere
    public void The_detail_follows_the_size_on_the_screen(float radius, float distance, float fov, float height, DetailLevel expected)
    {
        float px = MeshLod.ScreenRadius(radius, distance, fov, height);
        Assert.Equal(expected, MeshLod.Choose(px));
    }

    [Fact]
    public void The_pixel_size_is_the_projected_radius()
    {
        Assert.Equal(311.77f / 20f, MeshLod.ScreenRadius(0.5f, 20f, 60f, 720f), 2);
        Assert.Equal(MeshLod.ScreenRadius(1f, 40f, 60f, 720f), MeshLod.ScreenRadius(0.5f, 20f, 60f, 720f), 4);
    }

    static Mesh PaintedSphere()
    {
        var m = MeshBuilder.Sphere(0.5f, 16, 12);
        // top half red, bottom half blue: the far copy must keep both, not one grey
        m.Colors = m.Vertices.Select(v => v.Y >= 0 ? new Color(1, 0, 0) : new Color(0, 0, 1)).ToArray();
        return m;
    }

    [Fact]
    public void A_simplified_mesh_keeps_the_shape_and_colours_with_far_fewer_triangles()
    {
        var m = PaintedSphere();
        var far = MeshLod.Simplify(m, MeshLod.FarCells);
        Assert.True(far.IsValid(out var why), why);
        Assert.InRange(far.TriangleCount, 8, m.TriangleCount / 2);
        Assert.Equal(far.VertexCount, far.Normals.Length);
        Assert.All(far.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // no vertex leaves the original box, and the box is still mostly filled
        var b = m.Bounds;
        Assert.All(far.Vertices, v => Assert.True(b.Expanded(1e-4f).Contains(v), $"{v}"));
        Assert.True(far.Bounds.Size.X > b.Size.X * 0.6f && far.Bounds.Size.Y > b.Size.Y * 0.6f, $"{far.Bounds.Size}");
        // the top stays red and the bottom blue
        var top = far.Vertices.Select((v, i) => (v, i)).MaxBy(x => x.v.Y).i;
        var bottom = far.Vertices.Select((v, i) => (v, i)).MinBy(x => x.v.Y).i;
        Assert.True(far.Colors![top].R > 0.9f && far.Colors[bottom].B > 0.9f, $"{far.Colors[top]} {far.Colors[bottom]}");
        // outward faces stay outward: each triangle's normal agrees with its corners' normals
        for (int t = 0; t < far.Indices.Length; t += 3)
        {
            int a = far.Indices[t], c1 = far.Indices[t + 1], c2 = far.Indices[t + 2];
            var face = Vector3.Cross(far.Vertices[c1] - far.Vertices[a], far.Vertices[c2] - far.Vertices[a]);
            Assert.True(Vector3.Dot(face, far.Normals[a] + far.Normals[c1] + far.Normals[c2]) > 0, $"triangle {t / 3} turned inward");
        }
    }

    [Fact]
    public void Thin_plates_facing_away_from_each_other_do_not_merge()
    {
        // a 1 m square, 1 cm thick: front and back share cells but face opposite ways
        var m = MeshBuilder.Box(new Vector3(1f, 1f, 0.01f));
        var far = MeshLod.Simplify(m, 2);
        Assert.Contains(far.Normals, n => n.Z > 0.99f);
        Assert.Contains(far.Normals, n => n.Z < -0.99f);
    }

    [Fact]
    public void The_far_copy_is_made_once_per_version_and_cheap_meshes_keep_their_own()
    {
        var box = MeshBuilder.Box(1f);
        Assert.Same(box, MeshLod.FarMesh(box));
        Assert.Same(box, MeshLod.MeshFor(box, DetailLevel.Far));
        Assert.Null(MeshLod.MeshFor(box, DetailLevel.Hidden));

        var m = PaintedSphere();
        var far = MeshLod.FarMesh(m);
        Assert.NotSame(m, far);
        Assert.Same(far, MeshLod.FarMesh(m));
        m.Vertices = m.Vertices.Select(v => v * 2f).ToArray();
        var again = MeshLod.FarMesh(m);
        Assert.NotSame(far, again);
        Assert.True(again.Bounds.Size.X > far.Bounds.Size.X * 1.5f);
    }

    [Fact]
    public void Fog_hides_what_stands_past_one_colour_step()
    {
        var look = new SceneLook { Fog = true, FogDensity = 0.008f };
        float d = look.FogHiddenDistance;
        Assert.Equal(1f / 255f, look.FogFactor(d), 5);
        Assert.True(look.FogFactor(d * 0.95f) > 1f / 255f);
        Assert.Equal(float.PositiveInfinity, new SceneLook { Fog = false }.FogHiddenDistance);
        Assert.Equal(float.PositiveInfinity, new SceneLook { Fog = true, FogDensity = 0f }.FogHiddenDistance);
    }

    [Fact]
    public void Visible_renderers_come_with_the_mesh_their_distance_calls_for()
    {
        using var rt = TestRuntime.New();
        var camGo = rt.Spawn("cam", new Camera { FieldOfView = 60f, FarClip = 1000f });
        var ball = PaintedSphere();
        var glass = new Material("glass", new Color(1, 1, 1, 0.5f));
        MeshRenderer Put(string name, float z, Material? mat = null) =>
            rt.Spawn(name, new MeshRenderer { Mesh = ball, Material = mat }).GetComponent<MeshRenderer>()!;
        var near = Put("near", 0);
        var mid = Put("mid", 0);
        var fogged = Put("fogged", 0);
        var glassMid = Put("glass", 0, glass);
        using var _ = rt.Enter();
        near.transform.Position = new Vector3(0, 0, 10);
        mid.transform.Position = new Vector3(0, 0, 60);
        glassMid.transform.Position = new Vector3(1, 0, 60);
        fogged.transform.Position = new Vector3(0, 0, 320);
        var world = RenderWorld.Current!;
        world.Look.Fog = true;
        world.Look.FogDensity = 0.008f; // hides past about 294 m
        var cam = camGo.GetComponent<Camera>()!;

        var seen = new List<VisibleMesh>();
        world.CollectVisible(cam, 720f, seen);
        Assert.Equal(new[] { near, mid, glassMid }, seen.Select(v => v.Renderer));
        Assert.Same(ball, seen[0].Mesh);
        Assert.Same(MeshLod.FarMesh(ball), seen[1].Mesh);
        Assert.Same(MeshLod.FarMesh(ball), seen[2].Mesh);

        // without fog the far one is back, and the plain list still has every renderer whole
        world.Look.Fog = false;
        seen.Clear();
        world.CollectVisible(cam, 720f, seen);
        Assert.Contains(seen, v => v.Renderer == fogged);
        var plain = new List<MeshRenderer>();
        world.CollectVisible(cam, plain);
        Assert.Equal(4, plain.Count);
    }
}
