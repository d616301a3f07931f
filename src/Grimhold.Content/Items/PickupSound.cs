/*
 * Synthesizes the pickup sound in code, summing a rising sine and low-passed noise into one mono
 * buffer that Clip builds on first use and then shares.
 */
using Grimhold.Engine.Audio;
using static Grimhold.Content.Characters.SoundShaping;

namespace Grimhold.Content.Items;

/// <summary>Something taken up into a bag: a soft rustle and a short rising blip.</summary>
public static class PickupSound
{
    public const float Seconds = 0.16f;

    static readonly Lazy<AudioClip> clip = new(() => new AudioClip("item pickup", SampleRate, 1, Synthesize()));

    /// <summary>The sound, made once per process.</summary>
    public static AudioClip Clip() => clip.Value;

    public static float[] Synthesize()
    {
        // The fixed seed makes each call produce the same noise.
        var rng = new Random(7351);
        int n = (int)(Seconds * SampleRate);
        var samples = new float[n];
        float rustle = 0, phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Summing the phase per sample keeps the sine unbroken while its pitch climbs from 620
            // Hz towards 1520 Hz.
            phase += MathF.Tau * (620f + 900f * t / Seconds) / SampleRate;
            LowPass(ref rustle, Noise(rng), 0.3f);
            samples[i] = 0.5f * MathF.Sin(phase) * MathF.Exp(-t * 22f) + 1.2f * rustle * MathF.Exp(-t * 30f);
        }
        return Ramp(Normalize(samples, 0.5f), 0.003f);
    }
}
