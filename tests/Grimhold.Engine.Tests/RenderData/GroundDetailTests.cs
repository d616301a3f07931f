/*
 * Checks the grain that keeps flat ground from looking like one colour. The picture is first
 * tested alone for strength and tiling, then together with a terrain's vertex colours for variety
 * and average colour, and last for the cases where a terrain does not use it.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;
using Grimhold.Engine.Tests.Core;

namespace Grimhold.Engine.Tests.RenderData;

public class GroundDetailTests
{
    [Theory]
    [InlineData(64, 0.16f)]
    [InlineData(32, 0.4f)]
    public void The_grain_picture_varies_within_its_strength_and_tiles_without_a_seam(int size, float strength)
    {
        var tex = GroundDetail.MakeTexture(size, 7, strength);
        Assert.True(tex.Mipmaps);
        float lo = 1f, hi = 0f, inner = 0f, seam = 0f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float v = tex.GetPixel(x, y).R;
                lo = MathF.Min(lo, v);
                hi = MathF.Max(hi, v);
                // The modulo compares the last column with the first, as a repeating texture would
                // show them. The same is done for rows below, and those wrapped steps go to seam
                // while the rest go to inner.
                float right = MathF.Abs(v - tex.GetPixel((x + 1) % size, y).R);
                float down = MathF.Abs(v - tex.GetPixel(x, (y + 1) % size).R);
                if (x == size - 1) seam = MathF.Max(seam, right); else inner = MathF.Max(inner, right);
                if (y == size - 1) seam = MathF.Max(seam, down); else inner = MathF.Max(inner, down);
            }
        Assert.InRange(lo, 1f - strength - 0.01f, 1f);
        Assert.True(hi - lo > strength * 0.4f, $"grain spans only {lo:0.000}..{hi:0.000}");
        // across the wrap the picture changes no more than between any two neighbours inside it
        Assert.True(seam <= inner + 1.5f / 255f, $"seam step {seam:0.000}, largest inner step {inner:0.000}");
    }

    [Fact]
    public void Flat_ground_is_not_one_colour_but_keeps_its_chosen_colour_on_average()
    {
        using var rt = TestRuntime.New();
        var t = new Terrain { Size = 256, HeightScale = 10, TextureTiling = 8f };
        // A new array is all zeros, so the ground is level and height cannot be what makes the
        // colours differ.
        t.SetHeights(129, new float[129 * 129]);
        rt.Spawn("t", t);
        using var _ = rt.Enter();
        var grain = t.SurfaceTexture;
        Assert.NotNull(grain);
        float grainMean = 0;
        for (int y = 0; y < grain!.Height; y++)
            for (int x = 0; x < grain.Width; x++) grainMean += grain.GetPixel(x, y).R;
        // The mean stands in for the grain over each sample, because the full picture is finer
        // than the vertex grid needs. It scales the vertex colours evenly, so the spread measured
        // below comes from those colours alone.
        grainMean /= grain.Width * grain.Height;

        Vector3 sum = Vector3.Zero;
        float lo = float.MaxValue, hi = float.MinValue;
        for (int z = 0; z < 129; z++)
            for (int x = 0; x < 129; x++)
            {
                var c = t.ColorAtSample(x, z);
                // what the eye sees: vertex colour times the grain over it
                var seen = new Vector3(c.R, c.G, c.B) * grainMean;
                sum += seen;
                lo = MathF.Min(lo, seen.Y);
                hi = MathF.Max(hi, seen.Y);
            }
        var mean = sum / (129 * 129);
        var chosen = new Vector3(t.LowColor.R, t.LowColor.G, t.LowColor.B);
        Assert.True(Vector3.Distance(mean, chosen) < 0.03f, $"average ground {mean}, chosen {chosen}");
        // Asks for only half of the variation scaled by the chosen green, since random samples
        // need not reach both ends.
        Assert.True(hi - lo > 0.5f * t.ColorVariation * chosen.Y, $"green only spans {lo:0.000}..{hi:0.000}");
    }

    [Fact]
    public void A_texture_of_its_own_replaces_the_grain_and_no_grain_means_plain_colours()
    {
        var own = Texture.Solid("sand", new Color(0.9f, 0.8f, 0.6f));
        // Neither terrain here is spawned, so SurfaceTexture has to give its answer without a
        // runtime.
        Assert.Same(own, new Terrain { Texture = own }.SurfaceTexture);
        Assert.Null(new Terrain { Grain = 0f }.SurfaceTexture);
    }
}
