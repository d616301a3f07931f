using System.Numerics;
using System.Runtime.CompilerServices;

namespace Grimhold.Engine.Rendering;

/// <summary>
/// Levels of detail by size on the screen: an object whose bounding sphere covers fewer than
/// <see cref="FarPixels"/> pixels of radius is drawn from a simplified copy of its mesh, and one
/// under <see cref="HiddenPixels"/> is not drawn at all. Size on the screen, not distance alone,
/// so a big rock keeps its shape far away while a button on a coat goes early, and a larger
/// window keeps detail further out.
/// </summary>
public static class MeshLod
{
    public const float FarPixels = 10f;
    public const float HiddenPixels = 0.75f;
    /// <summary>Meshes with fewer triangles are cheap already and keep their one shape.</summary>
    public const int MinTrianglesToSimplify = 24;
    /// <summary>Grid cells along the longest side of a mesh when it is simplified.</summary>
    public const int FarCells = 4;

    static readonly ConditionalWeakTable<Mesh, FarEntry> farMeshes = new();

    sealed class FarEntry
    {
        public int Version = -1;
        public Mesh? Far;
    }

    /// <summary>Radius in pixels of a sphere of <paramref name="radius"/> at <paramref name="distance"/>, seen with a vertical field of view of <paramref name="fovYDegrees"/> on a screen <paramref name="screenHeight"/> pixels high.</summary>
    public static float ScreenRadius(float radius, float distance, float fovYDegrees, float screenHeight)
    {
        if (distance <= radius) return float.PositiveInfinity;
        float tan = MathF.Tan(fovYDegrees * 0.5f * MathX.Deg2Rad);
        if (tan <= 0f) return float.PositiveInfinity;
        return radius / (distance * tan) * screenHeight * 0.5f;
    }

    public static DetailLevel Choose(float screenRadius) =>
        screenRadius < HiddenPixels ? DetailLevel.Hidden : screenRadius < FarPixels ? DetailLevel.Far : DetailLevel.Full;

    /// <summary>The shape to draw for <paramref name="mesh"/> at <paramref name="level"/>; null when it is not drawn.</summary>
    public static Mesh? MeshFor(Mesh mesh, DetailLevel level) => level switch
    {
        DetailLevel.Hidden => null,
        DetailLevel.Far => FarMesh(mesh),
        _ => mesh,
    };

    /// <summary>
    /// The simplified copy of <paramref name="mesh"/>, made once per version of it; the mesh itself
    /// when it is small already or simplifying would not save a third of its triangles.
    /// </summary>
    public static Mesh FarMesh(Mesh mesh)
    {
        var e = farMeshes.GetOrCreateValue(mesh);
        if (e.Version != mesh.Version)
        {
            e.Version = mesh.Version;
            e.Far = null;
            if (mesh.TriangleCount >= MinTrianglesToSimplify && mesh.IsValid(out _))
            {
                var s = Simplify(mesh, FarCells);
                if (s.TriangleCount <= mesh.TriangleCount * 2 / 3) e.Far = s;
            }
        }
        return e.Far ?? mesh;
    }

    /// <summary>
    /// Vertex clustering: vertices in one cell of a grid of <paramref name="cells"/> along the mesh's
    /// longest side, and facing the same main way, become one (their mean position, normal, colour
    /// and texture coordinate); triangles that collapse, turn over or repeat another are dropped. Keeping
    /// the facing apart keeps flat-shaded sides from smearing into one another.
    /// </summary>
    public static Mesh Simplify(Mesh mesh, int cells)
    {
        var verts = mesh.Vertices;
        var normals = mesh.Normals;
        var uvs = mesh.Uvs;
        var colors = mesh.Colors;
        var b = mesh.Bounds;
        float cell = MathF.Max(MathF.Max(b.Size.X, b.Size.Y), b.Size.Z) / Math.Max(cells, 1);
        if (cell <= 0f) cell = 1f;
        var clusterOf = new int[verts.Length];
        var index = new Dictionary<(int, int, int, int), int>();
        var sumPos = new List<Vector3>();
        var sumNormal = new List<Vector3>();
        var sumUv = new List<Vector2>();
        var sumColor = new List<Vector4>();
        var count = new List<int>();
        for (int i = 0; i < verts.Length; i++)
        {
            var p = (verts[i] - b.Min) / cell;
            var n = normals.Length > 0 ? normals[i] : Vector3.Zero;
            var key = ((int)p.X, (int)p.Y, (int)p.Z, Facing(n));
            if (!index.TryGetValue(key, out int c))
            {
                c = count.Count;
                index[key] = c;
                sumPos.Add(Vector3.Zero); sumNormal.Add(Vector3.Zero); sumUv.Add(Vector2.Zero); sumColor.Add(Vector4.Zero); count.Add(0);
            }
            clusterOf[i] = c;
            sumPos[c] += verts[i];
            sumNormal[c] += n;
            if (uvs.Length > 0) sumUv[c] += uvs[i];
            if (colors != null) sumColor[c] += colors[i].ToVector4();
            count[c]++;
        }
        int k = count.Count;
        var outPos = new Vector3[k];
        var outNormal = new Vector3[normals.Length > 0 ? k : 0];
        var outUv = new Vector2[uvs.Length > 0 ? k : 0];
        var outColor = colors != null ? new Color[k] : null;
        for (int c = 0; c < k; c++)
        {
            float w = 1f / count[c];
            outPos[c] = sumPos[c] * w;
            if (outNormal.Length > 0) outNormal[c] = sumNormal[c].LengthSquared() > 1e-12f ? Vector3.Normalize(sumNormal[c]) : Vec.Up;
            if (outUv.Length > 0) outUv[c] = sumUv[c] * w;
            if (outColor != null) { var v = sumColor[c] * w; outColor[c] = new Color(v.X, v.Y, v.Z, v.W); }
        }
        var src = mesh.Indices;
        var tris = new List<int>(src.Length / 2);
        var seen = new HashSet<(int, int, int)>();
        for (int t = 0; t + 2 < src.Length; t += 3)
        {
            int a = clusterOf[src[t]], bb = clusterOf[src[t + 1]], cc = clusterOf[src[t + 2]];
            if (a == bb || bb == cc || a == cc) continue;
            // a triangle that merging turned over would show its back: it goes too
            var was = Vector3.Cross(verts[src[t + 1]] - verts[src[t]], verts[src[t + 2]] - verts[src[t]]);
            var now = Vector3.Cross(outPos[bb] - outPos[a], outPos[cc] - outPos[a]);
            if (Vector3.Dot(was, now) <= 0f) continue;
            // the same triangle from any starting corner, with its winding kept
            var key = a < bb && a < cc ? (a, bb, cc) : bb < cc ? (bb, cc, a) : (cc, a, bb);
            if (!seen.Add(key)) continue;
            tris.Add(a); tris.Add(bb); tris.Add(cc);
        }
        return new Mesh(mesh.Name + " (far)") { Vertices = outPos, Normals = outNormal, Uvs = outUv, Colors = outColor, Indices = tris.ToArray() };
    }

    // which of the six axis directions a normal mostly points along (6 for none)
    static int Facing(Vector3 n)
    {
        var a = Vector3.Abs(n);
        if (a.X == 0f && a.Y == 0f && a.Z == 0f) return 6;
        if (a.X >= a.Y && a.X >= a.Z) return n.X >= 0 ? 0 : 1;
        if (a.Y >= a.Z) return n.Y >= 0 ? 2 : 3;
        return n.Z >= 0 ? 4 : 5;
    }
}
