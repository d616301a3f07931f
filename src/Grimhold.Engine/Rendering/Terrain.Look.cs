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
    /// <summary>
    /// Without a <see cref="Texture"/>, a generated grain this strong is laid over the colours
    /// (0 = plain colours). Read when the surface is first drawn.
    /// </summary>
    public float Grain = 0.22f;
    /// <summary>Vertex colours wobble by up to ± this fraction in patches about <see cref="VariationScale"/> metres across.</summary>
    public float ColorVariation = 0.1f;
    public float VariationScale = 9f;
    [NotCopied] Texture? grainTexture;

    /// <summary>The picture drawn over the surface: <see cref="Texture"/>, else the generated grain, else none.</summary>
    public Texture? SurfaceTexture => Texture ?? (Grain > 0f ? grainTexture ??= GroundDetail.MakeTexture(128, 7, Grain) : null);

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

    // hidden trees keep their place in the list, so indices stay the same for everyone who holds them
    [NotCopied] readonly HashSet<int> hiddenTrees = new();

    /// <summary>Hides a tree from drawing (felled) or shows it again; the list and every index stay as they are. Unknown indices are ignored.</summary>
    public void SetTreeShown(int index, bool shown)
    {
        if ((uint)index >= (uint)Trees.Count) return;
        if (shown) hiddenTrees.Remove(index);
        else hiddenTrees.Add(index);
    }

    /// <summary>Whether the tree is in the list and drawn.</summary>
    public bool IsTreeShown(int index) => (uint)index < (uint)Trees.Count && !hiddenTrees.Contains(index);

    /// <summary>Shows every hidden tree again.</summary>
    public void ShowAllTrees() => hiddenTrees.Clear();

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
            if (hiddenTrees.Count != 0 && hiddenTrees.Contains(i)) continue;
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
        c = Color.Lerp(c, SteepColor, rock);
        float k = 1f;
        if (ColorVariation > 0f)
            k += ColorVariation * (2f * GroundDetail.Wobble(3, ix * CellSize, iz * CellSize, VariationScale) - 1f);
        // the grain only darkens; lifting the colours by its mean keeps the ground as bright as chosen
        if (Texture == null && Grain > 0f) k /= GroundDetail.MeanBrightness(Grain);
        return k == 1f ? c : c * k;
    }

    /// <summary>Number of chunks along each side when each chunk holds at most <paramref name="cellsPerChunk"/> cells per side.</summary>
    public int ChunksPerSide(int cellsPerChunk) => (Resolution - 1 + cellsPerChunk - 1) / Math.Max(cellsPerChunk, 1);

    /// <summary>Chunks nearer than this are drawn at full detail; each doubling of the distance halves the detail, down to a quarter.</summary>
    public float DetailDistance = 150f;

    /// <summary>Grid step (1, 2 or 4 samples) of a chunk whose nearest point is <paramref name="distance"/> metres away.</summary>
    public int ChunkStep(float distance) => distance < DetailDistance ? 1 : distance < DetailDistance * 2f ? 2 : 4;

    /// <summary>
    /// The mesh of chunk (cx, cz): cells [cx·n, min((cx+1)·n, cells)) in x and likewise in z, in
    /// terrain-local metres, split along the same diagonal as the height queries, with vertex
    /// colours and texture coordinates in tiles. A chunk of n cells has (n+1)² vertices, so n up
    /// to 254 fits 16-bit indices. With <paramref name="step"/> above 1 only every step-th sample
    /// is used (the chunk's last row and column are always kept), and a skirt of
    /// <paramref name="skirt"/> metres hangs from the edges so that neighbours of another detail
    /// show no gaps between them.
    /// </summary>
    public Mesh BuildChunkMesh(int cx, int cz, int cellsPerChunk, int step = 1, float skirt = 0f)
    {
        int cells = Resolution - 1;
        int x0 = cx * cellsPerChunk, z0 = cz * cellsPerChunk;
        int x1 = Math.Min(x0 + cellsPerChunk, cells), z1 = Math.Min(z0 + cellsPerChunk, cells);
        if (x0 >= x1 || z0 >= z1 || cx < 0 || cz < 0) throw new ArgumentOutOfRangeException(nameof(cx), "chunk outside the terrain");
        step = Math.Max(step, 1);
        var xs = GridLine(x0, x1, step);
        var zs = GridLine(z0, z1, step);
        int w = xs.Count, d = zs.Count;
        int edge = skirt > 0 ? 2 * (w + d) : 0;
        var verts = new List<Vector3>(w * d + edge);
        var norms = new List<Vector3>(w * d + edge);
        var uvs = new List<Vector2>(w * d + edge);
        var cols = new List<Color>(w * d + edge);
        float cs = CellSize, tile = TextureTiling > 0 ? TextureTiling : 1f;
        void Add(int gx, int gz, float drop)
        {
            float x = gx * cs, z = gz * cs;
            verts.Add(new Vector3(x, SampleHeight(gx, gz) - drop, z));
            norms.Add(SmoothNormal(gx, gz));
            uvs.Add(new Vector2(x / tile, z / tile));
            cols.Add(ColorAtSample(gx, gz));
        }
        foreach (var gz in zs)
            foreach (var gx in xs) Add(gx, gz, 0);
        var idx = new List<int>((w - 1) * (d - 1) * 6 + edge * 6);
        for (int j = 0; j < d - 1; j++)
            for (int i = 0; i < w - 1; i++)
            {
                int a = j * w + i, b = a + 1, c = a + w + 1, e = a + w;
                // front faces have Cross(b - a, c - a) pointing up
                idx.Add(a); idx.Add(c); idx.Add(b);
                idx.Add(a); idx.Add(e); idx.Add(c);
            }
        if (skirt > 0)
        {
            // each edge in turn, walked so that the wall below it faces out of the chunk
            AddSkirt(Enumerable.Range(0, w).Select(i => i).ToList());                         // z = z0, facing -z
            AddSkirt(Enumerable.Range(0, d).Select(j => j * w + w - 1).ToList());             // x = x1, facing +x
            AddSkirt(Enumerable.Range(0, w).Select(i => (d - 1) * w + (w - 1 - i)).ToList()); // z = z1, facing +z
            AddSkirt(Enumerable.Range(0, d).Select(j => (d - 1 - j) * w).ToList());           // x = x0, facing -x
        }
        return new Mesh($"Terrain chunk {cx},{cz} step {step}")
        {
            Vertices = verts.ToArray(), Normals = norms.ToArray(), Uvs = uvs.ToArray(), Colors = cols.ToArray(), Indices = idx.ToArray(),
        };

        void AddSkirt(List<int> top)
        {
            int first = verts.Count;
            foreach (var t in top)
            {
                var v = verts[t];
                verts.Add(v - new Vector3(0, skirt, 0));
                norms.Add(norms[t]);
                uvs.Add(uvs[t]);
                cols.Add(cols[t]);
            }
            for (int k = 0; k + 1 < top.Count; k++)
            {
                int a = top[k], b = top[k + 1], a2 = first + k, b2 = first + k + 1;
                idx.Add(a); idx.Add(b); idx.Add(b2);
                idx.Add(a); idx.Add(b2); idx.Add(a2);
            }
        }
    }

    static List<int> GridLine(int from, int to, int step)
    {
        var list = new List<int>();
        for (int g = from; g < to; g += step) list.Add(g);
        list.Add(to);
        return list;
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
        return new Bounds(new Vector3(x0 * s, lo, z0 * s), new Vector3(x1 * s, hi, z1 * s));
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
