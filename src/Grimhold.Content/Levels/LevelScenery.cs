using Grimhold.Engine;
using Grimhold.Engine.Rendering;
using Grimhold.Game.World;

namespace Grimhold.Content.Levels;

/// <summary>What makes a level's scenery live: choppable trees and the day going round.</summary>
public static class LevelScenery
{
    /// <summary>Seconds of a day in the playable levels: twenty minutes, half of them night.</summary>
    public const float DayLength = 1200f;
    /// <summary>The runtime setting that starts the day at this time (0 dawn, 0.25 noon, 0.5 dusk, 0.75 midnight).</summary>
    public const string TimeSetting = "time-of-day";

    /// <summary>Item that fells trees.</summary>
    public const string Tool = "Axe";

    /// <summary>The terrain's trees fall to an axe and drop wood.</summary>
    public static TreesManager Choppable(LevelBuilder b, Terrain ground)
    {
        int axe = Array.FindIndex(Items.ItemCatalogue.Rows, r => r.Name == Tool);
        return ground.gameObject.AddComponent(new TreesManager
        {
            TreeHP = 200, DropNum = 3, DropArea = 2.5f, ResetTime = 600f,
            WoodDrop = Items.ItemCatalogue.Item(b.Runtime, "Wood")?.gameObject,
            Tools = axe >= 0 ? new List<string> { "GH" + axe.ToString(System.Globalization.CultureInfo.InvariantCulture) } : new List<string>(),
        });
    }

    /// <summary>
    /// The day and night of the level: its own sky, fog, ambient light and sun are the full day,
    /// tinted over the day, and the sun goes round with the time. The level starts in the morning,
    /// at the hour its sun stands as the level placed it.
    /// </summary>
    public static DayNightCycle DayAndNight(LevelBuilder b, float dayLength = DayLength)
    {
        Light? sun = null;
        foreach (var root in b.Roots)
            if (root.GetComponent<Light>() is { } l) { sun = l; break; }
        var angles = sun != null ? Quat.ToEuler(sun.transform.Rotation) : new System.Numerics.Vector3(45f, 0f, 0f);
        float pitch = angles.X > 180f ? angles.X - 360f : angles.X;
        float start = Math.Clamp(pitch, 10f, 80f) / 360f;
        if (b.Runtime.Options.Settings.TryGetValue(TimeSetting, out var text)
            && float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float t) && t >= 0f && t <= 1f)
            start = t;
        var go = b.Create("Day and Night");
        return go.AddComponent(new DayNightCycle
        {
            DirectionLight = sun, TimePerDay = dayLength, Timer = start, SunYaw = angles.Y,
            FadeOnTime = false, LightRotation = true,
            SkyColors = Bake(SkyKeys), LightColor = Bake(SunKeys), AmbientColor = Bake(AmbientKeys),
        });
    }

    // tints over the day: 0 dawn, 0.25 noon, 0.5 dusk, 0.75 midnight
    static readonly (float At, Color Tint)[] SkyKeys =
    {
        (0f, new(0.85f, 0.6f, 0.5f)), (0.045f, new(1f, 0.9f, 0.82f)), (0.09f, Color.White), (0.4f, Color.White),
        (0.45f, new(1f, 0.8f, 0.62f)), (0.5f, new(0.78f, 0.42f, 0.32f)), (0.56f, new(0.26f, 0.22f, 0.32f)),
        (0.62f, new(0.13f, 0.15f, 0.25f)), (0.9f, new(0.13f, 0.15f, 0.25f)), (0.96f, new(0.36f, 0.28f, 0.36f)), (1f, new(0.85f, 0.6f, 0.5f)),
    };

    static readonly (float At, Color Tint)[] SunKeys =
    {
        (0f, new(0.7f, 0.4f, 0.25f)), (0.045f, new(1f, 0.86f, 0.7f)), (0.09f, Color.White), (0.4f, Color.White),
        (0.45f, new(1f, 0.7f, 0.45f)), (0.5f, new(0.7f, 0.35f, 0.2f)), (0.53f, Color.Black), (0.97f, Color.Black), (1f, new(0.7f, 0.4f, 0.25f)),
    };

    static readonly (float At, Color Tint)[] AmbientKeys =
    {
        (0f, new(0.75f, 0.68f, 0.68f)), (0.08f, Color.White), (0.4f, Color.White), (0.5f, new(0.72f, 0.6f, 0.6f)),
        (0.58f, new(0.5f, 0.55f, 0.78f)), (0.92f, new(0.5f, 0.55f, 0.78f)), (1f, new(0.75f, 0.68f, 0.68f)),
    };

    // the gradient as a row of pixels, as an image would hold it
    static Color[] Bake((float At, Color Tint)[] keys, int width = 64)
    {
        var row = new Color[width];
        for (int i = 0; i < width; i++)
        {
            float u = (i + 0.5f) / width;
            int k = 0;
            while (k < keys.Length - 2 && keys[k + 1].At < u) k++;
            var (a, ca) = keys[k];
            var (z, cz) = keys[k + 1];
            row[i] = Color.Lerp(ca, cz, z > a ? Math.Clamp((u - a) / (z - a), 0f, 1f) : 0f);
        }
        return row;
    }
}
