/*
 * Draws two textures pixel by pixel, the logo on a transparent ground and the menu's backdrop.
 * Both are painted from back to front, since later pixels cover or blend over earlier ones, and
 * are marked changed once the last pixel is in. Logo lays down the keep, then a shadow and a face
 * for each letter, then the rule; Backdrop settles one colour per pixel and scatters embers over
 * the result. Mix finds a colour between two others, while Blend composites onto what the texture
 * already holds. Each call builds a new texture.
 */
using Grimhold.Engine.Rendering;

namespace Grimhold.Content.Levels;

/// <summary>
/// The front screen's pictures, drawn in code: the logo (the game's name in bevelled block letters
/// over a keep's silhouette) and the backdrop (a moonlit ridge at dusk with embers below).
/// </summary>
public static class TitleScreen
{
    /// <summary>
    /// Each character needs an entry in Letters, because Logo looks it up by key and a missing one
    /// throws. The logo widens with the text: eight letters give 80 + 560 + 154 = 794 pixels.
    /// </summary>
    public const string Title = "GRIMHOLD";
    public static readonly Color Ember = new(0.85f, 0.3f, 0.15f);

    // 5x7 block letters of the title, '#' filled
    static readonly Dictionary<char, string[]> Letters = new()
    {
        ['G'] = new[] { ".###.", "#...#", "#....", "#.###", "#...#", "#...#", ".###." },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['I'] = new[] { ".###.", "..#..", "..#..", "..#..", "..#..", "..#..", ".###." },
        ['M'] = new[] { "#...#", "##.##", "#.#.#", "#.#.#", "#...#", "#...#", "#...#" },
        ['H'] = new[] { "#...#", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['L'] = new[] { "#....", "#....", "#....", "#....", "#....", "#....", "#####" },
        ['D'] = new[] { "####.", "#...#", "#...#", "#...#", "#...#", "#...#", "####." },
    };

    const int Cell = 14, LetterGap = 22, Margin = 40;

    /// <summary>The logo, drawn by the menu at half size.</summary>
    public static Texture Logo()
    {
        int letterW = 5 * Cell, letterH = 7 * Cell;
        int width = Margin * 2 + Title.Length * letterW + (Title.Length - 1) * LetterGap;
        int height = 260;
        var tex = new Texture("logo", width, height);
        tex.Fill(Color.Clear);
        Keep(tex, width / 2, height - 20);
        int top = 70;
        for (int i = 0; i < Title.Length; i++)
        {
            var rows = Letters[Title[i]];
            int x0 = Margin + i * (letterW + LetterGap);
            // shadow first, then the face with a light top edge and a dark bottom edge
            for (int pass = 0; pass < 2; pass++)
                for (int r = 0; r < 7; r++)
                    for (int c = 0; c < 5; c++)
                    {
                        if (rows[r][c] != '#') continue;
                        // The shadow sits 6 pixels right and down, well inside LetterGap, so it
                        // stays clear of the next letter. A letter's whole shadow is laid before
                        // its face, or one cell's shadow would darken its neighbour's face.
                        int cx = x0 + c * Cell + (pass == 0 ? 6 : 0), cy = top + r * Cell + (pass == 0 ? 6 : 0);
                        for (int y = 0; y < Cell; y++)
                            for (int x = 0; x < Cell; x++)
                            {
                                if (pass == 0) { Blend(tex, cx + x, cy + y, new Color(0, 0, 0, 0.7f)); continue; }
                                float t = (r * Cell + y) / (float)letterH;
                                var face = Mix(new Color(0.98f, 0.86f, 0.62f), Ember, t);
                                // The bevel is cut into each 14-pixel cell, not the letter's
                                // outline, so letters look built of blocks. The top test comes
                                // first, so the top right corner is light.
                                if (y < 2) face = Mix(face, Color.White, 0.35f);
                                else if (y >= Cell - 2 || x >= Cell - 2) face = Mix(face, Color.Black, 0.35f);
                                tex.SetPixel(cx + x, cy + y, face);
                            }
                    }
        }
        // an ember rule under the name
        for (int x = Margin; x < width - Margin; x++)
            for (int y = 0; y < 4; y++)
            {
                // Fade runs from 0 at either margin to 1 in the centre; times 1.5 and clamped, it
                // keeps the middle third at full strength.
                float fade = 1 - MathF.Abs(x - width / 2f) / (width / 2f - Margin);
                Blend(tex, x, top + letterH + 22 + y, Ember with { A = Math.Clamp(fade * 1.5f, 0, 1) });
            }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>A dark keep with towers behind the letters.</summary>
    static void Keep(Texture tex, int cx, int baseY)
    {
        var stone = new Color(0.1f, 0.08f, 0.09f, 0.85f);
        void Block(int x0, int y0, int w, int h, bool battlements)
        {
            for (int y = y0; y < y0 + h; y++)
                for (int x = x0; x < x0 + w; x++)
                    Blend(tex, x, y, stone);
            if (!battlements) return;
            // Merlons are 8 pixels wide with 8-pixel gaps, and one that would overhang the right
            // edge is left out: an 80-pixel tower gets five.
            for (int x = x0; x + 8 <= x0 + w; x += 16)
                for (int y = y0 - 10; y < y0; y++)
                    for (int k = 0; k < 8; k++) Blend(tex, x + k, y, stone);
        }
        Block(cx - 200, baseY - 120, 400, 120, true);
        Block(cx - 260, baseY - 190, 80, 190, true);
        Block(cx + 180, baseY - 190, 80, 190, true);
        // With Logo's baseY of 240 this tower starts at row 0, so its battlements fall above the
        // texture and Blend drops them.
        Block(cx - 40, baseY - 240, 80, 240, true);
    }

    /// <summary>The backdrop behind every page of the menu.</summary>
    public static Texture Backdrop()
    {
        const int w = 480, h = 270;
        var tex = new Texture("menu-backdrop", w, h);
        var top = new Color(0.04f, 0.04f, 0.08f);
        var horizon = new Color(0.33f, 0.13f, 0.09f);
        // The fixed seed repeats the same picture. Far ridge, near ridge and embers draw from this
        // one generator in turn, so an added or reordered draw changes all that follows.
        var rng = new Random(7);
        float[] far = Ridge(w, rng, 150, 30), near = Ridge(w, rng, 190, 45);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                var c = Mix(top, horizon, MathF.Pow(t, 1.6f));
                // the moon and its halo
                float dx = x - 360, dy = y - 60, r = MathF.Sqrt(dx * dx + dy * dy);
                // The halo's strength falls from a quarter at the moon's edge (r = 16) to nothing
                // at r = 60.
                if (r < 16) c = new Color(0.92f, 0.9f, 0.82f);
                else if (r < 60) c = Mix(c, new Color(0.5f, 0.5f, 0.55f), (60 - r) / 44 * 0.25f);
                // The ridges are tested after the sky and moon, far before near, so the nearer
                // layer wins.
                if (y > far[x]) c = Mix(new Color(0.09f, 0.07f, 0.09f), horizon, 0.25f);
                if (y > near[x]) c = new Color(0.035f, 0.03f, 0.035f);
                tex.SetPixel(x, y, c);
            }
        // embers rising from the valley
        for (int i = 0; i < 120; i++)
        {
            // Rows 200 to 269 lie below the near ridge's lowest crest, 190, so embers land only on
            // dark ground.
            int x = rng.Next(w), y = h - 1 - rng.Next(70);
            tex.SetPixel(x, y, Mix(Ember, new Color(1f, 0.8f, 0.3f), (float)rng.NextDouble()));
        }
        tex.MarkChanged();
        return tex;
    }

    /// <summary>
    /// Returns the crest's row for each column. The weighted sines sum to between -1 and 1, which
    /// keeps it between baseline - amplitude and baseline: 120 to 150 for the far ridge.
    /// </summary>
    static float[] Ridge(int w, Random rng, float baseline, float amplitude)
    {
        var ys = new float[w];
        float phase1 = (float)rng.NextDouble() * 6, phase2 = (float)rng.NextDouble() * 6;
        for (int x = 0; x < w; x++)
            ys[x] = baseline - amplitude * (0.6f * MathF.Sin(x / 47f + phase1) + 0.4f * MathF.Sin(x / 17f + phase2)) * 0.5f - amplitude * 0.5f;
        return ys;
    }

    static Color Mix(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    /// <summary>
    /// Source-over blending with straight alpha; pixels outside the texture are skipped, so callers
    /// may draw past its edges.
    /// </summary>
    static void Blend(Texture tex, int x, int y, Color c)
    {
        int ty = y;
        if (x < 0 || ty < 0 || x >= tex.Width || ty >= tex.Height) return;
        var under = tex.GetPixel(x, ty);
        // Shadow (0.7) over stone (0.85) gives 0.7 + 0.85 * 0.3 = 0.955. The colours are divided
        // by this, hence the early return at zero.
        float a = c.A + under.A * (1 - c.A);
        if (a <= 0) return;
        tex.SetPixel(x, ty, new Color((c.R * c.A + under.R * under.A * (1 - c.A)) / a, (c.G * c.A + under.G * under.A * (1 - c.A)) / a, (c.B * c.A + under.B * under.A * (1 - c.A)) / a, a));
    }
}
