using static Grimhold.Content.Characters.SoundShaping;

namespace Grimhold.Content.Combat;

/// <summary>
/// A grenade going off: a hard crack of noise, a deep boom that sinks in pitch, and a rumble of
/// low-passed noise that rolls on for a second.
/// </summary>
public static class BlastSound
{
    public const int SampleRate = Characters.SoundShaping.SampleRate;
    public const float Seconds = 1.6f;

    public static float[] Synthesize()
    {
        var rng = new Random(7717);
        int n = (int)(Seconds * SampleRate);
        var samples = new float[n];
        double phase = 0;
        float rumble = 0, body = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float hz = 38f + 90f * MathF.Exp(-t * 9f);
            phase += Math.Tau * hz / SampleRate;
            float boom = (float)Math.Sin(phase) * MathF.Exp(-t * 3.2f);
            float noise = Noise(rng);
            float crack = noise * MathF.Exp(-t * 55f);
            LowPass(ref body, noise, 0.25f);
            LowPass(ref rumble, noise, 0.02f);
            samples[i] = 0.9f * crack + 0.7f * body * MathF.Exp(-t * 9f) + boom + 4f * rumble * MathF.Exp(-t * 2.2f);
        }
        return Ramp(Normalize(samples, 0.9f));
    }
}
