namespace Grimhold.Content.Characters;

/// <summary>Small steps shared by the synthesized character sounds.</summary>
internal static class SoundShaping
{
    public const int SampleRate = 22050;

    /// <summary>Scales the samples so the loudest reaches <paramref name="peak"/>.</summary>
    public static float[] Normalize(float[] samples, float peak)
    {
        float max = 0;
        foreach (var s in samples) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return samples;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] = Math.Clamp(samples[i] * k, -1f, 1f);
        return samples;
    }

    /// <summary>Short linear ramps at both ends, so no sound starts or stops with a click.</summary>
    public static float[] Ramp(float[] samples, float seconds = 0.004f)
    {
        int n = Math.Min(samples.Length / 2, Math.Max(1, (int)(seconds * SampleRate)));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            samples[i] *= k;
            samples[^(i + 1)] *= k;
        }
        return samples;
    }

    /// <summary>A one-pole low-pass step: <paramref name="k"/> near 0 keeps only the lows.</summary>
    public static float LowPass(ref float state, float input, float k) => state += (input - state) * k;

    public static float Noise(Random rng) => (float)rng.NextDouble() * 2f - 1f;
}
