namespace Grimhold.Engine.Rendering;

/// <summary>The level-wide look: ambient light, fog and sky. Reset to these defaults before each level is built.</summary>
public sealed class SceneLook
{
    /// <summary>Light that reaches every surface regardless of the sun.</summary>
    public Color AmbientColor = new(0.36f, 0.38f, 0.44f);
    public bool Fog = true;
    public Color FogColor = new(0.72f, 0.78f, 0.84f);
    /// <summary>Exponential fog: the share of colour kept after d metres is exp(-(density·d)²).</summary>
    public float FogDensity = 0.006f;
    /// <summary>Sky colour straight up; the sky fades to <see cref="HorizonColor"/> at the horizon.</summary>
    public Color SkyColor = new(0.33f, 0.55f, 0.86f);
    public Color HorizonColor = new(0.72f, 0.78f, 0.84f);

    public void CopyFrom(SceneLook o)
    {
        AmbientColor = o.AmbientColor;
        Fog = o.Fog;
        FogColor = o.FogColor;
        FogDensity = o.FogDensity;
        SkyColor = o.SkyColor;
        HorizonColor = o.HorizonColor;
    }

    /// <summary>Sky seen along a view direction: the horizon colour (the fog colour while fog is on) at and below the horizon, fading up to <see cref="SkyColor"/> overhead.</summary>
    public Color SkyColorAt(System.Numerics.Vector3 direction)
    {
        var low = Fog ? FogColor : HorizonColor;
        float len = direction.Length();
        if (len < 1e-6f) return low;
        float up = Math.Clamp(direction.Y / len, 0f, 1f);
        return Color.Lerp(low, SkyColor, MathF.Pow(up, 0.6f));
    }

    /// <summary>Share of a surface's own colour left after fog at <paramref name="distance"/> metres (1 = no fog).</summary>
    public float FogFactor(float distance)
    {
        if (!Fog || FogDensity <= 0) return 1f;
        float k = FogDensity * MathF.Max(distance, 0);
        return MathF.Exp(-k * k);
    }

    /// <summary>
    /// Distance past which fog leaves less than one colour step (1/255) of a surface's own colour:
    /// what stands beyond it looks the same as the haze behind it and need not be drawn. Infinite without fog.
    /// </summary>
    public float FogHiddenDistance => !Fog || FogDensity <= 0 ? float.PositiveInfinity : MathF.Sqrt(MathF.Log(255f)) / FogDensity;
}
