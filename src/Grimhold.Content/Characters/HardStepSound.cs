using static Grimhold.Content.Characters.SoundShaping;

namespace Grimhold.Content.Characters;

/// <summary>
/// Steps on hard ground. Wood: a hollow knock, a boomy tone of the boards with a click of the heel
/// on top. Stone: a short, bright tap of the heel with a gritty scrape and next to no body. Each
/// variant has its own pitch and timing; the same variant always sounds the same.
/// </summary>
public static class HardStepSound
{
    public const int SampleRate = SoundShaping.SampleRate;
    public const int Variants = 4;

    /// <summary>Mono samples in -1..1 of a step on wood, variant 0..<see cref="Variants"/> - 1 (others wrap).</summary>
    public static float[] Wood(int variant)
    {
        variant = Wrap(variant);
        var rng = new Random(2203 + variant * 13);
        int n = (int)((0.2f + 0.015f * variant) * SampleRate);
        var samples = new float[n];
        float board = 150f + 22f * variant, overtone = board * 2.7f;
        float low = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float body = MathF.Sin(MathF.Tau * board * t) * MathF.Exp(-t * 22f) + 0.4f * MathF.Sin(MathF.Tau * overtone * t) * MathF.Exp(-t * 45f);
            float click = LowPass(ref low, Noise(rng), 0.5f) * MathF.Exp(-t * 260f);
            samples[i] = 0.8f * body + 0.9f * click;
        }
        return Ramp(Normalize(samples, 0.55f));
    }

    /// <summary>Mono samples in -1..1 of a step on stone, variant 0..<see cref="Variants"/> - 1 (others wrap).</summary>
    public static float[] Stone(int variant)
    {
        variant = Wrap(variant);
        var rng = new Random(3307 + variant * 19);
        int n = (int)((0.12f + 0.012f * variant) * SampleRate);
        var samples = new float[n];
        float low = 0, scrapeAt = 0.012f + 0.004f * variant;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float noise = Noise(rng);
            // bright: the noise less its low part
            float bright = noise - LowPass(ref low, noise, 0.15f);
            float tap = bright * MathF.Exp(-t * 180f) + 0.35f * MathF.Sin(MathF.Tau * (520f + 60f * variant) * t) * MathF.Exp(-t * 120f);
            float st = t - scrapeAt;
            float scrape = st < 0 ? 0f : 0.45f * bright * MathF.Exp(-st * 60f);
            samples[i] = tap + scrape;
        }
        return Ramp(Normalize(samples, 0.5f));
    }

    static int Wrap(int variant) => ((variant % Variants) + Variants) % Variants;
}
