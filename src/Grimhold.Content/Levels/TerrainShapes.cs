using Grimhold.Engine;

namespace Grimhold.Content.Levels;

/// <summary>Height fields made in code: smooth value noise, summed over octaves, shaped per level.</summary>
public static class TerrainShapes
{
    /// <summary>Value noise in 0..1 at (x, z), smooth between integer lattice points.</summary>
    public static float Noise(int seed, float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float tx = Smooth(x - x0), tz = Smooth(z - z0);
        float a = Lattice(seed, x0, z0), b = Lattice(seed, x0 + 1, z0);
        float c = Lattice(seed, x0, z0 + 1), d = Lattice(seed, x0 + 1, z0 + 1);
        return MathX.LerpUnclamped(MathX.LerpUnclamped(a, b, tx), MathX.LerpUnclamped(c, d, tx), tz);
    }

    /// <summary>Octaves of <see cref="Noise"/>: each one twice as fine and half as strong; result 0..1.</summary>
    public static float Fractal(int seed, float x, float z, int octaves)
    {
        float sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += Noise(seed + o * 101, x * f, z * f) * amp;
            norm += amp;
            amp *= 0.5f;
            f *= 2f;
        }
        return sum / norm;
    }

    /// <summary>Fills res×res samples (rows in z) from a function of the normalized grid position (0..1, 0..1).</summary>
    public static float[] Build(int res, Func<float, float, float> height)
    {
        var h = new float[res * res];
        for (int j = 0; j < res; j++)
            for (int i = 0; i < res; i++)
                h[j * res + i] = Math.Clamp(height(i / (float)(res - 1), j / (float)(res - 1)), 0f, 1f);
        return h;
    }

    static float Lattice(int seed, int x, int z)
    {
        unchecked
        {
            uint h = (uint)seed * 374761393u + (uint)x * 668265263u + (uint)z * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);
}
