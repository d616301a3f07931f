using System.Runtime.InteropServices;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Rl = Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>Uploads engine meshes and textures on first use and again when their version changes.</summary>
sealed unsafe class GpuCache : IDisposable
{
    // Entries hold their asset weakly: once game code drops a mesh or texture, the sweep frees its GPU copy.
    sealed class MeshEntry(Mesh owner) { public readonly WeakReference<Mesh> Owner = new(owner); public Rl.Mesh Mesh; public int Version = -1; public bool Ok, OpaqueColors; }
    sealed class TextureEntry(Texture owner) { public readonly WeakReference<Texture> Owner = new(owner); public Rl.Texture2D Texture; public int Version = -1; public bool Opaque; }

    readonly GameLog log;
    readonly HashSet<string> warned = new();
    readonly List<MeshEntry> meshes = new();
    readonly List<TextureEntry> textures = new();

    public GpuCache(GameLog log) => this.log = log;

    /// <summary>The uploaded copy of a mesh, or false for a mesh that cannot be drawn (warned once).</summary>
    public bool TryGet(Mesh mesh, out Rl.Mesh uploaded)
    {
        if (mesh.BackendHandle is not MeshEntry e)
        {
            e = new MeshEntry(mesh);
            mesh.BackendHandle = e;
            meshes.Add(e);
        }
        if (e.Version != mesh.Version)
        {
            if (e.Ok) Rl.Raylib.UnloadMesh(e.Mesh);
            e.Ok = Upload(mesh, out e.Mesh);
            e.OpaqueColors = AllOpaque(mesh.Colors);
            e.Version = mesh.Version;
        }
        uploaded = e.Mesh;
        return e.Ok;
    }

    /// <summary>Whether every vertex colour of an uploaded mesh (as of its last upload) is fully opaque; true without colours.</summary>
    public static bool HasOpaqueColors(Mesh mesh) => mesh.BackendHandle is MeshEntry { OpaqueColors: true } e && e.Version == mesh.Version;

    /// <summary>Whether every texel of an uploaded texture (as of its last upload) is fully opaque.</summary>
    public static bool IsOpaque(Texture tex) => tex.BackendHandle is TextureEntry { Opaque: true } e && e.Version == tex.Version;

    static bool AllOpaque(Color[]? colors)
    {
        if (colors == null) return true;
        foreach (var c in colors) if (c.A < 1f) return false;
        return true;
    }

    /// <summary>Frees the uploaded copy of a mesh that will not be drawn again.</summary>
    public void Release(Mesh mesh)
    {
        if (mesh.BackendHandle is not MeshEntry e) return;
        if (e.Ok) Rl.Raylib.UnloadMesh(e.Mesh);
        meshes.Remove(e);
        mesh.BackendHandle = null;
    }

    bool Upload(Mesh src, out Rl.Mesh m)
    {
        m = default;
        if (!src.IsValid(out var why)) { Warn(src.Name, why); return false; }
        if (src.VertexCount > 65535) { Warn(src.Name, $"{src.VertexCount} vertices is more than one draw takes (65,535)"); return false; }
        if (src.TriangleCount == 0) return false;
        int n = src.VertexCount;
        m = new Rl.Mesh(n, src.TriangleCount);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocIndices();
        var v = m.VerticesAs<System.Numerics.Vector3>();
        var nn = m.NormalsAs<System.Numerics.Vector3>();
        var uv = m.TexCoordsAs<System.Numerics.Vector2>();
        for (int i = 0; i < n; i++)
        {
            v[i] = src.Vertices[i];
            nn[i] = src.Normals.Length == n ? src.Normals[i] : Vec.Up;
            uv[i] = src.Uvs.Length == n ? src.Uvs[i] : default;
        }
        if (src.Colors is { } cols)
        {
            m.AllocColors();
            var c = m.ColorsAs<Rl.Color>();
            for (int i = 0; i < n; i++) c[i] = ToRl(cols[i]);
        }
        // Our front faces turn clockwise on screen (y up, z into the screen); GL culls by counter-clockwise.
        var idx = m.IndicesAs<ushort>();
        var s = src.Indices;
        for (int t = 0; t < s.Length; t += 3)
        {
            idx[t] = (ushort)s[t];
            idx[t + 1] = (ushort)s[t + 2];
            idx[t + 2] = (ushort)s[t + 1];
        }
        Rl.Raylib.UploadMesh(ref m, false);
        return true;
    }

    public Rl.Texture2D Get(Texture tex)
    {
        if (tex.BackendHandle is not TextureEntry e)
        {
            e = new TextureEntry(tex);
            tex.BackendHandle = e;
            textures.Add(e);
        }
        if (e.Version == tex.Version) return e.Texture;
        fixed (byte* p = tex.Pixels)
        {
            if (e.Version >= 0 && e.Texture.Width == tex.Width && e.Texture.Height == tex.Height)
            {
                Rl.Raylib.UpdateTexture(e.Texture, p);
                if (tex.Mipmaps) Rl.Raylib.GenTextureMipmaps(ref e.Texture);
            }
            else
            {
                if (e.Version >= 0) Rl.Raylib.UnloadTexture(e.Texture);
                var img = new Rl.Image { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = Rl.PixelFormat.UncompressedR8G8B8A8 };
                e.Texture = Rl.Raylib.LoadTextureFromImage(img);
                if (tex.Mipmaps)
                {
                    Rl.Raylib.GenTextureMipmaps(ref e.Texture);
                    Rl.Raylib.SetTextureFilter(e.Texture, Rl.TextureFilter.Trilinear);
                }
                else Rl.Raylib.SetTextureFilter(e.Texture, Rl.TextureFilter.Bilinear);
                Rl.Raylib.SetTextureWrap(e.Texture, Rl.TextureWrap.Repeat);
            }
        }
        e.Version = tex.Version;
        e.Opaque = true;
        for (int i = 3; i < tex.Pixels.Length; i += 4)
            if (tex.Pixels[i] != 255) { e.Opaque = false; break; }
        return e.Texture;
    }

    /// <summary>Frees the GPU copies of meshes and textures nothing refers to any more; returns how many.</summary>
    public int Sweep()
    {
        int freed = 0;
        for (int i = meshes.Count - 1; i >= 0; i--)
        {
            if (meshes[i].Owner.TryGetTarget(out _)) continue;
            if (meshes[i].Ok) Rl.Raylib.UnloadMesh(meshes[i].Mesh);
            meshes.RemoveAt(i);
            freed++;
        }
        for (int i = textures.Count - 1; i >= 0; i--)
        {
            if (textures[i].Owner.TryGetTarget(out _)) continue;
            if (textures[i].Version >= 0) Rl.Raylib.UnloadTexture(textures[i].Texture);
            textures.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    void Warn(string name, string why)
    {
        if (warned.Add(name + why)) log.Write(LogLevel.Warning, $"mesh {name} is not drawn: {why}");
    }

    public static Rl.Color ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Rl.Color(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var e in meshes) if (e.Ok) Rl.Raylib.UnloadMesh(e.Mesh);
        foreach (var e in textures) if (e.Version >= 0) Rl.Raylib.UnloadTexture(e.Texture);
        meshes.Clear();
        textures.Clear();
    }
}
