using System.Numerics;
using Grimhold.Engine;

namespace Grimhold.Engine.Rendering;

/// <summary>
/// A heightfield ground: <see cref="Resolution"/>×<see cref="Resolution"/> samples of 0..1 heights,
/// spread over <see cref="Size"/> metres in x and z from the object's position and scaled by
/// <see cref="HeightScale"/>. Height and normal queries interpolate the two triangles of each cell,
/// so they match the drawn surface and the physics heightfield exactly.
/// Cell (i, j) spans x from i·step to (i+1)·step and z from j·step to (j+1)·step and is split
/// along the diagonal from (i, j) to (i+1, j+1).
/// </summary>
public sealed partial class Terrain : Behaviour
{
    float[] heights = new float[4];
    int resolution = 2;

    /// <summary>Width and depth in metres (square).</summary>
    public float Size = 256f;
    /// <summary>Metres of height for a sample of 1.</summary>
    public float HeightScale = 30f;

    /// <summary>Samples per side (at least 2).</summary>
    public int Resolution => resolution;
    public float CellSize => Size / (resolution - 1);
    /// <summary>Bumped whenever heights change.</summary>
    public int HeightsVersion { get; private set; }

    /// <summary>Sets all heights, row by row in z, each row running in x.</summary>
    public void SetHeights(int res, float[] samples)
    {
        if (res < 2 || samples.Length != res * res) throw new ArgumentException("heights must be res×res with res ≥ 2");
        resolution = res;
        heights = (float[])samples.Clone();
        HeightsVersion++;
    }

    /// <summary>Normalized sample at grid point (ix along x, iz along z), clamped to the edges.</summary>
    public float Sample(int ix, int iz)
    {
        ix = Math.Clamp(ix, 0, resolution - 1);
        iz = Math.Clamp(iz, 0, resolution - 1);
        return heights[iz * resolution + ix];
    }

    public float SampleHeight(int ix, int iz) => Sample(ix, iz) * HeightScale;

    public ReadOnlySpan<float> RawHeights => heights;

    /// <summary>World position of the terrain's corner (x = 0, z = 0 of the grid).</summary>
    public Vector3 Origin => owner != null ? transform.Position : Vector3.Zero;

    /// <summary>World height of the surface at world (x, z); outside the terrain the edge is extended.</summary>
    public float GetHeight(float worldX, float worldZ)
    {
        var o = Origin;
        return o.Y + LocalHeight(worldX - o.X, worldZ - o.Z);
    }

    /// <summary>Height above the corner at local (x, z).</summary>
    public float LocalHeight(float x, float z)
    {
        CellAt(x, z, out float u, out float v, out float h00, out float h10, out float h01, out float h11);
        // diagonal from (0,0) to (1,1): lower triangle when u >= v
        return u >= v
            ? h00 + (h10 - h00) * u + (h11 - h10) * v
            : h00 + (h11 - h01) * u + (h01 - h00) * v;
    }

    /// <summary>Upward unit normal of the surface at world (x, z).</summary>
    public Vector3 GetNormal(float worldX, float worldZ)
    {
        var o = Origin;
        CellAt(worldX - o.X, worldZ - o.Z, out float u, out float v, out float h00, out float h10, out float h01, out float h11);
        float step = CellSize;
        float dx, dz;
        if (u >= v) { dx = (h10 - h00) / step; dz = (h11 - h10) / step; }
        else { dx = (h11 - h01) / step; dz = (h01 - h00) / step; }
        return Vector3.Normalize(new Vector3(-dx, 1f, -dz));
    }

    /// <summary>The cell under local (x, z), clamped to the grid: position inside it and its corner heights.</summary>
    void CellAt(float x, float z, out float u, out float v, out float h00, out float h10, out float h01, out float h11)
    {
        float step = CellSize;
        float fx = Math.Clamp(x / step, 0f, resolution - 1);
        float fz = Math.Clamp(z / step, 0f, resolution - 1);
        int i = Math.Min((int)fx, resolution - 2);
        int j = Math.Min((int)fz, resolution - 2);
        u = fx - i; v = fz - j;
        h00 = SampleHeight(i, j); h10 = SampleHeight(i + 1, j); h01 = SampleHeight(i, j + 1); h11 = SampleHeight(i + 1, j + 1);
    }

    /// <summary>True when world (x, z) lies over the terrain.</summary>
    public bool Contains(float worldX, float worldZ)
    {
        var o = Origin;
        return worldX >= o.X && worldZ >= o.Z && worldX <= o.X + Size && worldZ <= o.Z + Size;
    }
}
