/*
 * Paints two card pictures pixel by pixel from lists of coloured shapes. Each shape is a test on
 * coordinates running from 0 to 1 across and down the card, so the layouts do not depend on the
 * pixel size. Puppy and Kitty supply the lists, ordered back to front, and Draw turns a list into
 * a texture.
 */
using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Levels;

/// <summary>The pictures of the arena's two team buttons: a puppy's face and a kitty's, flat shapes on a coloured card.</summary>
public static class TeamPictures
{
    /// <summary>
    /// The card is taller than wide, so equal radii in u and v do not look round: the puppy's 0.3
    /// by 0.24 face covers 63 by about 67 pixels.
    /// </summary>
    public const int Width = 210, Height = 280;

    static readonly Color PuppyCard = new(0.2f, 0.36f, 0.7f), KittyCard = new(0.72f, 0.24f, 0.3f);
    static readonly Color PuppyFur = new(0.72f, 0.5f, 0.28f), PuppyEar = new(0.42f, 0.27f, 0.14f);
    static readonly Color KittyFur = new(0.62f, 0.62f, 0.66f), KittyEar = new(0.95f, 0.7f, 0.75f);
    static readonly Color Eye = new(0.08f, 0.08f, 0.1f), Nose = new(0.15f, 0.1f, 0.1f), Muzzle = new(0.93f, 0.88f, 0.8f);

    delegate bool Shape(float u, float v);

    static Shape Ellipse(float cx, float cy, float rx, float ry) => (u, v) => Sq((u - cx) / rx) + Sq((v - cy) / ry) <= 1f;
    /// <summary>
    /// A point is inside when the three edge tests do not disagree in sign. Either corner order
    /// therefore works, which the mirrored ears rely on, and a zero, meaning on an edge's line,
    /// counts for neither side.
    /// </summary>
    static Shape Triangle(Vector2 a, Vector2 b, Vector2 c) => (u, v) =>
    {
        var p = new Vector2(u, v);
        float d1 = Cross(p, a, b), d2 = Cross(p, b, c), d3 = Cross(p, c, a);
        bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
        return !(neg && pos);
    };
    /// <summary>
    /// Twice the signed area of the triangle p, a, b: the sign tells which side of the line through
    /// a and b the point p lies on.
    /// </summary>
    static float Cross(Vector2 p, Vector2 a, Vector2 b) => (p.X - b.X) * (a.Y - b.Y) - (a.X - b.X) * (p.Y - b.Y);
    static float Sq(float x) => x * x;

    /// <summary>Team PUPPY: a round face with floppy ears on blue.</summary>
    public static Texture Puppy() => Draw("team PUPPY", PuppyCard, new (Shape, Color)[]
    {
        (Ellipse(0.22f, 0.42f, 0.12f, 0.22f), PuppyEar),
        (Ellipse(0.78f, 0.42f, 0.12f, 0.22f), PuppyEar),
        (Ellipse(0.5f, 0.42f, 0.3f, 0.24f), PuppyFur),
        (Ellipse(0.5f, 0.53f, 0.15f, 0.1f), Muzzle),
        (Ellipse(0.39f, 0.38f, 0.04f, 0.035f), Eye),
        (Ellipse(0.61f, 0.38f, 0.04f, 0.035f), Eye),
        (Ellipse(0.5f, 0.49f, 0.06f, 0.035f), Nose),
    });

    /// <summary>Team KITTY: a face with pointed ears and whisker pads on red.</summary>
    public static Texture Kitty() => Draw("team KITTY", KittyCard, new (Shape, Color)[]
    {
        (Triangle(new(0.2f, 0.14f), new(0.22f, 0.4f), new(0.44f, 0.28f)), KittyFur),
        (Triangle(new(0.8f, 0.14f), new(0.78f, 0.4f), new(0.56f, 0.28f)), KittyFur),
        (Triangle(new(0.24f, 0.22f), new(0.26f, 0.36f), new(0.38f, 0.3f)), KittyEar),
        (Triangle(new(0.76f, 0.22f), new(0.74f, 0.36f), new(0.62f, 0.3f)), KittyEar),
        (Ellipse(0.5f, 0.44f, 0.28f, 0.2f), KittyFur),
        (Ellipse(0.44f, 0.52f, 0.07f, 0.05f), Muzzle),
        (Ellipse(0.56f, 0.52f, 0.07f, 0.05f), Muzzle),
        (Ellipse(0.4f, 0.4f, 0.035f, 0.045f), Eye),
        (Ellipse(0.6f, 0.4f, 0.035f, 0.045f), Eye),
        (Triangle(new(0.46f, 0.46f), new(0.54f, 0.46f), new(0.5f, 0.5f)), Nose),
    });

    static Texture Draw(string name, Color card, (Shape Inside, Color Color)[] shapes)
    {
        var tex = new Texture(name, Width, Height);
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                // Samples at the pixel's centre, so u and v stay strictly between 0 and 1.
                float u = (x + 0.5f) / Width, v = (y + 0.5f) / Height;
                // Shades the card from about 1.1 times its colour at the top to 0.85 at the
                // bottom; shapes stay flat.
                var c = card * (1.1f - 0.25f * v);
                // Searches from the last shape back, so later entries cover earlier ones: at (0.5,
                // 0.49) the puppy's nose wins over muzzle and fur.
                for (int k = shapes.Length - 1; k >= 0; k--)
                    if (shapes[k].Inside(u, v)) { c = shapes[k].Color; break; }
                // Alpha is set to 1 because scaling the card colour need not leave it opaque.
                tex.SetPixel(x, y, new Color(c.R, c.G, c.B, 1f));
            }
        tex.MarkChanged();
        return tex;
    }
}
