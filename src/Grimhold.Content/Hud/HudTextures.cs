using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Hud;

/// <summary>
/// The pictures of the HUD, drawn once per process: the health, food and water icons, the bar
/// background and fills, and the crosshair with its zoomed form. Shapes are signed distances
/// sampled four times a pixel, so the edges stay smooth at the small sizes the HUD draws them.
/// </summary>
public static class HudTextures
{
    public const int IconSize = 64, CrosshairSize = 64;
    public const int BarWidth = 128, BarHeight = 32;

    public static readonly Color HealthColor = new(0.86f, 0.16f, 0.14f);
    public static readonly Color FoodColor = new(0.9f, 0.55f, 0.14f);
    public static readonly Color WaterColor = new(0.2f, 0.55f, 0.95f);

    static readonly Lazy<Texture> health = new(() => Icon("hud health", Heart, HealthColor));
    static readonly Lazy<Texture> food = new(() => Icon("hud food", Drumstick, FoodColor));
    static readonly Lazy<Texture> water = new(() => Icon("hud water", Drop, WaterColor));
    static readonly Lazy<Texture> armor = new(() => Icon("hud armor", Shield, new Color(0.7f, 0.72f, 0.75f)));
    static readonly Lazy<Texture> background = new(Background);
    static readonly Lazy<Texture> healthBar = new(() => Fill("hud health bar", HealthColor));
    static readonly Lazy<Texture> foodBar = new(() => Fill("hud food bar", FoodColor));
    static readonly Lazy<Texture> waterBar = new(() => Fill("hud water bar", WaterColor));
    static readonly Lazy<Texture> crosshair = new(Crosshair);
    static readonly Lazy<Texture> zoom = new(ZoomCrosshair);

    public static Texture HealthIcon => health.Value;
    public static Texture FoodIcon => food.Value;
    public static Texture WaterIcon => water.Value;
    public static Texture ArmorIcon => armor.Value;
    public static Texture BarBackground => background.Value;
    public static Texture HealthBar => healthBar.Value;
    public static Texture FoodBar => foodBar.Value;
    public static Texture WaterBar => waterBar.Value;
    public static Texture CrosshairImage => crosshair.Value;
    public static Texture CrosshairZoomImage => zoom.Value;

    // ---- shapes: negative inside, in units of the picture (0..1, y down) ----

    static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        var d = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - round;
    }

    static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - r;
    }

    static float Heart(Vector2 p)
    {
        // two lobes and a point: the lobes' circles and the triangle below them
        float lobes = MathF.Min(Circle(p, new(0.34f, 0.38f), 0.17f), Circle(p, new(0.66f, 0.38f), 0.17f));
        float x = MathF.Abs(p.X - 0.5f), y = p.Y;
        // the point: below the lobes' centre line, narrowing to (0.5, 0.86)
        float tri = y < 0.38f ? 1f : MathF.Max(x - (0.86f - y) * 0.7f, 0.38f - y);
        return MathF.Min(lobes, tri * 0.7f);
    }

    static float Drop(Vector2 p)
    {
        float round = Circle(p, new(0.5f, 0.62f), 0.24f);
        float x = MathF.Abs(p.X - 0.5f);
        float tip = p.Y > 0.62f || p.Y < 0.12f ? 1f : x - (p.Y - 0.12f) * 0.46f;
        return MathF.Min(round, tip * 0.8f);
    }

    static float Drumstick(Vector2 p)
    {
        float meat = Circle(p, new(0.4f, 0.4f), 0.23f);
        float bone = Segment(p, new(0.5f, 0.5f), new(0.76f, 0.76f), 0.055f);
        float knob = MathF.Min(Circle(p, new(0.8f, 0.72f), 0.06f), Circle(p, new(0.72f, 0.82f), 0.06f));
        return MathF.Min(meat, MathF.Min(bone, knob));
    }

    static float Shield(Vector2 p)
    {
        float top = Box(p, new(0.5f, 0.36f), new(0.28f, 0.2f), 0.05f);
        float bottom = Circle(p, new(0.5f, 0.5f), 0.3f);
        return MathF.Max(MathF.Min(top, bottom), -p.Y + 0.16f);
    }

    /// <summary>An icon: the shape in its colour, lit from the top left, with a dark rim so it reads on any ground.</summary>
    static Texture Icon(string name, Func<Vector2, float> shape, Color color)
    {
        var tex = new Texture(name, IconSize, IconSize);
        Paint(tex, p =>
        {
            float d = shape(p);
            float rim = 0.035f;
            if (d > rim) return Color.Clear;
            if (d > 0f) return new Color(0.05f, 0.04f, 0.04f, 0.85f);
            float light = 1.15f - 0.55f * Vector2.Distance(p, new(0.32f, 0.28f));
            var c = color * MathF.Max(0.55f, light);
            // a small highlight near the top left
            if (Circle(p, new(0.36f, 0.32f), 0.06f) < 0f && name != "hud food") c = Color.Lerp(c, Color.White, 0.55f);
            return new Color(c.R, c.G, c.B, 1f);
        });
        return tex;
    }

    static Texture Background()
    {
        var tex = new Texture("hud bar background", BarWidth, BarHeight);
        var size = new Vector2(BarWidth, BarHeight);
        Paint(tex, p =>
        {
            // in pixels: a rounded box with a dark edge two pixels wide
            float d = Box(p * size, size / 2, size / 2 - new Vector2(0.5f), 6f);
            if (d > 0f) return Color.Clear;
            return d > -2f ? new Color(0.02f, 0.02f, 0.02f, 0.9f) : new Color(0.1f, 0.1f, 0.11f, 0.7f);
        });
        return tex;
    }

    /// <summary>A bar fill: the colour, brighter along the top, darker along the bottom.</summary>
    static Texture Fill(string name, Color color)
    {
        var tex = new Texture(name, BarWidth, BarHeight);
        for (int y = 0; y < BarHeight; y++)
        {
            float v = (y + 0.5f) / BarHeight;
            float shade = v < 0.12f || v > 0.88f ? 0.45f : v < 0.4f ? 1.2f - 0.4f * v : 1.05f - 0.35f * v;
            var c = color * shade;
            for (int x = 0; x < BarWidth; x++) tex.SetPixel(x, y, new Color(c.R, c.G, c.B, 0.95f));
        }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>Four ticks round an open centre with a dot: white, outlined in black, so it shows on sky and on ground.</summary>
    static Texture Crosshair()
    {
        var tex = new Texture("crosshair", CrosshairSize, CrosshairSize);
        var c = new Vector2(0.5f);
        Paint(tex, p =>
        {
            float ticks = float.MaxValue;
            foreach (var dir in new[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY })
                ticks = MathF.Min(ticks, Segment(p, c + dir * 0.12f, c + dir * 0.3f, 0.018f));
            float d = MathF.Min(ticks, Circle(p, c, 0.025f));
            return Outlined(d, 0.025f);
        });
        return tex;
    }

    /// <summary>The zoomed form: a thin ring with fine cross hairs through it and a red dot.</summary>
    static Texture ZoomCrosshair()
    {
        var tex = new Texture("crosshair zoom", CrosshairSize, CrosshairSize);
        var c = new Vector2(0.5f);
        Paint(tex, p =>
        {
            if (Circle(p, c, 0.03f) < 0f) return new Color(1f, 0.15f, 0.1f, 1f);
            float ring = MathF.Abs(Circle(p, c, 0.4f)) - 0.012f;
            float hair = MathF.Min(Segment(p, new(0.06f, 0.5f), new(0.94f, 0.5f), 0.009f), Segment(p, new(0.5f, 0.06f), new(0.5f, 0.94f), 0.009f));
            return Outlined(MathF.Min(ring, hair), 0.014f);
        });
        return tex;
    }

    static Color Outlined(float d, float outline)
    {
        if (d < 0f) return Color.White;
        if (d < outline) return new Color(0f, 0f, 0f, 0.8f);
        return Color.Clear;
    }

    /// <summary>Fills every pixel with the mean of four samples of <paramref name="at"/> (0..1 across, 0..1 down).</summary>
    static void Paint(Texture tex, Func<Vector2, Color> at)
    {
        for (int y = 0; y < tex.Height; y++)
            for (int x = 0; x < tex.Width; x++)
            {
                var sum = Vector4.Zero;
                for (int j = 0; j < 2; j++)
                    for (int i = 0; i < 2; i++)
                    {
                        float u = (x + 0.25f + 0.5f * i) / tex.Width, v = (y + 0.25f + 0.5f * j) / tex.Height;
                        var c = at(new Vector2(u, v));
                        // premultiply while averaging, so a clear sample does not darken the edge
                        sum += new Vector4(c.R * c.A, c.G * c.A, c.B * c.A, c.A);
                    }
                sum /= 4f;
                tex.SetPixel(x, y, sum.W <= 0f ? Color.Clear : new Color(sum.X / sum.W, sum.Y / sum.W, sum.Z / sum.W, sum.W));
            }
        tex.MarkChanged();
    }
}
