using System.Numerics;

namespace Grimhold.Engine.Rendering;

// Colouring, trees, chunk meshes and registration with the render world.
public sealed partial class Terrain
{
    /// <summary>Colour at height 0 (valleys) and at full height (ridges); flat ground blends between them.</summary>
    public Color LowColor = new(0.32f, 0.5f, 0.2f);
    public Color HighColor = new(0.55f, 0.6f, 0.35f);
    /// <summary>Colour of slopes steeper than <see cref="SteepAngle"/> degrees (rock).</summary>
    public Color SteepColor = new(0.45f, 0.42f, 0.38f);
    public float SteepAngle = 32f;
    /// <summary>Optional texture multiplied with the colours, repeated every <see cref="TextureTiling"/> metres.</summary>
    public Texture? Texture;
    public float TextureTiling = 8f;

    public List<TreePrototype> TreePrototypes = new();
    public List<TreeInstance> Trees = new();
    /// <summary>Trees farther than this are not drawn.</summary>
    public float TreeDistance = 400f;

    [NotCopied] internal int renderVersion;

    /// <summary>Bumped when trees or colours change so the backend rebuilds what it keeps.</summary>
    public int LookVersion => renderVersion;

    public void MarkLookChanged() => renderVersion++;

    /// <summary>Adds a tree standing on the surface at world (x, z); returns its index.</summary>
    public int AddTree(int prototype, float worldX, float worldZ, float scale = 1f, float rotationY = 0f)
    {
        var o = Origin;
        float lx = worldX - o.X, lz = worldZ - o.Z;
        Trees.Add(new TreeInstance(prototype, new Vector3(lx, LocalHeight(lx, lz), lz), scale, rotationY));
        renderVersion++;
        return Trees.Count - 1;
    }

    public Vector3 TreeWorldPosition(int index) => Origin + Trees[index].Position;

    /// <summary>Row-vector world matrix of a tree: scale, turn about Y, then its base position.</summary>
    public Matrix4x4 TreeMatrix(in TreeInstance t) =>
        Matrix4x4.CreateScale(t.Scale) * Matrix4x4.CreateRotationY(-t.RotationY * MathX.Deg2Rad) * Matrix4x4.CreateTranslation(Origin + t.Position);

    /// <summary>
    /// Sorts the trees the camera can see into batches per prototype and level of detail: out of
    /// the view volume or beyond <see cref="TreeDistance"/> (or the far plane) they are skipped,
    /// beyond a prototype's far distance they use its far mesh. Batches are reused across calls.
    /// </summary>
    public void CollectTrees(in Frustum frustum, Vector3 eye, float farClip, List<TreeBatch> batches)
    {
        int protos = TreePrototypes.Count;
        while (batches.Count < protos * 2) batches.Add(new TreeBatch());
        for (int i = 0; i < batches.Count; i++)
        {
            batches[i].Transforms.Clear();
            batches[i].TreeIndices.Clear();
            batches[i].Prototype = i / 2;
            batches[i].Far = i % 2 == 1;
        }
        float maxD = MathF.Min(TreeDistance, farClip);
        var o = Origin;
        for (int i = 0; i < Trees.Count; i++)
        {
            var t = Trees[i];
            if ((uint)t.Prototype >= (uint)protos) continue;
            var p = TreePrototypes[t.Prototype];
            if (p.Mesh == null) continue;
            var basePos = o + t.Position;
            float d = Vector3.Distance(basePos, eye);
            float r = p.BoundingRadius * t.Scale;
            if (d - r > maxD) continue;
            if (!frustum.ContainsSphere(basePos + new Vector3(0, p.BoundingCenterHeight * t.Scale, 0), r)) continue;
            bool far = p.FarMesh != null && d > p.FarDistance;
            var b = batches[t.Prototype * 2 + (far ? 1 : 0)];
            b.Transforms.Add(TreeMatrix(t));
            b.TreeIndices.Add(i);
        }
    }

    /// <summary>Vertex colour of the surface at grid point (ix, iz): height blend, rock on steep ground.</summary>
    public Color ColorAtSample(int ix, int iz)
    {
        float h = Sample(ix, iz);
        var c = Color.Lerp(LowColor, HighColor, h);
        var n = SmoothNormal(ix, iz);
        float slope = MathF.Acos(Math.Clamp(n.Y, -1f, 1f)) / MathX.Deg2Rad;
        float rock = MathX.InverseLerp(SteepAngle - 6f, SteepAngle + 6f, slope);
        return Color.Lerp(c, SteepColor, rock);
    }

    /// <summary>Number of chunks along each side when each chunk holds at most <paramref name="cellsPerChunk"/> cells per side.</summary>
    public int ChunksPerSide(int cellsPerChunk) => (Resolution - 1 + cellsPerChunk - 1) / Math.Max(cellsPerChunk, 1);

    /// <summary>
    /// The mesh of chunk (cx, cz): cells [cx·n, min((cx+1)·n, cells)) in x and likewise in z, in
    /// terrain-local metres, split along the same diagonal as the height queries, with vertex
    /// colours and texture coordinates in tiles. A chunk of n cells has (n+1)² vertices, so n up
    /// to 254 fits 16-bit indices.
    /// </summary>
    public Mesh BuildChunkMesh(int cx, int cz, int cellsPerChunk)
    {
        int cells = Resolution - 1;
        int x0 = cx * cellsPerChunk, z0 = cz * cellsPerChunk;
        int x1 = Math.Min(x0 + cellsPerChunk, cells), z1 = Math.Min(z0 + cellsPerChunk, cells);
        if (x0 >= x1 || z0 >= z1) throw new ArgumentOutOfRangeException(nameof(cx), "chunk outside the terrain");
        int w = x1 - x0 + 1, d = z1 - z0 + 1;
        var verts = new Vector3[w * d];
        var norms = new Vector3[w * d];
        var uvs = new Vector2[w * d];
        var cols = new Color[w * d];
        float step = CellSize, tile = TextureTiling > 0 ? TextureTiling : 1f;
        var o = Origin;
        for (int j = 0; j < d; j++)
            for (int i = 0; i < w; i++)
            {
                int gx = x0 + i, gz = z0 + j, k = j * w + i;
                float x = gx * step, z = gz * step;
                verts[k] = new Vector3(x, SampleHeight(gx, gz), z);
                norms[k] = SmoothNormal(gx, gz);
                uvs[k] = new Vector2(x / tile, z / tile);
                cols[k] = ColorAtSample(gx, gz);
            }
        var idx = new int[(w - 1) * (d - 1) * 6];
        int n = 0;
        for (int j = 0; j < d - 1; j++)
            for (int i = 0; i < w - 1; i++)
            {
                int a = j * w + i, b = a + 1, c = a + w + 1, e = a + w;
                // front faces have Cross(b - a, c - a) pointing up
                idx[n++] = a; idx[n++] = c; idx[n++] = b;
                idx[n++] = a; idx[n++] = e; idx[n++] = c;
            }
        return new Mesh($"Terrain chunk {cx},{cz}") { Vertices = verts, Normals = norms, Uvs = uvs, Colors = cols, Indices = idx };
    }

    /// <summary>Terrain-local box of chunk (cx, cz).</summary>
    public Bounds ChunkBounds(int cx, int cz, int cellsPerChunk)
    {
        int cells = Resolution - 1;
        int x0 = cx * cellsPerChunk, z0 = cz * cellsPerChunk;
        int x1 = Math.Min(x0 + cellsPerChunk, cells), z1 = Math.Min(z0 + cellsPerChunk, cells);
        float lo = float.MaxValue, hi = float.MinValue;
        for (int j = z0; j <= z1; j++)
            for (int i = x0; i <= x1; i++) { float h = SampleHeight(i, j); lo = MathF.Min(lo, h); hi = MathF.Max(hi, h); }
        float s = CellSize;
        return Bounds.FromMinMax(new Vector3(x0 * s, lo, z0 * s), new Vector3(x1 * s, hi, z1 * s));
    }

    // Central differences give the shading a smooth look across the triangle split.
    Vector3 SmoothNormal(int ix, int iz)
    {
        float s = CellSize;
        float dx = (SampleHeight(ix + 1, iz) - SampleHeight(ix - 1, iz)) / (ix > 0 && ix < Resolution - 1 ? 2 * s : s);
        float dz = (SampleHeight(ix, iz + 1) - SampleHeight(ix, iz - 1)) / (iz > 0 && iz < Resolution - 1 ? 2 * s : s);
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    protected internal override void SystemEnable() => RenderWorld.Of(this)?.Register(this);
    protected internal override void SystemDisable() => RenderWorld.Of(this)?.Unregister(this);
}
