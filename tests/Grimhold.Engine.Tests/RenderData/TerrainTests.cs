/*
 * Checks a terrain's chunk meshes, ground colours and trees against the terrain's own height
 * query. Hills builds the uneven, off-origin terrain that the chunk and tree tests share, and
 * leaves entering the runtime again to the test that called it. Chunk vertices are local to the
 * terrain, while GetHeight takes world X and Z and returns a world height, so the tests add Origin
 * before asking and subtract it afterwards. The colour and detail-step tests build their own small
 * terrains instead.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.Tests.Core;

namespace Grimhold.Engine.Tests.RenderData;

public class TerrainTests
{
    static Terrain Hills(Runtime rt, int res = 65, float size = 128f)
    {
        var t = new Terrain { Size = size, HeightScale = 20f };
        // Heights are fractions of HeightScale. The waves stay within 0.25 to 0.75, and the last
        // quarter is lifted by 0.2, so values stay below 1 and a sharp ledge joins the smooth
        // slopes. With 65 samples the ledge lies between x = 48 and x = 49.
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                h[z * res + x] = 0.5f + 0.25f * MathF.Sin(x * 0.3f) * MathF.Cos(z * 0.21f) + (x > res * 3 / 4 ? 0.2f : 0f);
        t.SetHeights(res, h);
        var go = rt.Spawn("terrain", t);
        using var _ = rt.Enter();
        // The uneven offset makes a mix-up of local and world coordinates show up as a wrong
        // height instead of passing by luck.
        go.Transform.Position = new Vector3(-10, 2, 5);
        return t;
    }

    /// <summary>
    /// The cases cover even and uneven splits. 65 samples make 64 cells, which 16 and 64 divide
    /// exactly. 256 samples make 255 cells, so 64 gives four chunks a side with 63 cells in the
    /// last, and 100 gives three with 55 in the last.
    /// </summary>
    [Theory]
    [InlineData(65, 16)]
    [InlineData(65, 64)]
    [InlineData(256, 64)]
    [InlineData(256, 100)]
    public void Chunks_cover_every_cell_once_on_the_queried_surface_within_16_bit_indices(int res, int cellsPerChunk)
    {
        using var rt = TestRuntime.New();
        var t = Hills(rt, res);
        using var _ = rt.Enter();
        int n = t.ChunksPerSide(cellsPerChunk);
        int triangles = 0;
        // A fixed seed picks the same points on each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int cz = 0; cz < n; cz++)
            for (int cx = 0; cx < n; cx++)
            {
                var m = t.BuildChunkMesh(cx, cz, cellsPerChunk);
                Assert.True(m.IsValid(out var why), why);
                Assert.True(m.VertexCount <= 65535, $"{m.VertexCount} vertices");
                triangles += m.TriangleCount;
                var b = t.ChunkBounds(cx, cz, cellsPerChunk);
                // The small margin takes up float rounding at the border, where vertices lie
                // exactly on the bounds.
                b = b.Expanded(1e-3f);
                foreach (var v in m.Vertices) Assert.True(b.Contains(v), $"{v} outside {b}");
                // points inside each triangle lie on the height query's surface
                for (int k = 0; k < 20; k++)
                {
                    int tri = rng.Next(m.TriangleCount);
                    // w is drawn from what u leaves, so the three weights are never negative and
                    // add up to one. With u = 0.6, w stays below 0.4 and the point cannot fall
                    // outside the triangle. Points off the corners matter because they also show
                    // whether the mesh and the query split a cell along the same diagonal.
                    float u = (float)rng.NextDouble(), w = (float)rng.NextDouble() * (1 - u);
                    var p = m.Vertices[m.Indices[tri * 3]] * (1 - u - w) + m.Vertices[m.Indices[tri * 3 + 1]] * u + m.Vertices[m.Indices[tri * 3 + 2]] * w;
                    var o = t.Origin;
                    float want = t.GetHeight(p.X + o.X, p.Z + o.Z) - o.Y;
                    Assert.True(MathF.Abs(want - p.Y) < 1e-3f, $"drawn {p.Y}, queried {want} at {p}");
                }
                // A positive Y in the cross product means the winding faces up; a reversed or
                // zero-area triangle fails.
                for (int i = 0; i < m.Indices.Length; i += 3)
                    Assert.True(Vector3.Cross(m.Vertices[m.Indices[i + 1]] - m.Vertices[m.Indices[i]], m.Vertices[m.Indices[i + 2]] - m.Vertices[m.Indices[i]]).Y > 0);
            }
        // Two triangles per cell, summed over the chunks: 65 samples need 64 * 64 * 2 = 8192. A
        // gap between chunks lowers the sum and an overlap raises it. Chunk n is one past the last
        // valid index, so it must be refused.
        Assert.Equal((res - 1) * (res - 1) * 2, triangles);
        Assert.Throws<ArgumentOutOfRangeException>(() => t.BuildChunkMesh(n, 0, cellsPerChunk));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(5)]
    public void Coarse_chunks_keep_their_samples_and_hang_an_outward_skirt(int step)
    {
        using var rt = TestRuntime.New();
        var t = Hills(rt, 65);
        using var _ = rt.Enter();
        var fine = t.BuildChunkMesh(1, 0, 32);
        var coarse = t.BuildChunkMesh(1, 0, 32, step, skirt: 3f);
        Assert.True(coarse.IsValid(out var why), why);
        Assert.True(coarse.TriangleCount < fine.TriangleCount);
        var b = t.ChunkBounds(1, 0, 32);
        // Each vertex must be either on the surface or exactly 3 m below it, the skirt depth asked
        // for. Counting the two kinds then shows that no sample or skirt vertex is missing.
        int onSurface = 0, below = 0;
        foreach (var v in coarse.Vertices)
        {
            var o = t.Origin;
            float h = t.GetHeight(v.X + o.X, v.Z + o.Z) - o.Y;
            if (MathF.Abs(v.Y - h) < 1e-3f) onSurface++;
            else { Assert.Equal(h - 3f, v.Y, 3); below++; }
            // every vertex lies on the chunk's outline or inside it
            Assert.InRange(v.X, b.Min.X - 1e-3f, b.Max.X + 1e-3f);
            Assert.InRange(v.Z, b.Min.Z - 1e-3f, b.Max.Z + 1e-3f);
        }
        // The division rounds up, so a step that does not divide 32 still ends on the chunk's
        // edge. Step 5 samples 0, 5, ... 30 and then 32: (32 + 4) / 5 + 1 = 8 per side, giving 64
        // surface vertices.
        int perSide = (32 + step - 1) / step + 1;
        Assert.Equal(perSide * perSide, onSurface);
        // The four sides have their own skirt vertices, so a corner is counted twice: 4 * 8 = 32
        // at step 5.
        Assert.Equal(4 * perSide, below);
        var centre = b.Center;
        var idx = coarse.Indices;
        var vs = coarse.Vertices;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var n = Vector3.Cross(vs[idx[i + 1]] - vs[idx[i]], vs[idx[i + 2]] - vs[idx[i]]);
            var mid = (vs[idx[i]] + vs[idx[i + 1]] + vs[idx[i + 2]]) / 3f;
            // Skirt walls are vertical, so their normal has no Y part. Such a wall faces outward
            // when its normal points the same way as the line from the chunk's centre to the
            // triangle.
            bool skirtFace = MathF.Abs(n.Y) < 1e-4f;
            if (skirtFace) Assert.True(n.X * (mid.X - centre.X) + n.Z * (mid.Z - centre.Z) > 0, $"skirt triangle {i / 3} faces into the chunk");
            else Assert.True(n.Y > 0, $"triangle {i / 3} faces down");
        }
    }

    /// <summary>
    /// The limits belong to the coarser side: exactly 150 already gives step 2 and exactly 300
    /// gives step 4. The step needs neither heights nor a runtime.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(149f, 1)]
    [InlineData(150f, 2)]
    [InlineData(299f, 2)]
    [InlineData(300f, 4)]
    [InlineData(5000f, 4)]
    public void Detail_falls_with_distance(float distance, int step) => Assert.Equal(step, new Terrain().ChunkStep(distance));

    [Fact]
    public void Steep_ground_takes_the_rock_colour_and_flat_ground_the_height_blend()
    {
        using var rt = TestRuntime.New();
        // plain colours: no grain, no wobble
        var t = new Terrain { Size = 10, HeightScale = 10, Grain = 0f, ColorVariation = 0f };
        // a flat low half and a cliff rising across x = 2..3
        var h = new float[11 * 11];
        // Eleven samples over 10 m put them 1 m apart, so the cliff climbs 10 m within one cell.
        for (int z = 0; z < 11; z++) for (int x = 0; x < 11; x++) h[z * 11 + x] = x < 3 ? 0f : 1f;
        t.SetHeights(11, h);
        rt.Spawn("t", t);
        using var _ = rt.Enter();
        Assert.Equal(t.LowColor, t.ColorAtSample(0, 5));
        Assert.Equal(t.HighColor, t.ColorAtSample(8, 5));
        // Sample 3 is as high as sample 8, so height alone would give it the high colour. The
        // slope beside it has to win.
        Assert.Equal(t.SteepColor, t.ColorAtSample(3, 5));
    }

    [Fact]
    public void Trees_are_culled_by_view_and_distance_and_far_ones_use_the_cheap_mesh()
    {
        using var rt = TestRuntime.New();
        var t = Hills(rt, 65, 400f);
        var camGo = rt.Spawn("cam", new Camera { FarClip = 1000f });
        using var _ = rt.Enter();
        var near = MeshBuilder.Cone(1, 4);
        var far = MeshBuilder.Cone(1, 4, 4);
        t.TreePrototypes.Add(new TreePrototype { Mesh = near, FarMesh = far, FarDistance = 50 });
        // This prototype has no far mesh, so its distant trees must stay in the near batch rather
        // than vanish.
        t.TreePrototypes.Add(new TreePrototype { Mesh = near, FarMesh = null, FarDistance = 50 });
        t.TreeDistance = 200;
        camGo.Transform.Position = new Vector3(0, 20, 0);
        var cam = camGo.GetComponent<Camera>()!;
        int nearTree = t.AddTree(0, 0, 30);
        int farTree = t.AddTree(0, 5, 120);
        int farNoLod = t.AddTree(1, -5, 120);
        t.AddTree(0, 0, 260);        // beyond the tree distance
        t.AddTree(0, 0, -30);        // behind the camera
        // AddTree accepts the unknown index, and CollectTrees has to get past it without throwing.
        t.AddTree(7, 0, 40);         // unknown prototype
        var batches = new List<TreeBatch>();
        t.CollectTrees(cam.Frustum, camGo.Transform.Position, cam.FarClip, batches);

        // Single also demands exactly one batch for each pair of prototype and distance, even when
        // it holds no trees, as the last of these four checks shows.
        Assert.Equal(new[] { nearTree }, batches.Single(b => b.Prototype == 0 && !b.Far).TreeIndices);
        Assert.Equal(new[] { farTree }, batches.Single(b => b.Prototype == 0 && b.Far).TreeIndices);
        Assert.Equal(new[] { farNoLod }, batches.Single(b => b.Prototype == 1 && !b.Far).TreeIndices);
        Assert.Empty(batches.Single(b => b.Prototype == 1 && b.Far).TreeIndices);
        // the batch matrix stands the tree on the surface
        var m = batches.Single(b => b.Prototype == 0 && !b.Far).Transforms[0];
        Assert.Equal(t.GetHeight(0, 30), m.Translation.Y, 3);
        Assert.Equal(t.TreeWorldPosition(nearTree), m.Translation);
    }
}
