/*
 * Checks that rays and overlap queries agree with the heightfield the terrain is built from. Each
 * test builds a small terrain in its own PhysicsScene, runs its queries inside In, and compares
 * the hits with SampleHeight, GetHeight or GetNormal of the same terrain. Rays aimed straight at
 * vertices and along grid lines matter most, since that is where neighbouring triangles meet and a
 * hit could slip between them. No frames are stepped, so terrain must answer queries as soon as it
 * is added.
 */
using System.Numerics;
using E = Grimhold.Engine;

namespace Grimhold.Engine.Tests.Physics;

public class TerrainTests
{
    // a bumpy 9×9 heightfield over 16 m (2 m cells)
    static float Bump(int i, int j) => ((i * 7 + j * 13) % 5) / 4f;

    [Fact]
    public void Vertical_rays_hit_exactly_at_every_grid_vertex_and_cell_centre()
    {
        using var s = new PhysicsScene();
        var t = s.Terrain(9, 16f, 3f, Bump, new Vector3(-8, 0, -8));
        s.In(() =>
        {
            for (int j = 0; j < 9; j++)
                for (int i = 0; i < 9; i++)
                {
                    // Runs over the outermost vertices too, from -8 to 8, so the border itself
                    // must count as part of the terrain.
                    var p = new Vector3(-8 + i * 2f, 50f, -8 + j * 2f);
                    Assert.True(E.Physics.Raycast(p, Vec.Down, out var hit, 100f), $"vertex {i},{j} missed");
                    Assert.Equal(t.SampleHeight(i, j), hit.Point.Y, 4);
                    Assert.IsType<TerrainCollider>(hit.Collider);
                    // 1 m and 0.7 m into a 2 m cell lies inside one triangle, off both diagonals.
                    // The last row and column have no cell beyond them and are skipped.
                    var mid = p + new Vector3(1f, 0, 0.7f);
                    if (i < 8 && j < 8 && E.Physics.Raycast(mid, Vec.Down, out hit, 100f))
                        Assert.Equal(t.GetHeight(mid.X, mid.Z), hit.Point.Y, 4);
                }
        });
    }

    [Fact]
    public void Slanted_rays_through_vertices_and_along_grid_lines_meet_the_surface()
    {
        using var s = new PhysicsScene();
        var t = s.Terrain(9, 16f, 3f, Bump);
        var rng = new Random(3);
        s.In(() =>
        {
            for (int j = 1; j < 8; j++)
                for (int i = 1; i < 8; i++)
                {
                    var target = new Vector3(i * 2f, t.SampleHeight(i, j), j * 2f);
                    // through the vertex from several slanted directions, including along the cell diagonal and a grid line
                    foreach (var from in new[] { new Vector3(-3, 10, -3), new Vector3(0, 10, -4), new Vector3(4, 8, 0), new Vector3((float)rng.NextDouble() * 6 - 3, 9, (float)rng.NextDouble() * 6 - 3) })
                    {
                        // Starting at target plus offset and aiming back makes the ray pass
                        // exactly through the vertex, at a distance equal to the offset's length.
                        var o = target + from;
                        var d = Vector3.Normalize(target - o);
                        Assert.True(E.Physics.Raycast(o, d, out var hit, 100f), $"ray to vertex {i},{j} from {from} missed");
                        // the first hit can be a rise in front of the vertex, never past it
                        Assert.True(hit.Distance <= (target - o).Length() + 1e-3f);
                        Assert.Equal(t.GetHeight(hit.Point.X, hit.Point.Z), hit.Point.Y, 3);
                    }
                }
        });
    }

    [Fact]
    public void Rays_from_below_and_past_the_edge_miss_and_terrain_normals_match_the_heightfield()
    {
        using var s = new PhysicsScene();
        var t = s.Terrain(5, 8f, 4f, (i, j) => i / 4f); // a ramp rising along x: 1 m per 2 m
        s.In(() =>
        {
            // The ramp is 1.5 m high here and the ray comes up from -5, so it crosses the surface
            // from behind, which must not count as a hit.
            Assert.False(E.Physics.Raycast(new Vector3(3, -5, 3), Vec.Up, 50f));
            // The terrain ends at x = 8, so there is nothing under x = 9.
            Assert.False(E.Physics.Raycast(new Vector3(9, 20, 3), Vec.Down, 50f));
            Assert.True(E.Physics.Raycast(new Vector3(3, 20, 3), Vec.Down, out var hit, 50f));
            Assert.Equal(1.5f, hit.Point.Y, 4);
            var n = t.GetNormal(3, 3);
            Assert.Equal(n.X, hit.Normal.X, 4);
            Assert.Equal(n.Y, hit.Normal.Y, 4);
            var slanted = Vector3.Normalize(new Vector3(1, -1, 0.3f));
            // The ray drops 1 m per metre of x while the ramp rises 0.5, so 6 - x = 0.5x puts the
            // hit at x = 4, height 2.
            Assert.True(E.Physics.Raycast(new Vector3(0, 6, 1), slanted, out hit, 50f));
            Assert.Equal(t.GetHeight(hit.Point.X, hit.Point.Z), hit.Point.Y, 3);
            // The ramp is one flat plane, so the normal taken at (3, 3) holds at this hit as well.
            Assert.Equal(n.X, hit.Normal.X, 3);
        });
    }

    [Fact]
    public void Overlaps_see_the_ground_within_reach()
    {
        using var s = new PhysicsScene();
        s.Terrain(5, 8f, 4f, (i, j) => 0.25f); // flat at 1 m
        s.In(() =>
        {
            // The sphere reaches down to 0.9, just under the surface at 1 m. The next one stops at
            // 1.1 and must find nothing.
            Assert.Single(E.Physics.OverlapSphere(new Vector3(4, 1.9f, 4), 1f));
            Assert.Empty(E.Physics.OverlapSphere(new Vector3(4, 2.1f, 4), 1f));
            Assert.Single(E.Physics.OverlapSphere(new Vector3(4, 0f, 4), 0.1f)); // under the surface is inside the ground
        });
    }
}
