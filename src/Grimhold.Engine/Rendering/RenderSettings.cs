/*
 * Forwards each property to the look of whichever runtime is current at that moment, holding no
 * values of its own; what is set lasts until RenderWorld resets its look as the level unloads.
 */
namespace Grimhold.Engine.Rendering;

/// <summary>The current runtime's <see cref="SceneLook"/>, for game code (day-night, weather). Without a runtime reads give defaults and writes do nothing.</summary>
public static class RenderSettings
{
    /// <summary>
    /// Shared by reads without a runtime, so it must stay unwritten to keep giving defaults.
    /// </summary>
    static readonly SceneLook Fallback = new();

    static SceneLook Look => RenderWorld.Current?.Look ?? Fallback;

    /// <summary>
    /// Setters test Current themselves, because writing through Look could change Fallback.
    /// </summary>
    public static Color AmbientLight { get => Look.AmbientColor; set { if (RenderWorld.Current is { } w) w.Look.AmbientColor = value; } }
    public static bool Fog { get => Look.Fog; set { if (RenderWorld.Current is { } w) w.Look.Fog = value; } }
    public static Color FogColor { get => Look.FogColor; set { if (RenderWorld.Current is { } w) w.Look.FogColor = value; } }
    public static float FogDensity { get => Look.FogDensity; set { if (RenderWorld.Current is { } w) w.Look.FogDensity = value; } }
    public static Color SkyColor { get => Look.SkyColor; set { if (RenderWorld.Current is { } w) w.Look.SkyColor = value; } }
    public static Color HorizonColor { get => Look.HorizonColor; set { if (RenderWorld.Current is { } w) w.Look.HorizonColor = value; } }
}
