/*
 * Freezes one camera view into two lists that can be drawn without the engine's renderer: single
 * meshes with one matrix each, and instanced meshes with an array of them. Capture fills them in
 * three passes, for terrain chunks, trees and then the world's visible mesh renderers, and adds up
 * the triangles on the way. A mesh the GPU cache cannot supply is left out of both the lists and
 * the count.
 */
using System.Numerics;
using Grimhold.Desktop;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Rl = Raylib_cs;

namespace Grimhold.RenderBench;

/// <summary>What the engine would draw from a fixed camera, captured once as raw raylib meshes and matrices.</summary>
sealed class BareScene
{
    public readonly List<(Rl.Mesh Mesh, Matrix4x4 Model, Rl.Color Color, Rl.Texture2D? Texture)> Meshes = new();
    public readonly List<(Rl.Mesh Mesh, Matrix4x4[] Transforms)> Instanced = new();
    public int Triangles;

    public static BareScene Capture(RenderWorld world, Camera cam, Terrain terrain, GpuCache gpu)
    {
        var s = new BareScene();
        var viewProj = cam.ViewMatrix * Camera.ProjectionFor(cam.FieldOfView, 1280f / 720f, cam.NearClip, cam.FarClip);
        var frustum = new Frustum(viewProj);
        var eye = cam.transform.Position;
        const int cells = SceneRenderer.CellsPerChunk;
        int n = terrain.ChunksPerSide(cells);
        var origin = terrain.Origin;
        Rl.Texture2D? ground = terrain.SurfaceTexture is { } tex ? gpu.Get(tex) : null;
        for (int cz = 0; cz < n; cz++)
            for (int cx = 0; cx < n; cx++)
            {
                // The chunk's bounds are relative to the terrain; adding the origin puts them in
                // world space, where the eye and the frustum are.
                var lb = terrain.ChunkBounds(cx, cz, cells);
                var b = new Bounds(lb.Min + origin, lb.Max + origin);
                float d2 = b.SqrDistance(eye);
                if (d2 > cam.FarClip * cam.FarClip || !frustum.Intersects(b)) continue;
                var m = SceneRenderer.ChunkMesh(terrain, cx, cz, new Mesh?[3], MathF.Sqrt(d2));
                if (!gpu.TryGet(m, out var rm)) continue;
                // System.Numerics keeps the translation in the fourth row and raylib in the fourth
                // column, hence the transpose. The chunk's only transform is the shift by the
                // terrain's origin.
                s.Meshes.Add((rm, Matrix4x4.Transpose(Matrix4x4.CreateTranslation(origin)), Rl.Color.White, ground));
                s.Triangles += m.TriangleCount;
            }
        var batches = new List<TreeBatch>();
        terrain.CollectTrees(frustum, eye, cam.FarClip, batches);
        foreach (var batch in batches)
        {
            if (batch.Transforms.Count == 0) continue;
            var proto = terrain.TreePrototypes[batch.Prototype];
            // A far batch falls back to the full mesh when its prototype has no far one; the
            // triangle count below follows the mesh chosen here.
            var mesh = batch.Far && proto.FarMesh != null ? proto.FarMesh : proto.Mesh!;
            if (!gpu.TryGet(mesh, out var rm)) continue;
            s.Instanced.Add((rm, batch.Transforms.Select(Matrix4x4.Transpose).ToArray()));
            s.Triangles += mesh.TriangleCount * batch.Transforms.Count;
        }
        var visible = new List<MeshRenderer>();
        world.CollectVisible(cam, visible);
        foreach (var r in visible)
        {
            if (!gpu.TryGet(r.Mesh!, out var rm)) continue;
            var (cr, cg, cb, ca) = (r.Material?.Color ?? Grimhold.Engine.Rendering.Color.White).ToBytes();
            s.Meshes.Add((rm, Matrix4x4.Transpose(r.transform.WorldMatrix), new Rl.Color(cr, cg, cb, ca), null));
            s.Triangles += r.Mesh!.TriangleCount;
        }
        return s;
    }
}
