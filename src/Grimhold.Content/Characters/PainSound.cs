namespace Grimhold.Content.Characters;

/// <summary>
/// A short grunt made in code: a falling, slightly rough voiced tone with a quick attack and a
/// decaying tail. Deterministic per seed so the same build always sounds the same.
/// </summary>
public static class PainSound
{
    public const int SampleRate = 22050;

    /// <summary>Mono samples in -1..1.</summary>
    public static float[] Synthesize(int seed = 7, float seconds = 0.32f, float startPitch = 210f, float endPitch = 120f)
    {
        int n = Math.Max(1, (int)(seconds * SampleRate));
        var samples = new float[n];
        var rng = new Random(seed);
        double phase = 0;
        float noise = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float pitch = startPitch + (endPitch - startPitch) * t;
            phase += 2 * Math.PI * pitch / SampleRate;
            // a few harmonics make it voice-like rather than a beep
            float voiced = (float)(Math.Sin(phase) + 0.5 * Math.Sin(2 * phase) + 0.25 * Math.Sin(3 * phase + 0.3));
            // low-passed noise for breath
            noise += ((float)rng.NextDouble() * 2f - 1f - noise) * 0.15f;
            float attack = MathF.Min(1f, t * 25f);
            float decay = MathF.Exp(-3.5f * t);
            samples[i] = Math.Clamp((0.55f * voiced + 0.35f * noise) * attack * decay * 0.6f, -1f, 1f);
        }
        return samples;
    }
}
