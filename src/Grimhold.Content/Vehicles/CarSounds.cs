using Grimhold.Engine.Audio;

namespace Grimhold.Content.Vehicles;

/// <summary>
/// The car's sounds, made in code: the engine's drone as a set of short loops at rising pitch
/// (played one after another at the engine's pitch), the tyres' skid hiss and a crash.
/// </summary>
public static class CarSounds
{
    public const int SampleRate = 22050;
    public const int EngineSteps = 5;

    static AudioClip[]? engine;
    static AudioClip? skid, clash;

    public static AudioClip[] Engine => engine ??= Enumerable.Range(0, EngineSteps).Select(i => EngineNote(1f + i / (float)(EngineSteps - 1))).ToArray();
    public static AudioClip Skid => skid ??= new AudioClip("car skid", SampleRate, 1, SkidHiss());
    public static AudioClip Clash => clash ??= new AudioClip("car clash", SampleRate, 1, Crash());

    /// <summary>A quarter second of a four-stroke drone: firing pulses at the pitch, with their harmonics; whole cycles, so it repeats without a click.</summary>
    static AudioClip EngineNote(float pitch)
    {
        float firing = 38f * pitch;
        int cycles = (int)MathF.Round(firing * 0.25f);
        int n = (int)MathF.Round(cycles * SampleRate / firing);
        var s = new float[n];
        var rng = new Random(71 + (int)(pitch * 10));
        float rough = 0f;
        for (int i = 0; i < n; i++)
        {
            double ph = Math.Tau * firing * i / SampleRate;
            float pulse = (float)(Math.Sin(ph) + 0.55 * Math.Sin(2 * ph + 0.4) + 0.3 * Math.Sin(3 * ph + 1.1) + 0.18 * Math.Sin(5 * ph));
            rough += ((float)rng.NextDouble() * 2f - 1f - rough) * 0.05f;
            s[i] = pulse * 0.5f + rough * 0.2f;
        }
        return new AudioClip($"car engine {pitch:0.00}", SampleRate, 1, Normalize(s, 0.45f));
    }

    /// <summary>Half a second of band-limited hiss that wavers, as rubber sliding on dirt.</summary>
    static float[] SkidHiss()
    {
        int n = SampleRate / 2;
        var s = new float[n];
        var rng = new Random(907);
        float lo = 0f, band = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)rng.NextDouble() * 2f - 1f;
            lo += (x - lo) * 0.35f;
            band += (lo - band) * 0.08f;
            float waver = 0.7f + 0.3f * MathF.Sin(MathF.Tau * 9f * i / SampleRate);
            s[i] = (lo - band) * waver;
        }
        return Ramp(Normalize(s, 0.5f), 0.01f);
    }

    /// <summary>A dull thump with a rattle of metal dying away.</summary>
    static float[] Crash()
    {
        int n = (int)(0.6f * SampleRate);
        var s = new float[n];
        var rng = new Random(4409);
        float lo = 0f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            lo += ((float)rng.NextDouble() * 2f - 1f - lo) * 0.2f;
            float thump = MathF.Sin(MathF.Tau * 55f * t) * MathF.Exp(-t * 12f);
            float rattle = lo * MathF.Exp(-t * 5f) * (0.6f + 0.4f * MathF.Sin(MathF.Tau * 31f * t));
            s[i] = thump * 1.2f + rattle;
        }
        return Ramp(Normalize(s, 0.8f), 0.003f);
    }

    static float[] Normalize(float[] s, float peak)
    {
        float max = 0f;
        foreach (var v in s) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-9f) return s;
        for (int i = 0; i < s.Length; i++) s[i] = s[i] * peak / max;
        return s;
    }

    static float[] Ramp(float[] s, float seconds)
    {
        int n = Math.Min(s.Length / 2, Math.Max(1, (int)(seconds * SampleRate)));
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            s[i] *= k;
            s[^(i + 1)] *= k;
        }
        return s;
    }
}
