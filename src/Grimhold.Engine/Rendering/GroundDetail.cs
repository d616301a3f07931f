namespace Grimhold.Engine.Rendering;

/// <summary>
/// Generated grain for ground surfaces: a tiling grey noise picture (multiplied over the terrain's
/// colours) and a smooth brightness wobble in world space, so that ground seen up close shows some
/// texture and its tiles do not line up into a visible grid from afar.
/// </summary>
public static class GroundDetail
{
    /// <summary>
    /// A size×size picture that tiles seamlessly: octaves of value noise with periods of
    /// 1/4, 1/8 … of the picture, brightness from <c>1 - strength</c> to 1. Mipmapped, so
    /// distant ground does not shimmer.
    /// </summary>
    public static Texture MakeTexture(int size = 128, int seed = 7, float strength = 0.22f)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), "grain pictures need at least 8 pixels a side");
        strength = Math.Clamp(strength, 0f, 1f);
        var tex = new Texture("ground grain", size, size) { Mipmaps = true };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float sum = 0, amp = 1, norm = 0;
                for (int cells = 4; cells <= size / 2; cells *= 2)
                {
                    sum += TiledNoise(seed + cells, x * cells / (float)size, y * cells / (float)size, cells) * amp;
                    norm += amp;
                    amp *= 0.8f;
                }
                // pixel-sized speckle is what reads as soil and grass blades from eye height
                sum += Hash(seed - 1, x, y) * 0.6f;
                norm += 0.6f;
                // sums of noise bunch up around one half: stretch them back over the full range
                float n = Math.Clamp((sum / norm - 0.5f) * 2.2f + 0.5f, 0f, 1f);
                float v = 1f - strength * n;
                tex.SetPixel(x, y, new Color(v, v, v));
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Mean brightness of a grain picture made with <paramref name="strength"/>; colours divided by it keep their average.</summary>
    public static float MeanBrightness(float strength) => 1f - Math.Clamp(strength, 0f, 1f) * 0.5f;

    /// <summary>Smooth noise in 0..1 at world (x, z) with features about <paramref name="scale"/> metres across.</summary>
    public static float Wobble(int seed, float x, float z, float scale)
    {
        float s = scale > 0 ? scale : 1f;
        return 0.65f * Noise(seed, x / s, z / s) + 0.35f * Noise(seed + 31, x * 2.3f / s, z * 2.3f / s);
    }

    // Value noise whose lattice wraps every `period` cells, so the picture has no seams.
    static float TiledNoise(int seed, float x, float z, int period)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float tx = Smooth(x - x0), tz = Smooth(z - z0);
        int xa = Wrap(x0, period), xb = Wrap(x0 + 1, period), za = Wrap(z0, period), zb = Wrap(z0 + 1, period);
        float a = Hash(seed, xa, za), b = Hash(seed, xb, za), c = Hash(seed, xa, zb), d = Hash(seed, xb, zb);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), tz);
    }

    static float Noise(int seed, float x, float z)
    {
        int x0 = (int)MathF.Floor(x), z0 = (int)MathF.Floor(z);
        float tx = Smooth(x - x0), tz = Smooth(z - z0);
        float a = Hash(seed, x0, z0), b = Hash(seed, x0 + 1, z0), c = Hash(seed, x0, z0 + 1), d = Hash(seed, x0 + 1, z0 + 1);
        return Lerp(Lerp(a, b, tx), Lerp(c, d, tx), tz);
    }

    static int Wrap(int i, int period) => ((i % period) + period) % period;

    static float Hash(int seed, int x, int z)
    {
        unchecked
        {
            uint h = (uint)seed * 0x27d4eb2du ^ (uint)x * 0x165667b1u ^ (uint)z * 0x9e3779b1u;
            h = (h ^ (h >> 15)) * 0x85ebca6bu;
            h = (h ^ (h >> 13)) * 0xc2b2ae35u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);
    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
