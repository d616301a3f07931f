using Grimhold.Engine.Audio;
using static Grimhold.Content.Characters.SoundShaping;

namespace Grimhold.Content.Combat;

/// <summary>A metal can hitting the ground: a dull knock under two short ringing partials that do not sit in tune.</summary>
public static class BounceSound
{
    public const int SampleRate = Characters.SoundShaping.SampleRate;
    public const float Seconds = 0.18f;

    static readonly Lazy<AudioClip> clip = new(() => new AudioClip("grenade bounce", SampleRate, 1, Synthesize()));

    /// <summary>The clink, made once per process (by whichever runtime asks first).</summary>
    public static AudioClip Clip() => clip.Value;

    public static float[] Synthesize()
    {
        var rng = new Random(2903);
        int n = (int)(Seconds * SampleRate);
        var samples = new float[n];
        float knock = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float ring = 0.6f * MathF.Sin(MathF.Tau * 1870f * t) * MathF.Exp(-t * 38f)
                       + 0.4f * MathF.Sin(MathF.Tau * 3110f * t) * MathF.Exp(-t * 55f);
            LowPass(ref knock, Noise(rng), 0.12f);
            samples[i] = ring + 2.5f * knock * MathF.Exp(-t * 70f);
        }
        return Ramp(Normalize(samples, 0.6f), 0.002f);
    }
}
