using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.Net;

namespace Grimhold.Game.World;

/// <summary>
/// The time of day: <see cref="Timer"/> runs from 0 (dawn) through 0.25 (noon), 0.5 (dusk) and
/// night back to 1 over <see cref="TimePerDay"/> seconds, on the host or offline; a client shows the
/// host's time (see <see cref="Follow"/>). From the timer come the sky, fog, ambient light and sun:
/// the level's own look is its noon, and each gradient (a row of colours sampled along its width,
/// as an image would be) tints it. The sun turns with the time when <see cref="LightRotation"/> is set.
/// </summary>
public class DayNightCycle : Behaviour
{
    public Light? DirectionLight;
    /// <summary>Tint of the sky, horizon and fog over the day.</summary>
    public Color[] SkyColors = { Color.White };
    /// <summary>Tint of the sun's colour over the day.</summary>
    public Color[] LightColor = { Color.White };
    /// <summary>Tint of the ambient light over the day.</summary>
    public Color[] AmbientColor = { Color.White };
    /// <summary>Seconds of one day.</summary>
    public float TimePerDay = 600f;
    public float Timer;
    /// <summary>Steps per day in stepped mode.</summary>
    public float MaxFade = 20f;
    /// <summary>Stepped mode (the timer moves in <see cref="MaxFade"/> eased steps) or continuous mode.</summary>
    public bool FadeOnTime = true;
    public bool Freeze;
    public bool LightRotation;
    /// <summary>Compass heading of the sun's path, in degrees, when it turns with the time.</summary>
    public float SunYaw;

    [NotCopied] float timeTemp;
    [NotCopied] float fade;
    [NotCopied] float followRate;
    [NotCopied] bool followed;
    [NotCopied] bool enabledOnce;
    // the level's own look, taken when first enabled: what the tints apply to
    [NotCopied] Color baseSky, baseHorizon, baseFog, baseAmbient, baseSun;

    /// <summary>Target of the timer in stepped mode.</summary>
    public float Fade => fade;
    /// <summary>Timer units per second while it runs continuously here; 0 when frozen or stepped.</summary>
    public float Rate => Freeze || FadeOnTime || !(TimePerDay > 0f) ? 0f : 1f / TimePerDay;
    /// <summary>Bumped when the timer jumps instead of running (a new day, a step, a freeze): the host tells the clients then.</summary>
    public int Version { get; private set; }

    public override void OnEnable()
    {
        if (enabledOnce) return;
        enabledOnce = true;
        timeTemp = Clock.Time;
        fade = Timer;
        baseSky = RenderSettings.SkyColor;
        baseHorizon = RenderSettings.HorizonColor;
        baseFog = RenderSettings.FogColor;
        baseAmbient = RenderSettings.AmbientLight;
        if (DirectionLight != null) baseSun = DirectionLight.Color;
    }

    public override void OnFrame()
    {
        if (PeerRole.IsClient) FollowFrame();
        else if (!Freeze) Advance();
        Apply();
    }

    void Advance()
    {
        if (FadeOnTime)
        {
            float step = MaxFade > 0f ? 1f / MaxFade : 1f;
            if (Clock.Time >= timeTemp + TimePerDay * step)
            {
                timeTemp = Clock.Time;
                fade += step;
                Version++;
                if (fade > 1f)
                {
                    fade = 0f;
                    Timer = 0f;
                    return;
                }
            }
            Timer += (fade - Timer) / 10f;
            return;
        }
        if (Timer > 1f)
        {
            Timer = 0f;
            Version++;
        }
        else if (TimePerDay > 0f) Timer += Clock.DeltaTime / TimePerDay;
    }

    // a client eases to the host's step as the host does, or runs at the host's rate between corrections
    void FollowFrame()
    {
        if (!followed) return;
        if (FadeOnTime) Timer += (fade - Timer) / 10f;
        else
        {
            Timer += followRate * Clock.DeltaTime;
            if (Timer > 1f) Timer -= MathF.Floor(Timer);
        }
    }

    /// <summary>Puts the day at <paramref name="time"/> (0 to 1) on the host or offline; the clients are told.</summary>
    public void SetTime(float time)
    {
        if (PeerRole.IsClient || !float.IsFinite(time)) return;
        Timer = fade = Math.Clamp(time, 0f, 1f);
        timeTemp = Clock.Time;
        Version++;
    }

    /// <summary>
    /// On a client, the host's time: in stepped mode <paramref name="value"/> is the step the timer
    /// eases to, otherwise the timer <paramref name="age"/> seconds ago, running at <paramref name="rate"/>.
    /// Values outside a day are ignored.
    /// </summary>
    public void Follow(float value, float rate, float age)
    {
        if (!float.IsFinite(value) || value < 0f || value > 1.5f) return;
        if (!float.IsFinite(rate) || rate < 0f || rate > 1f) rate = 0f;
        if (!float.IsFinite(age) || age < 0f) age = 0f;
        age = MathF.Min(age, 5f);
        if (FadeOnTime)
        {
            // a new day or the first word from the host jumps; a step eases in
            if (!followed || value < fade) Timer = value;
            fade = value;
        }
        else
        {
            float t = value + rate * age;
            Timer = t > 1f ? t - MathF.Floor(t) : t;
        }
        followRate = rate;
        followed = true;
    }

    /// <summary>The sky, fog, ambient light and sun of the current timer.</summary>
    public void Apply()
    {
        float u = Timer;
        if (LightRotation && DirectionLight != null) DirectionLight.transform.Rotation = Quat.Euler(u * 360f, SunYaw, 0f);
        var sky = Sample(SkyColors, u);
        RenderSettings.SkyColor = baseSky * sky;
        RenderSettings.HorizonColor = baseHorizon * sky;
        RenderSettings.FogColor = baseFog * sky;
        RenderSettings.AmbientLight = baseAmbient * Sample(AmbientColor, u);
        if (DirectionLight != null) DirectionLight.Color = baseSun * Sample(LightColor, u);
    }

    /// <summary>
    /// A one-row image sampled bilinearly at <paramref name="u"/> (0 the left edge, 1 the right): pixel
    /// centres sit at (i + 0.5) / width and the edges clamp. An empty row is white.
    /// </summary>
    public static Color Sample(Color[]? row, float u)
    {
        if (row == null || row.Length == 0) return Color.White;
        if (row.Length == 1 || !float.IsFinite(u)) return row[0];
        float x = Math.Clamp(u, 0f, 1f) * row.Length - 0.5f;
        if (x <= 0f) return row[0];
        if (x >= row.Length - 1) return row[^1];
        int i = (int)x;
        return Color.Lerp(row[i], row[i + 1], x - i);
    }
}
