using static Grimhold.Content.Characters.SoundShaping;

namespace Grimhold.Content.Characters;

/// <summary>
/// A blow landing on a body: a sharp crack, a heavy thump that drops in pitch and a short slap of
/// noise. Each variant has its own weight.
/// </summary>
public static class ImpactSound
{
    public const int SampleRate = SoundShaping.SampleRate;
    public const int Variants = 2;

    public static float[] Synthesize(int variant)
    {
        variant = ((variant % Variants) + Variants) % Variants;
        var rng = new Random(4409 + variant * 7);
        float seconds = 0.2f + 0.05f * variant;
        int n = (int)(seconds * SampleRate);
        var samples = new float[n];
        float from = 170f - 30f * variant, to = 55f - 8f * variant;
        double phase = 0;
        float slap = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float hz = to + (from - to) * MathF.Exp(-t * 30f);
            phase += Math.Tau * hz / SampleRate;
            float thump = (float)Math.Sin(phase) * MathF.Exp(-t * (22f - 4f * variant));
            float noise = Noise(rng);
            LowPass(ref slap, noise, 0.35f);
            float crack = noise * MathF.Exp(-t * 400f);
            samples[i] = thump + 0.6f * slap * MathF.Exp(-t * 60f) + 0.5f * crack;
        }
        return Ramp(Normalize(samples, 0.7f));
    }
}
