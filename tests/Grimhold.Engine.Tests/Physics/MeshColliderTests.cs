/*
 * Checks triangle mesh colliders against rays, overlaps, characters and falling bodies. The tests
 * share Plate, which builds a flat grid whose vertices and edges lie at known places, so that
 * queries can be aimed exactly at the seams between triangles. It returns the object already in
 * the scene, with the mesh set.
 */
using System.Numerics;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

public class MeshColliderTests
{
    /// <summary>A 4×4 grid of quads (two triangles each) on y = 0 over x, z in [0, 4].</summary>
    static GameObject Plate(PhysicsScene s, Vector3 at, Quaternion? rot = null)
    {
        // Twenty-five vertices, row by row along x, so the vertex at (i, j) has the index j * 5 +
        // i.
        var verts = new List<Vector3>();
        for (int j = 0; j <= 4; j++)
            for (int i = 0; i <= 4; i++) verts.Add(new Vector3(i, 0, j));
        var tris = new List<int>();
        for (int j = 0; j < 4; j++)
            for (int i = 0; i < 4; i++)
            {
                // For i = 1, j = 0 the corners are 1, 2, 6 and 7, giving the triangles 1, 6, 7 and
                // 1, 7, 2, which share the diagonal from 1 to 7.
                int a = j * 5 + i, b = a + 1, c = a + 5, d = c + 1;
                tris.AddRange(new[] { a, c, d, a, d, b }); // counter-clockwise seen from above: the solid side is below
            }
        tris.AddRange(new[] { 0, 0, 1 }); // a degenerate triangle is dropped
        var go = new GameObject("plate");
        go.Transform.Position = at;
        if (rot.HasValue) go.Transform.Rotation = rot.Value;
        var mc = go.AddComponent(new MeshCollider());
        mc.SetMesh(verts.ToArray(), tris.ToArray());
        s.Rt.Scene.Add(go);
        return go;
    }

    [Fact]
    public void Rays_through_shared_vertices_and_edges_of_a_mesh_always_hit()
    {
        using var s = new PhysicsScene();
        var plate = Plate(s, new Vector3(0, 1, 0));
        // Sixteen cells of two triangles; the degenerate one is not counted.
        Assert.Equal(32, plate.GetComponent<MeshCollider>()!.TriangleCount);
        s.In(() =>
        {
            for (int j = 0; j <= 8; j++)
                for (int i = 0; i <= 8; i++)
                {
                    var target = new Vector3(i * 0.5f, 1, j * 0.5f); // vertices, edge midpoints and diagonals
                    // Straight down, slanted from above, and slanted from beneath, so both faces
                    // are tried.
                    foreach (var from in new[] { new Vector3(0, 5, 0), new Vector3(2, 3, 2), new Vector3(-1, -4, 0.5f) })
                    {
                        var o = target + from;
                        Assert.True(E.Physics.Raycast(o, target - o, out var hit, 20f), $"missed {target} from {from}");
                        Assert.Equal(1f, hit.Point.Y, 4);
                        Assert.Equal(MathF.Sign(from.Y), MathF.Sign(hit.Normal.Y)); // faces the ray either side
                    }
                }
            // The ray meets a vertex shared by six triangles, which must still give one hit.
            Assert.Single(E.Physics.RaycastAll(new Vector3(1, 5, 1), Vec.Down, 20f)); // one hit per collider
        });
    }

    [Fact]
    public void A_mesh_follows_its_transform_and_bad_meshes_are_refused()
    {
        using var s = new PhysicsScene();
        // The turn about z takes the plate's x axis to y, so the wall covers 0 to 4 in y and in z.
        var plate = Plate(s, Vector3.Zero, Quat.Euler(0, 0, 90)); // turned up on its side: a wall at x = 0
        s.In(() =>
        {
            Assert.True(E.Physics.Raycast(new Vector3(-3, 2, 2), Vec.Right, out var hit, 10f));
            Assert.Equal(0f, hit.Point.X, 4);
            // One metre past the wall's edge in z, so a test against an unbounded plane would
            // fail.
            Assert.False(E.Physics.Raycast(new Vector3(-3, 2, 5), Vec.Right, 10f));
        });
        var mc = plate.GetComponent<MeshCollider>()!;
        // The first mesh names vertices 1 and 2 where only 0 exists; the second has two indices,
        // which is no whole triangle.
        Assert.Throws<ArgumentException>(() => mc.SetMesh(new[] { Vector3.Zero }, new[] { 0, 1, 2 }));
        Assert.Throws<ArgumentException>(() => mc.SetMesh(new[] { Vector3.Zero }, new[] { 0, 0 }));
    }

    [Fact]
    public void Characters_walk_on_meshes_and_bodies_land_on_them()
    {
        using var s = new PhysicsScene();
        // Centred on the origin. There is no floor in this scene, so the plate alone can hold
        // anything up.
        Plate(s, new Vector3(-2, 0, -2));
        var cc = s.Character("p", new Vector3(0, 0.5f, 0));
        s.Walk(cc, new Vector3(0.02f, -0.3f, 0), 20);
        Assert.True(cc.IsGrounded);
        Assert.InRange(cc.transform.Position.Y, 0f, 0.05f);
        var box = s.DynamicBox("crate", new Vector3(1.5f, 2f, -1.2f), new Vector3(0.5f, 0.5f, 0.5f));
        s.Rt.RunFrames(100, 0.02f);
        // Half the crate's size is 0.25, which is where its centre rests when it lies flat on the
        // plate.
        Assert.InRange(box.Transform.Position.Y, 0.22f, 0.27f);
        // The sphere reaches from y = 0.5 down through the plate, at a spot away from both the
        // crate and the character.
        Assert.Contains(s.In(() => E.Physics.OverlapSphere(new Vector3(1, 0.2f, 1), 0.3f)), c => c is MeshCollider);
    }
}
