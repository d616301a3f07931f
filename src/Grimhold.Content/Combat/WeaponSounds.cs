/*
 * Builds each held-item sound from noise and sine waves as mono samples, and wraps them in
 * AudioClips on first use. Clip looks up a Lazy by the Kind's number, and that Lazy runs
 * Synthesize, which picks a generator and its settings. Each generator fills a buffer, then passes
 * it through Normalize and Ramp from SoundShaping. Random generators take fixed seeds, so repeated
 * calls in one process give the same samples.
 */
using Grimhold.Engine.Audio;
using static Grimhold.Content.Characters.SoundShaping;

namespace Grimhold.Content.Combat;

/// <summary>
/// The sounds of the held items, synthesized once per process: gunshots of three weights, the
/// magazine and shell clicks of a reload, the swish of a blade or a bat, a throw, a bite, a gulp
/// and the knock of a placed plank.
/// </summary>
public static class WeaponSounds
{
    /// <summary>
    /// The numbers must run from 0 without gaps, because Clip uses them as indexes into an array
    /// built in value order.
    /// </summary>
    public enum Kind { PistolShot, RifleShot, ShotgunShot, ReloadStart, ReloadDone, ShellIn, Swing, Throw, Eat, Drink, Place }

    static readonly Lazy<AudioClip>[] clips = Enum.GetValues<Kind>().Select(k => new Lazy<AudioClip>(() =>
        new AudioClip("weapon " + k, SampleRate, 1, Synthesize(k)))).ToArray();

    public static AudioClip Clip(Kind kind) => clips[(int)kind].Value;

    public static float[] Synthesize(Kind kind) => kind switch
    {
        Kind.PistolShot => Shot(0.35f, 140f, 0.35f, 40f, 101),
        Kind.RifleShot => Shot(0.45f, 110f, 0.25f, 30f, 202),
        Kind.ShotgunShot => Shot(0.7f, 70f, 0.12f, 14f, 303),
        Kind.ReloadStart => Clicks(0.35f, new[] { 0.02f, 0.16f }, 2400f, 404),
        Kind.ReloadDone => Clicks(0.3f, new[] { 0.02f, 0.12f, 0.2f }, 3000f, 505),
        Kind.ShellIn => Clicks(0.2f, new[] { 0.02f, 0.09f }, 1800f, 606),
        Kind.Swing => Swish(0.28f, 707),
        Kind.Throw => Swish(0.4f, 808),
        Kind.Eat => Crunches(0.6f, 909),
        Kind.Drink => Gulps(0.7f),
        Kind.Place => Knock(0.35f),
        _ => new float[1],
    };

    // a crack of noise over a falling thump; heavier guns ring lower and longer
    static float[] Shot(float seconds, float thumpHz, float crackK, float decay, int seed)
    {
        var rng = new Random(seed);
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        float body = 0;
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float noise = Noise(rng);
            LowPass(ref body, noise, crackK);
            // The pitch starts at three times thumpHz and settles toward it, 420 to 140 Hz for the
            // pistol. Since it changes, phase is summed step by step; a sine of hz times t would
            // bend the pitch wrongly.
            phase += Math.Tau * (thumpHz * (1f + 2f * MathF.Exp(-t * 40f))) / SampleRate;
            s[i] = noise * MathF.Exp(-t * 90f) + 1.4f * body * MathF.Exp(-t * decay) + 0.8f * (float)Math.Sin(phase) * MathF.Exp(-t * 18f);
        }
        // Ramp goes last so the ends reach zero; it only lowers samples, so the peak stays within
        // 0.9.
        return Ramp(Normalize(s, 0.9f));
    }

    static float[] Clicks(float seconds, float[] at, float hz, int seed)
    {
        var rng = new Random(seed);
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        foreach (var start in at)
        {
            int from = (int)(start * SampleRate);
            for (int i = from; i < n; i++)
            {
                float t = (i - from) / (float)SampleRate;
                float e = MathF.Exp(-t * 160f);
                // The envelope passes 0.001 after about 43 ms, which ends the click early. Clicks
                // set closer than that would mix, as samples are added.
                if (e < 1e-3f) break;
                s[i] += e * (0.6f * MathF.Sin(MathF.Tau * hz * t) + 0.5f * Noise(rng));
            }
        }
        return Ramp(Normalize(s, 0.7f));
    }

    // band-passed noise that swells and fades: air past a blade
    static float[] Swish(float seconds, int seed)
    {
        var rng = new Random(seed);
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        float lo = 0, lo2 = 0;
        for (int i = 0; i < n; i++)
        {
            // Here t is the fraction of the whole sound, 0 to 1, not seconds, so the half sine
            // below swells once and the filter opens from 0.05 to 0.3.
            float t = i / seconds / SampleRate;
            float noise = Noise(rng);
            LowPass(ref lo, noise, 0.05f + 0.25f * t);
            LowPass(ref lo2, lo, 0.3f);
            // Subtracting the smoother signal removes the lows both share and leaves a middle
            // band.
            s[i] = (lo - lo2) * MathF.Sin(MathF.PI * t);
        }
        return Ramp(Normalize(s, 0.6f));
    }

    static float[] Crunches(float seconds, int seed)
    {
        var rng = new Random(seed);
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        float lo = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Five beats a second, each dying away within its 0.2 s: three crunches in the 0.6 s
            // of Eat.
            float beat = MathF.Exp(-((t * 5f) % 1f) * 9f);
            LowPass(ref lo, Noise(rng), 0.3f);
            s[i] = lo * beat;
        }
        return Ramp(Normalize(s, 0.6f));
    }

    static float[] Gulps(float seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // k climbs from 0 to 1 in each gulp, lifting the pitch from 180 to 440 Hz. Drink's 0.7
            // s holds two full gulps and a third cut short at k = 0.45, when it is already faint.
            float k = (t * 3.5f) % 1f;
            phase += Math.Tau * (180f + 260f * k) / SampleRate;
            s[i] = (float)Math.Sin(phase) * MathF.Exp(-k * 6f);
        }
        return Ramp(Normalize(s, 0.6f));
    }

    static float[] Knock(float seconds)
    {
        int n = (int)(seconds * SampleRate);
        var s = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            // Both pitches are constant, so the sine can be taken straight from t without a summed
            // phase.
            s[i] = (MathF.Sin(MathF.Tau * 150f * t) + 0.5f * MathF.Sin(MathF.Tau * 410f * t)) * MathF.Exp(-t * 22f);
        }
        return Ramp(Normalize(s, 0.8f));
    }
}
