using System.Numerics;

namespace Grimhold.Engine.Rendering;

/// <summary>
/// Triangles made in code: positions, normals, texture coordinates, optional vertex colours and
/// 32-bit indices, three per triangle. A front face's <c>Cross(b - a, c - a)</c> points out of
/// the surface. Meshes are shared assets (template copies share them); the backend uploads a mesh
/// on first use and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{
    Vector3[] vertices = Array.Empty<Vector3>();
    Vector3[] normals = Array.Empty<Vector3>();
    Vector2[] uvs = Array.Empty<Vector2>();
    Color[]? colors;
    int[] indices = Array.Empty<int>();
    Bounds bounds;
    int boundsVersion = -1;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }

    public Vector3[] Vertices { get => vertices; set { vertices = value ?? Array.Empty<Vector3>(); MarkChanged(); } }
    /// <summary>One per vertex, or empty (then <see cref="RecalculateNormals"/> is worth calling).</summary>
    public Vector3[] Normals { get => normals; set { normals = value ?? Array.Empty<Vector3>(); MarkChanged(); } }
    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] Uvs { get => uvs; set { uvs = value ?? Array.Empty<Vector2>(); MarkChanged(); } }
    /// <summary>One per vertex, or null for none (drawn white).</summary>
    public Color[]? Colors { get => colors; set { colors = value; MarkChanged(); } }
    public int[] Indices { get => indices; set { indices = value ?? Array.Empty<int>(); MarkChanged(); } }

    public int VertexCount => vertices.Length;
    public int TriangleCount => indices.Length / 3;

    /// <summary>Bumped on every change; call <see cref="MarkChanged"/> after editing arrays in place.</summary>
    public int Version { get; private set; }

    /// <summary>Backend data (the uploaded copy); not for game code.</summary>
    public object? BackendHandle { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>Local box around every vertex.</summary>
    public Bounds Bounds
    {
        get
        {
            if (boundsVersion == Version) return bounds;
            if (vertices.Length == 0) bounds = default;
            else
            {
                Vector3 min = vertices[0], max = vertices[0];
                for (int i = 1; i < vertices.Length; i++) { min = Vector3.Min(min, vertices[i]); max = Vector3.Max(max, vertices[i]); }
                bounds = new Bounds(min, max);
            }
            boundsVersion = Version;
            return bounds;
        }
    }

    /// <summary>Smooth normals from the triangles (area-weighted).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        if (!IsValid(out _)) { normals = n; MarkChanged(); return; }
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vec.Up;
        normals = n;
        MarkChanged();
    }

    /// <summary>False with a reason when the arrays do not fit together (the backend skips such a mesh).</summary>
    public bool IsValid(out string reason)
    {
        reason = "";
        int n = vertices.Length;
        if (indices.Length % 3 != 0) { reason = $"{indices.Length} indices is not a whole number of triangles"; return false; }
        if (normals.Length != 0 && normals.Length != n) { reason = $"{normals.Length} normals for {n} vertices"; return false; }
        if (uvs.Length != 0 && uvs.Length != n) { reason = $"{uvs.Length} uvs for {n} vertices"; return false; }
        if (colors != null && colors.Length != n) { reason = $"{colors.Length} colours for {n} vertices"; return false; }
        foreach (var i in indices)
            if ((uint)i >= (uint)n) { reason = $"index {i} outside {n} vertices"; return false; }
        return true;
    }

    public override string ToString() => $"Mesh {Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
