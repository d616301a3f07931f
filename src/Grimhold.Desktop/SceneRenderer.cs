using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Rl = Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>
/// Draws a runtime's <see cref="RenderWorld"/>: per enabled camera (ascending depth) its clear or
/// sky, the terrains in culled chunks, the terrain trees instanced per prototype and level of
/// detail, then the visible mesh renderers, solid first. Engine matrices are row-vector; raylib's
/// are their transpose.
/// </summary>
sealed unsafe partial class SceneRenderer : IDisposable
{
    // small enough that far chunks take a coarser step and the fog's end drops whole chunks
    internal const int CellsPerChunk = 16;
    const uint GlDepthBufferBit = 0x100;

    [LibraryImport("libGL.so.1")]
    private static partial void glClear(uint mask);

    readonly GpuCache gpu;
    readonly Rl.Shader lit, instanced;
    readonly Rl.Material litMat, instMat;
    readonly Rl.Texture2D white;
    readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogDensity, locUseVc, locUnlit, locUvScale;
    readonly int iLightDir, iLightColor, iAmbient, iViewPos, iFogColor, iFogDensity, iUseVc, iUnlit, iUvScale;
    readonly List<VisibleMesh> visible = new();
    /// <summary>Fewest copies of one mesh and material that are drawn as one instanced call.</summary>
    const int MinInstances = 2;
    readonly List<TreeBatch> treeBatches = new();
    readonly List<(float Distance, int Start, int End)> seenChunks = new();
    readonly Dictionary<Terrain, TerrainChunks> terrainCache = new();
    Matrix4x4[] instanceBuffer = new Matrix4x4[256];

    /// <summary>Triangles and draw calls of the last frame (for the benchmark and the debug overlay).</summary>
    public int Triangles { get; private set; }
    public int DrawCalls { get; private set; }

    sealed class TerrainChunks
    {
        public int HeightsVersion = -1, LookVersion = -1;
        /// <summary>Per chunk: its box and its meshes at steps 1, 2 and 4 (made on first use).</summary>
        public readonly List<(int X, int Z, Bounds LocalBounds, Mesh?[] Meshes)> Chunks = new();
    }

    /// <summary>The mesh of a chunk at the detail its distance calls for; skirts hide the seams between details.</summary>
    internal static Mesh ChunkMesh(Terrain t, int cx, int cz, Mesh?[] meshes, float distance)
    {
        int step = t.ChunkStep(distance);
        int slot = step == 1 ? 0 : step == 2 ? 1 : 2;
        return meshes[slot] ??= t.BuildChunkMesh(cx, cz, CellsPerChunk, step, MathF.Max(1f, t.HeightScale * 0.1f));
    }

    public SceneRenderer(GpuCache gpu)
    {
        this.gpu = gpu;
        lit = Rl.Raylib.LoadShaderFromMemory(Shaders.LitVertex, Shaders.Fragment);
        instanced = Rl.Raylib.LoadShaderFromMemory(Shaders.InstancedVertex, Shaders.Fragment);
        instanced.Locs[(int)Rl.ShaderLocationIndex.MatrixModel] = Rl.Raylib.GetShaderLocationAttrib(instanced, "instanceTransform");
        (locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogDensity, locUseVc, locUnlit, locUvScale) = Locations(lit);
        (iLightDir, iLightColor, iAmbient, iViewPos, iFogColor, iFogDensity, iUseVc, iUnlit, iUvScale) = Locations(instanced);
        white = new Rl.Texture2D { Id = Rl.Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
        litMat = Rl.Raylib.LoadMaterialDefault();
        litMat.Shader = lit;
        instMat = Rl.Raylib.LoadMaterialDefault();
        instMat.Shader = instanced;
    }

    static (int, int, int, int, int, int, int, int, int) Locations(Rl.Shader s) => (
        Rl.Raylib.GetShaderLocation(s, "lightDir"), Rl.Raylib.GetShaderLocation(s, "lightColor"),
        Rl.Raylib.GetShaderLocation(s, "ambient"), Rl.Raylib.GetShaderLocation(s, "viewPos"),
        Rl.Raylib.GetShaderLocation(s, "fogColor"), Rl.Raylib.GetShaderLocation(s, "fogDensity"),
        Rl.Raylib.GetShaderLocation(s, "useVertexColor"), Rl.Raylib.GetShaderLocation(s, "unlit"),
        Rl.Raylib.GetShaderLocation(s, "uvScale"));

    public void Draw(RenderWorld world, int screenW, int screenH)
    {
        Triangles = 0;
        DrawCalls = 0;
        DropGoneTerrains(world);
        var cams = world.SortedCameras();
        var screen = new Vector2(screenW, screenH);
        bool covered = false;
        if (cams.Count > 0 && cams[0].Clear is CameraClear.Sky or CameraClear.SolidColor)
        {
            var r = cams[0].PixelRectFor(screen);
            covered = CoversScreen((int)r.X, (int)r.Y, (int)r.Z, (int)r.W, screen);
        }
        if (!covered) Rl.Raylib.ClearBackground(Rl.Color.Black);
        if (cams.Count == 0) return;
        try
        {
            foreach (var cam in cams) DrawCamera(world, cam, screen);
        }
        finally { Blend(true); } // the GUI blends
        // back to the 2D screen for the GUI
        Rl.Rlgl.Viewport(0, 0, screenW, screenH);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.Projection);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.Ortho(0, screenW, screenH, 0, 0, 1);
        Rl.Rlgl.MatrixMode(Rl.MatrixMode.ModelView);
        Rl.Rlgl.LoadIdentity();
        Rl.Rlgl.DisableDepthTest();
    }

    void DrawCamera(RenderWorld world, Camera cam, Vector2 screen)
    {
        var px = cam.PixelRectFor(screen);
        int vx = (int)px.X, vy = (int)px.Y, vw = (int)px.Z, vh = (int)px.W;
        var view = cam.ViewMatrix;
        var proj = Camera.ProjectionFor(cam.FieldOfView, px.Z / px.W, cam.NearClip, cam.FarClip);
        var viewProj = view * proj;
        var look = world.Look;

        Rl.Rlgl.DrawRenderBatchActive();
        switch (cam.Clear)
        {
            case CameraClear.Sky:
                // the haze colour fills the view in one clear; only the part above the horizon gets the gradient
                ClearView(GpuCache.ToRl(look.Fog ? look.FogColor : look.HorizonColor), vx, vy, vw, vh, screen, depthOnly: false);
                DrawSky(look, viewProj, vx, vy, vw, vh, (int)screen.Y);
                break;
            case CameraClear.SolidColor:
                ClearView(GpuCache.ToRl(cam.BackgroundColor), vx, vy, vw, vh, screen, depthOnly: false);
                break;
            case CameraClear.DepthOnly:
                ClearView(default, vx, vy, vw, vh, screen, depthOnly: true);
                break;
        }

        Rl.Rlgl.Viewport(vx, vy, vw, vh);
        Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rl.Rlgl.EnableDepthTest();
        Rl.Rlgl.EnableBackfaceCulling();

        var eye = cam.transform.Position;
        var sun = world.Sun;
        var lightDir = sun != null ? Vector3.Normalize(sun.Direction) : Vector3.Normalize(new Vector3(0.3f, -1f, 0.2f));
        var lightCol = sun != null ? sun.Color.ToVector4() * sun.Intensity : Vector4.Zero;
        float fog = look.Fog ? look.FogDensity : 0f;
        SetCommon(lit, locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogDensity, lightDir, lightCol, look, eye, fog);
        SetCommon(instanced, iLightDir, iLightColor, iAmbient, iViewPos, iFogColor, iFogDensity, lightDir, lightCol, look, eye, fog);

        var frustum = new Frustum(viewProj);
        // nothing past the fog's end shows against the haze, whatever the far plane says
        float far = MathF.Min(cam.FarClip, look.FogHiddenDistance);
        visible.Clear();
        world.CollectVisible(cam, vh, visible);
        int solid = 0;
        while (solid < visible.Count && visible[solid].Renderer.Material is not { IsTransparent: true }) solid++;
        // Solid surfaces near to far, and the bodies before the ground: in software GL a pixel that
        // fails the depth test is never shaded, so what stands in front should be drawn first.
        DrawSolid(CollectionsMarshal.AsSpan(visible)[..solid], eye);
        foreach (var t in world.Terrains)
            if (cam.DrawsLayer(t.gameObject.Layer)) DrawTerrain(t, frustum, eye, far);
        Blend(true);
        for (int i = solid; i < visible.Count; i++) DrawRenderer(visible[i].Renderer, visible[i].Mesh, solidPass: false);
        Rl.Rlgl.DrawRenderBatchActive();
    }

    // Blending reads the frame back for every pixel: solid surfaces whose colours are all opaque
    // write theirs as they are, which looks the same and costs less.
    bool blending = true;

    void Blend(bool on)
    {
        if (blending == on) return;
        Rl.Rlgl.DrawRenderBatchActive();
        if (on) Rl.Rlgl.EnableColorBlend();
        else Rl.Rlgl.DisableColorBlend();
        blending = on;
    }

    /// <summary>Whether a surface of a solid material on this mesh writes only fully opaque colours.</summary>
    internal static bool WritesOpaque(Material? m, Mesh mesh) =>
        m is not { IsTransparent: true }
        && (m?.Texture == null || GpuCache.IsOpaque(m.Texture))
        && (mesh.Colors == null || !(m?.VertexColors ?? true) || GpuCache.HasOpaqueColors(mesh));

    static bool CoversScreen(int vx, int vy, int vw, int vh, Vector2 screen) => vx <= 0 && vy <= 0 && vw >= screen.X && vh >= screen.Y;

    static void ClearView(Rl.Color color, int vx, int vy, int vw, int vh, Vector2 screen, bool depthOnly)
    {
        bool full = CoversScreen(vx, vy, vw, vh, screen);
        if (!full) Rl.Raylib.BeginScissorMode(vx, (int)screen.Y - vy - vh, vw, vh);
        if (depthOnly) glClear(GlDepthBufferBit);
        else Rl.Raylib.ClearBackground(color); // colour and depth
        if (!full) Rl.Raylib.EndScissorMode();
    }

    void SetCommon(Rl.Shader s, int ld, int lc, int amb, int vp, int fc, int fd, Vector3 lightDir, Vector4 lightCol, SceneLook look, Vector3 eye, float fog)
    {
        Rl.Raylib.SetShaderValue(s, ld, lightDir, Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(s, lc, new Vector3(lightCol.X, lightCol.Y, lightCol.Z), Rl.ShaderUniformDataType.Vec3);
        var a = look.AmbientColor;
        Rl.Raylib.SetShaderValue(s, amb, new Vector3(a.R, a.G, a.B), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(s, vp, eye, Rl.ShaderUniformDataType.Vec3);
        var f = look.FogColor;
        Rl.Raylib.SetShaderValue(s, fc, new Vector3(f.R, f.G, f.B), Rl.ShaderUniformDataType.Vec3);
        Rl.Raylib.SetShaderValue(s, fd, fog, Rl.ShaderUniformDataType.Float);
    }

    // The sky as horizontal gradient bands: software GL pays dearly for a per-pixel sky shader,
    // and a camera without roll sees the same colour along each row.
    void DrawSky(SceneLook look, Matrix4x4 viewProj, int vx, int vy, int vw, int vh, int screenH)
    {
        Matrix4x4.Invert(viewProj, out var inv);
        int y0 = screenH - vy - vh; // top row of the viewport, counted from the top of the screen
        skyRows.Clear();
        const int Bands = 24;
        for (int i = 0; i <= Bands; i++) skyRows.Add(i / (float)Bands);
        // a band edge exactly on the horizon keeps the kink there sharp
        float hz = HorizonRow(inv);
        if (hz > 0 && hz < 1) skyRows.Add(hz);
        skyRows.Sort();
        float stop = hz < 0 ? (RowDirection(inv, 0).Y <= 0 ? 0f : 1f) : hz;
        for (int i = 0; i + 1 < skyRows.Count; i++)
        {
            float a = skyRows[i], b = skyRows[i + 1];
            if (a >= stop) break;
            int ra = y0 + (int)MathF.Round(a * vh), rb = y0 + (int)MathF.Round(b * vh);
            if (rb <= ra) continue;
            var ca = GpuCache.ToRl(look.SkyColorAt(RowDirection(inv, a)));
            var cb = GpuCache.ToRl(look.SkyColorAt(RowDirection(inv, b)));
            Rl.Raylib.DrawRectangleGradientV(vx, ra, vw, rb - ra, ca, cb);
        }
        Rl.Rlgl.DrawRenderBatchActive();
    }

    readonly List<float> skyRows = new();
    readonly Material terrainSurface = new("terrain");

    // view direction through the middle of a row, from 0 (top) to 1 (bottom)
    static Vector3 RowDirection(in Matrix4x4 inv, float row)
    {
        float ny = 1f - 2f * row;
        var a = Vector4.Transform(new Vector4(0, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(0, ny, 1, 1), inv);
        return Vector3.Normalize(new Vector3(b.X, b.Y, b.Z) / b.W - new Vector3(a.X, a.Y, a.Z) / a.W);
    }

    static float HorizonRow(in Matrix4x4 inv)
    {
        float lo = 0, hi = 1;
        if (RowDirection(inv, lo).Y <= 0 || RowDirection(inv, hi).Y >= 0) return -1;
        for (int i = 0; i < 20; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (RowDirection(inv, mid).Y > 0) lo = mid; else hi = mid;
        }
        return (lo + hi) * 0.5f;
    }

    // Per-surface uniforms are set only when they change: each set switches programs, and most
    // neighbouring draws share their values.
    readonly (float Vc, float Unlit, Vector2 Uv)[] lastSurface = { (-1, -1, default), (-1, -1, default) };

    void SetSurface(bool inst, Material? m, Mesh mesh, bool solidPass)
    {
        bool meshHasColors = mesh.Colors != null;
        if (m?.Texture != null) gpu.Get(m.Texture);
        Blend(!solidPass || !WritesOpaque(m, mesh));
        var shader = inst ? instanced : lit;
        var mat = inst ? instMat : litMat;
        var color = m?.Color ?? Color.White;
        mat.Maps[(int)Rl.MaterialMapIndex.Albedo].Color = GpuCache.ToRl(color);
        mat.Maps[(int)Rl.MaterialMapIndex.Albedo].Texture = m?.Texture != null ? gpu.Get(m.Texture) : white;
        float useVc = meshHasColors && (m?.VertexColors ?? true) ? 1f : 0f;
        float unlit = m is { Unlit: true } ? 1f : 0f;
        var uv = m?.TextureScale ?? Vector2.One;
        ref var last = ref lastSurface[inst ? 1 : 0];
        if (last.Vc != useVc) Rl.Raylib.SetShaderValue(shader, inst ? iUseVc : locUseVc, useVc, Rl.ShaderUniformDataType.Float);
        if (last.Unlit != unlit) Rl.Raylib.SetShaderValue(shader, inst ? iUnlit : locUnlit, unlit, Rl.ShaderUniformDataType.Float);
        if (last.Uv != uv) Rl.Raylib.SetShaderValue(shader, inst ? iUvScale : locUvScale, uv, Rl.ShaderUniformDataType.Vec2);
        last = (useVc, unlit, uv);
    }

    static readonly Comparison<VisibleMesh> byMeshAndMaterial = static (a, b) =>
    {
        int c = RuntimeHelpers.GetHashCode(a.Mesh).CompareTo(RuntimeHelpers.GetHashCode(b.Mesh));
        return c != 0 ? c : RuntimeHelpers.GetHashCode(a.Renderer.Material).CompareTo(RuntimeHelpers.GetHashCode(b.Renderer.Material));
    };

    // Solid renderers that share a mesh and a material (a horde's limbs, a fence's posts) go out
    // as one instanced call each: in software GL every call costs as much as many triangles. The
    // calls go nearest first.
    void DrawSolid(Span<VisibleMesh> span, Vector3 eye)
    {
        span.Sort(byMeshAndMaterial);
        runs.Clear();
        int i = 0;
        while (i < span.Length)
        {
            var first = span[i];
            float near = float.MaxValue;
            int end = i;
            while (end < span.Length && ReferenceEquals(span[end].Mesh, first.Mesh) && ReferenceEquals(span[end].Renderer.Material, first.Renderer.Material))
            {
                near = MathF.Min(near, Vector3.DistanceSquared(span[end].Renderer.transform.WorldMatrix.Translation, eye));
                end++;
            }
            runs.Add((near, i, end));
            i = end;
        }
        runs.Sort(byDistance);
        foreach (var (_, start, end) in runs)
        {
            if (end - start >= MinInstances) DrawInstanced(span[start..end]);
            else DrawRenderer(span[start].Renderer, span[start].Mesh, solidPass: true);
        }
    }

    readonly List<(float Distance, int Start, int End)> runs = new();
    static readonly Comparison<(float Distance, int Start, int End)> byDistance = static (a, b) => a.Distance.CompareTo(b.Distance);

    void DrawInstanced(ReadOnlySpan<VisibleMesh> run)
    {
        var mesh = run[0].Mesh;
        if (!gpu.TryGet(mesh, out var gm)) return;
        if (instanceBuffer.Length < run.Length) instanceBuffer = new Matrix4x4[Math.Max(run.Length, instanceBuffer.Length * 2)];
        int n = 0;
        foreach (var v in run)
        {
            var m = v.Renderer.transform.WorldMatrix;
            // the instanced shader turns normals by the model matrix itself: stretched ones go alone
            if (!UniformScale(m)) { DrawRenderer(v.Renderer, v.Mesh, solidPass: true); continue; }
            instanceBuffer[n++] = Matrix4x4.Transpose(m);
        }
        if (n == 0) return;
        SetSurface(true, run[0].Renderer.Material, mesh, solidPass: true);
        fixed (Matrix4x4* p = instanceBuffer) Rl.Raylib.DrawMeshInstanced(gm, instMat, p, n);
        Triangles += mesh.TriangleCount * n;
        DrawCalls++;
    }

    static bool UniformScale(in Matrix4x4 m)
    {
        float x = new Vector3(m.M11, m.M12, m.M13).LengthSquared();
        float y = new Vector3(m.M21, m.M22, m.M23).LengthSquared();
        float z = new Vector3(m.M31, m.M32, m.M33).LengthSquared();
        float lo = MathF.Min(x, MathF.Min(y, z)), hi = MathF.Max(x, MathF.Max(y, z));
        return hi <= lo * 1.002f;
    }

    void DrawRenderer(MeshRenderer r, Mesh mesh, bool solidPass)
    {
        if (!gpu.TryGet(mesh, out var gm)) return;
        SetSurface(false, r.Material, mesh, solidPass);
        Rl.Raylib.DrawMesh(gm, litMat, Matrix4x4.Transpose(r.transform.WorldMatrix));
        Triangles += mesh.TriangleCount;
        DrawCalls++;
    }

    // Terrains of an unloaded level take their chunk meshes with them.
    void DropGoneTerrains(RenderWorld world)
    {
        if (terrainCache.Count == 0) return;
        List<Terrain>? gone = null;
        foreach (var t in terrainCache.Keys)
            if (!world.Terrains.Contains(t)) (gone ??= new()).Add(t);
        if (gone == null) return;
        foreach (var t in gone)
        {
            ReleaseChunks(terrainCache[t]);
            terrainCache.Remove(t);
        }
    }

    void ReleaseChunks(TerrainChunks cache)
    {
        foreach (var c in cache.Chunks)
            foreach (var m in c.Meshes) if (m != null) gpu.Release(m);
        cache.Chunks.Clear();
    }

    void DrawTerrain(Terrain t, in Frustum frustum, Vector3 eye, float far)
    {
        if (!terrainCache.TryGetValue(t, out var cache)) terrainCache[t] = cache = new TerrainChunks();
        if (cache.HeightsVersion != t.HeightsVersion || cache.LookVersion != t.LookVersion)
        {
            ReleaseChunks(cache);
            int n = t.ChunksPerSide(CellsPerChunk);
            for (int cz = 0; cz < n; cz++)
                for (int cx = 0; cx < n; cx++)
                    cache.Chunks.Add((cx, cz, t.ChunkBounds(cx, cz, CellsPerChunk), new Mesh?[3]));
            cache.HeightsVersion = t.HeightsVersion;
            cache.LookVersion = t.LookVersion;
        }
        var origin = t.Origin;
        var model = Matrix4x4.Transpose(Matrix4x4.CreateTranslation(origin));
        terrainSurface.Texture = t.SurfaceTexture;
        // near chunks first: they hide the hills behind them
        seenChunks.Clear();
        for (int i = 0; i < cache.Chunks.Count; i++)
        {
            var lb = cache.Chunks[i].LocalBounds;
            var b = new Bounds(lb.Min + origin, lb.Max + origin);
            float d2 = b.SqrDistance(eye);
            if (d2 > far * far || !frustum.Intersects(b)) continue;
            seenChunks.Add((d2, i, 0));
        }
        seenChunks.Sort(byDistance);
        foreach (var (d2, index, _) in seenChunks)
        {
            var (cx, cz, _, meshes) = cache.Chunks[index];
            var mesh = ChunkMesh(t, cx, cz, meshes, MathF.Sqrt(d2));
            if (!gpu.TryGet(mesh, out var gm)) continue;
            SetSurface(false, terrainSurface, mesh, solidPass: true);
            Rl.Raylib.DrawMesh(gm, litMat, model);
            Triangles += mesh.TriangleCount;
            DrawCalls++;
        }

        t.CollectTrees(frustum, eye, far, treeBatches);
        foreach (var batch in treeBatches)
        {
            int count = batch.Transforms.Count;
            if (count == 0) continue;
            var proto = t.TreePrototypes[batch.Prototype];
            var mesh = batch.Far && proto.FarMesh != null ? proto.FarMesh : proto.Mesh!;
            if (!gpu.TryGet(mesh, out var gm)) continue;
            if (instanceBuffer.Length < count) instanceBuffer = new Matrix4x4[Math.Max(count, instanceBuffer.Length * 2)];
            for (int i = 0; i < count; i++) instanceBuffer[i] = Matrix4x4.Transpose(batch.Transforms[i]);
            SetSurface(true, proto.Material, mesh, solidPass: true);
            fixed (Matrix4x4* p = instanceBuffer) Rl.Raylib.DrawMeshInstanced(gm, instMat, p, count);
            Triangles += mesh.TriangleCount * count;
            DrawCalls++;
        }
    }

    public void Dispose()
    {
        Rl.Raylib.UnloadShader(lit);
        Rl.Raylib.UnloadShader(instanced);
    }
}
