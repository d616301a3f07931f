/*
 * Paints a BodyLook into a square texture from simple inside-or-outside tests, with no mesh or
 * camera. Draw first asks Shapes for a list of coloured regions, then calls Sample at nine points
 * in each pixel and averages the answers. Coordinates run from 0 to 1 across the picture, with v
 * growing from the hat toward the shoulders. The list is in paint order, back to front, so moving
 * an Add call in Shapes changes what covers what. Nothing is cached here; each Draw call makes a
 * new texture.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Characters;

/// <summary>
/// The small picture of a body in the character creator: head and shoulders from the front in the
/// body's own colours, with its hair, beard and headgear, drawn flat with a soft light from above.
/// </summary>
public static class PortraitIcon
{
    public const int Size = 64;

    static readonly Color Backdrop = new(0.15f, 0.17f, 0.21f);

    /// <summary>
    /// Inside is asked with u and v in 0..1. Lit = false skips the light gradient, which keeps
    /// undead eyes at full colour wherever they sit.
    /// </summary>
    readonly record struct Shape(Func<float, float, bool> Inside, Color Color, bool Lit = true);

    /// <summary>A <see cref="Size"/>-pixel square portrait; <paramref name="name"/> names the texture.</summary>
    public static Texture Draw(BodyLook look, string name)
    {
        var shapes = Shapes(look);
        var tex = new Texture("portrait " + name, Size, Size);
        // Three by three samples per pixel smooth the hard edges of the shapes: they fall at 1/6,
        // 1/2 and 5/6 of the pixel, so an edge crossing it gives a blend in ninths.
        const int sub = 3;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var sum = Vector4.Zero;
                for (int j = 0; j < sub; j++)
                    for (int i = 0; i < sub; i++)
                    {
                        float u = (x + (i + 0.5f) / sub) / Size, v = (y + (j + 0.5f) / sub) / Size;
                        sum += Sample(shapes, look, u, v).ToVector4();
                    }
                sum /= sub * sub;
                tex.SetPixel(x, y, new Color(sum.X, sum.Y, sum.Z, 1f));
            }
        tex.MarkChanged();
        return tex;
    }

    static Color Sample(List<Shape> shapes, BodyLook look, float u, float v)
    {
        // Searches from the end so the shape added last wins. The light factor falls from 1.12 at
        // v = 0 to 0.82 at v = 1 and leaves a colour unchanged at v = 0.4.
        for (int k = shapes.Count - 1; k >= 0; k--)
            if (shapes[k].Inside(u, v))
                return shapes[k].Lit ? shapes[k].Color * (1.12f - 0.3f * v) : shapes[k].Color;
        // the backdrop takes a little of the clothes' colour
        return Color.Lerp(Backdrop * 1.3f, Color.Lerp(Backdrop, look.Top, 0.35f), v);
    }

    static Func<float, float, bool> Ellipse(float cx, float cy, float rx, float ry) =>
        (u, v) => (u - cx) * (u - cx) / (rx * rx) + (v - cy) * (v - cy) / (ry * ry) <= 1f;

    static Func<float, float, bool> Rect(float x0, float y0, float x1, float y1) => (u, v) => u >= x0 && u <= x1 && v >= y0 && v <= y1;

    /// <summary>
    /// The overlap of two tests; used below to cut ellipses into collars, hairlines and hat crowns.
    /// </summary>
    static Func<float, float, bool> Clip(Func<float, float, bool> shape, Func<float, float, bool> within) => (u, v) => shape(u, v) && within(u, v);

    static List<Shape> Shapes(BodyLook l)
    {
        var list = new List<Shape>();
        void Add(Func<float, float, bool> inside, Color c, bool lit = true) => list.Add(new Shape(inside, c, lit));

        // head size is the same for all; the build shows in the shoulders
        float shoulders = 0.36f + 0.1f * l.Build;
        // The head spans u 0.335 to 0.665 and v 0.23 to 0.65. Face, hair and headgear are placed
        // relative to these, while the clothes use fixed positions, so moving the head alone would
        // part it from the collar.
        const float hx = 0.5f, hy = 0.44f, hrx = 0.165f, hry = 0.21f;
        var head = Ellipse(hx, hy, hrx, hry);

        // These three lie behind the head and clothes, so they come first and show only where
        // later shapes leave them uncovered. The hood gets its front half at the end.
        if (l.Headgear == Headgear.Hood) Add(Ellipse(hx, hy - 0.01f, hrx + 0.075f, hry + 0.07f), l.Top * 0.85f);
        if (l.HairStyle == HairStyle.Long) Add(Rect(hx - hrx - 0.035f, hy - 0.1f, hx + hrx + 0.035f, hy + 0.27f), l.Hair * 0.85f);
        if (l.HairStyle == HairStyle.Ponytail) Add(Ellipse(hx + hrx + 0.02f, hy + 0.02f, 0.05f, 0.09f), l.Hair * 0.85f);

        // shoulders and the clothes on them
        Add(Ellipse(0.5f, 1.06f, shoulders, 0.34f), l.Top);
        // Details over the plain Top-coloured shoulders; an outfit without a case keeps just
        // those.
        switch (l.Outfit)
        {
            case Outfit.Jacket:
                Add(Rect(0.485f, 0.72f, 0.515f, 1f), l.Trim);
                // Keeps the lower half of the ellipse, v 0.72 to 0.79. The neck, painted later,
                // covers its middle, so the collar shows on both sides of it.
                Add(Clip(Ellipse(0.5f, 0.72f, 0.14f, 0.07f), Rect(0, 0.72f, 1, 1)), l.Trim);
                break;
            case Outfit.WorkVest:
                // Leaves out a strip 0.18 wide down the middle, where Top shows through as an open
                // front. The next shape repeats the cut for a pale band.
                Add(Clip(Ellipse(0.5f, 1.06f, shoulders - 0.02f, 0.32f), (u, v) => MathF.Abs(u - 0.5f) > 0.09f), l.Trim);
                Add(Clip(Ellipse(0.5f, 1.06f, shoulders - 0.02f, 0.32f), (u, v) => MathF.Abs(u - 0.5f) > 0.09f && v > 0.88f && v < 0.93f), new Color(0.9f, 0.9f, 0.84f));
                break;
            case Outfit.Overalls:
                foreach (var x in new[] { 0.37f, 0.63f }) Add(Rect(x - 0.03f, 0.76f, x + 0.03f, 1f), l.Trousers);
                Add(Rect(0.34f, 0.9f, 0.66f, 1f), l.Trousers);
                break;
            case Outfit.Hoodie:
                foreach (var x in new[] { 0.46f, 0.54f }) Add(Rect(x - 0.007f, 0.76f, x + 0.007f, 0.9f), l.Trim);
                break;
            case Outfit.TShirt:
                Add(Rect(0.32f, 0.86f, 0.38f, 0.92f), l.Trim);
                break;
        }
        // neck, ears, face
        Add(Rect(hx - 0.065f, hy + 0.12f, hx + 0.065f, 0.8f), l.Skin * 0.85f);
        if (l.Outfit is Outfit.TShirt or Outfit.Rags) Add(Clip(Ellipse(0.5f, 0.76f, 0.1f, 0.06f), Rect(0, 0.76f, 1, 1)), l.Skin * 0.85f);
        // Centred on the head's side edges; the head is painted next and hides the inner halves.
        foreach (var x in new[] { hx - hrx, hx + hrx }) Add(Ellipse(x, hy + 0.02f, 0.03f, 0.05f), l.Skin * 0.9f);
        Add(head, l.Skin);
        // hair: a cap over the top of the head, cut off at the brow
        switch (l.HairStyle)
        {
            case HairStyle.Short or HairStyle.Ponytail or HairStyle.Long:
                // The hairline is at v = 0.35 in the middle and drops with the cube of the
                // distance to 0.47 at the head's sides, so the brow stays open while hair runs
                // down the temples.
                Add(Clip(Ellipse(hx, hy - 0.03f, hrx + 0.015f, hry), (u, v) => v < hy - 0.09f + 0.12f * MathF.Pow(MathF.Abs(u - hx) / hrx, 3f)), l.Hair);
                break;
            case HairStyle.Ragged:
                foreach (var (x, y) in new[] { (-0.08f, -0.17f), (0.05f, -0.19f), (0.12f, -0.12f) })
                    Add(Ellipse(hx + x, hy + y, 0.04f, 0.025f), l.Hair);
                break;
        }
        // The beard's upper edge is at v = 0.535 in the middle and climbs to 0.485 at the sides,
        // toward the ears. Clipping to the head keeps it off the neck, and the mouth is painted
        // later so it stays visible.
        if (l.Beard && !l.Undead) Add(Clip(Ellipse(hx, hy + 0.1f, hrx + 0.005f, hry * 0.7f), Clip(head, (u, v) => v > hy + 0.095f - 0.05f * MathF.Abs(u - hx) / hrx)), l.Hair);
        // eyes, brows, nose, mouth
        var eyes = l.Undead ? new Color(1f, 0.85f, 0.35f) : l.Eyes;
        foreach (var x in new[] { hx - 0.065f, hx + 0.065f })
        {
            Add(Ellipse(x, hy + 0.01f, 0.025f, l.Undead ? 0.022f : 0.017f), eyes, lit: !l.Undead);
            Add(Rect(x - 0.035f, hy - 0.045f, x + 0.035f, hy - 0.03f), l.Hair * 0.9f);
        }
        Add(Ellipse(hx, hy + 0.07f, 0.02f, 0.035f), l.Skin * 0.88f);
        if (l.Undead) Add(Ellipse(hx, hy + 0.15f, 0.05f, 0.03f), new Color(0.14f, 0.04f, 0.04f));
        else Add(Rect(hx - 0.045f, hy + 0.135f, hx + 0.045f, hy + 0.15f), new Color(0.45f, 0.2f, 0.18f));

        // Headgear comes last so that it covers hair and brow. Crowns are ellipses cut flat near
        // the brow, and the brims are added after them to hide the cut.
        var hat = l.HeadgearColor;
        switch (l.Headgear)
        {
            case Headgear.Cap:
                Add(Clip(Ellipse(hx, hy - 0.04f, hrx + 0.02f, hry), Rect(0, 0, 1, hy - 0.08f)), hat);
                Add(Ellipse(hx, hy - 0.085f, hrx + 0.05f, 0.03f), hat * 0.8f);
                break;
            case Headgear.Beanie:
                Add(Clip(Ellipse(hx, hy - 0.05f, hrx + 0.025f, hry + 0.02f), Rect(0, 0, 1, hy - 0.07f)), hat);
                Add(Rect(hx - hrx - 0.025f, hy - 0.12f, hx + hrx + 0.025f, hy - 0.07f), hat * 0.85f);
                break;
            case Headgear.HardHat:
                Add(Clip(Ellipse(hx, hy - 0.06f, hrx + 0.03f, hry), Rect(0, 0, 1, hy - 0.08f)), hat);
                Add(Ellipse(hx, hy - 0.085f, hrx + 0.08f, 0.028f), hat * 0.9f);
                Add(Rect(hx - 0.015f, hy - 0.26f, hx + 0.015f, hy - 0.09f), hat * 0.82f);
                break;
            case Headgear.WideHat:
                Add(Rect(hx - 0.12f, hy - 0.33f, hx + 0.12f, hy - 0.1f), hat);
                Add(Rect(hx - 0.12f, hy - 0.17f, hx + 0.12f, hy - 0.12f), hat * 0.6f);
                Add(Ellipse(hx, hy - 0.1f, 0.38f, 0.045f), hat * 0.9f);
                break;
            case Headgear.Hood:
                // The front of the hood is the same ellipse as the back one with a hole for the
                // face; stopping at v = 0.64 keeps it off the neck and clothes.
                Add(Clip(Ellipse(hx, hy - 0.01f, hrx + 0.075f, hry + 0.07f), (u, v) => !Ellipse(hx, hy + 0.03f, hrx - 0.01f, hry - 0.01f)(u, v) && v < hy + 0.2f), l.Top * 0.85f);
                break;
        }
        return list;
    }
}
