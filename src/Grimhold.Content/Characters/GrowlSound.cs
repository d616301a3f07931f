using static Grimhold.Content.Characters.SoundShaping;

namespace Grimhold.Content.Characters;

/// <summary>
/// An animal's growl: a deep rumble beaten by a fast rattle of the throat, rising into a snarl and
/// falling back. Each variant has its own depth, rattle and length.
/// </summary>
public static class GrowlSound
{
    public const int SampleRate = SoundShaping.SampleRate;
    public const int Variants = 2;

    public static float[] Synthesize(int variant)
    {
        variant = ((variant % Variants) + Variants) % Variants;
        var rng = new Random(3307 + variant * 13);
        float seconds = 0.9f + 0.3f * variant;
        int n = (int)(seconds * SampleRate);
        var samples = new float[n];
        float pitch = 68f - 8f * variant, rattle = 27f + 6f * variant;
        double phase = 0;
        float rough = 0, hiss = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate, u = t / seconds;
            // the snarl rises to two thirds of the way and sinks again
            float rise = MathF.Sin(MathF.PI * MathF.Min(1f, u * 1.5f));
            phase += Math.Tau * pitch * (1f + 0.35f * rise) / SampleRate;
            float tone = 0;
            for (int k = 1; k <= 7; k++) tone += (float)Math.Sin(k * phase + k * 0.7) / (k * 0.8f);
            LowPass(ref rough, Noise(rng), 0.08f);
            LowPass(ref hiss, Noise(rng), 0.5f);
            // the rattle: the sound comes in fast bursts
            float beat = 0.5f + 0.5f * MathF.Sin(MathF.Tau * rattle * t + 2f * rough);
            float envelope = MathF.Min(1f, u * 8f) * MathF.Pow(1f - u, 0.8f);
            samples[i] = (tone * (0.35f + 0.65f * beat * beat) + 2.5f * rough + 0.25f * hiss * rise) * envelope;
        }
        return Ramp(Normalize(samples, 0.6f));
    }
}
