using static Grimhold.Content.Characters.SoundShaping;

namespace Grimhold.Content.Characters;

/// <summary>
/// A zombie's groan: a low, throaty voice that wavers and sinks, through a hollow "oh" of a mouth,
/// with breath in it, swelling in and dying away. Each variant has its own length, pitch and waver.
/// </summary>
public static class GroanSound
{
    public const int SampleRate = SoundShaping.SampleRate;
    public const int Variants = 3;

    public static float[] Synthesize(int variant)
    {
        variant = ((variant % Variants) + Variants) % Variants;
        var rng = new Random(2203 + variant * 31);
        float seconds = 1.2f + 0.25f * variant;
        int n = (int)(seconds * SampleRate);
        var samples = new float[n];
        float pitch = 92f - 9f * variant, sink = 0.22f + 0.05f * variant;
        float waverRate = 4.5f + 1.3f * variant, waver = 0.05f + 0.02f * variant;
        double phase = 0;
        // a two-pole resonance near 450 Hz gives the vowel
        float f = 2f * MathF.Sin(MathF.PI * (430f + 40f * variant) / SampleRate), q = 0.18f;
        float lp = 0, bp = 0, breath = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate, u = t / seconds;
            float hz = pitch * (1f - sink * u) * (1f + waver * MathF.Sin(MathF.Tau * waverRate * t) + 0.02f * Noise(rng));
            phase += Math.Tau * hz / SampleRate;
            // a buzzing source: a sum of harmonics falling off slowly
            float voice = 0;
            for (int k = 1; k <= 9; k++) voice += (float)Math.Sin(k * phase) / k;
            LowPass(ref breath, Noise(rng), 0.3f);
            float source = voice + 0.9f * breath;
            lp += f * bp;
            float hp = source - lp - q * bp;
            bp += f * hp;
            float body = 0.55f * bp + 0.35f * lp;
            float swell = MathF.Min(1f, u * 6f) * MathF.Pow(1f - u, 1.4f);
            float rasp = 1f + 0.3f * MathF.Sin(MathF.Tau * 23f * t);
            samples[i] = body * swell * rasp;
        }
        return Ramp(Normalize(samples, 0.6f));
    }
}
