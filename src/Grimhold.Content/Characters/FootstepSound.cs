using static Grimhold.Content.Characters.SoundShaping;

namespace Grimhold.Content.Characters;

/// <summary>
/// A footstep on soft ground: a dull thud of the heel and a short scuff of grit, the two a few
/// milliseconds apart. Each variant has its own pitch, grit and timing; the same variant always
/// sounds the same.
/// </summary>
public static class FootstepSound
{
    public const int SampleRate = SoundShaping.SampleRate;
    public const int Variants = 4;

    /// <summary>Mono samples in -1..1 for variant 0..<see cref="Variants"/> - 1 (others wrap).</summary>
    public static float[] Synthesize(int variant)
    {
        variant = ((variant % Variants) + Variants) % Variants;
        var rng = new Random(1301 + variant * 17);
        float seconds = 0.16f + 0.02f * variant;
        int n = (int)(seconds * SampleRate);
        var samples = new float[n];
        float thudPitch = 78f + 14f * variant;
        float scuffAt = 0.018f + 0.007f * variant, grit = 0.22f + 0.08f * variant;
        double phase = 0;
        float low = 0, band = 0, bandLow = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // the heel: a falling low tone that dies away at once
            phase += Math.Tau * thudPitch * (1f - 0.35f * MathF.Min(1f, t * 12f)) / SampleRate;
            float thud = (float)Math.Sin(phase) * MathF.Exp(-t * 38f);
            // the sole: noise kept to the middle band
            float noise = Noise(rng);
            LowPass(ref low, noise, grit);
            LowPass(ref bandLow, low, 0.05f);
            band = low - bandLow;
            float scuffT = t - scuffAt;
            float scuff = scuffT < 0 ? 0.35f * MathF.Exp(t * -90f) : MathF.Exp(-scuffT * 55f);
            samples[i] = 0.9f * thud + 0.8f * band * scuff;
        }
        return Ramp(Normalize(samples, 0.55f));
    }
}
