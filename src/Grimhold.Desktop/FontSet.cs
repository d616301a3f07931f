using System.Numerics;
using Grimhold.Engine;
using Grimhold.Engine.Gui;
using Rl = Raylib_cs;

namespace Grimhold.Desktop;

/// <summary>
/// DejaVu Sans rasterized at each pixel size the GUI asks for (on first use), so text is drawn at
/// its own size instead of scaled and stays crisp from small labels to titles. Measures with the
/// same glyph advances that drawing uses, so layout matches the picture.
/// </summary>
sealed unsafe class FontSet : ITextMeasurer, IDisposable
{
    public const int MinSize = 6, MaxSize = 160;

    sealed class Face
    {
        public Rl.Font Font;
        public readonly Dictionary<int, float> Advance = new();
        public float Fallback;
    }

    readonly string? path;
    readonly Dictionary<int, Face> faces = new();
    readonly int[] codepoints;

    public FontSet(string? ttfPath, GameLog log)
    {
        path = ttfPath != null && File.Exists(ttfPath) ? ttfPath : null;
        if (path == null) log.Write(LogLevel.Warning, $"font {ttfPath} not found: using the built-in bitmap font");
        var cps = new List<int>();
        foreach (var (from, to) in Ranges)
            for (int c = from; c <= to; c++) cps.Add(c);
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 });
        cps.Sort();
        codepoints = cps.Distinct().ToArray();
    }

    /// <summary>
    /// The scripts a player's name may be written in: Latin with its extensions, Greek and Cyrillic.
    /// Each size rasterizes all of them once; the font has no glyph for a few, which draw as its box.
    /// </summary>
    public static readonly (int From, int To)[] Ranges =
    {
        (0x20, 0x7E),      // Basic Latin
        (0xA0, 0xFF),      // Latin-1
        (0x100, 0x17F),    // Latin Extended-A
        (0x180, 0x24F),    // Latin Extended-B
        (0x300, 0x36F),    // combining marks, for names typed decomposed
        (0x370, 0x3FF),    // Greek
        (0x400, 0x4FF),    // Cyrillic
        (0x500, 0x52F),    // Cyrillic Supplement
    };

    public static int ClampSize(int size) => Math.Clamp(size, MinSize, MaxSize);

    Face Get(int size)
    {
        size = ClampSize(size);
        if (faces.TryGetValue(size, out var f)) return f;
        f = new Face();
        f.Font = path != null ? Rl.Raylib.LoadFontEx(path, size, codepoints, codepoints.Length) : Rl.Raylib.GetFontDefault();
        if (path != null) Rl.Raylib.SetTextureFilter(f.Font.Texture, Rl.TextureFilter.Bilinear);
        float scale = size / (float)Math.Max(f.Font.BaseSize, 1);
        for (int i = 0; i < f.Font.GlyphCount; i++)
        {
            var g = f.Font.Glyphs[i];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Font.Recs[i].Width;
            f.Advance[g.Value] = adv * scale;
        }
        f.Fallback = f.Advance.TryGetValue('?', out var q) ? q : size * 0.5f;
        faces[size] = f;
        return f;
    }

    /// <summary>The raylib font for a size and the size it is drawn at.</summary>
    public (Rl.Font Font, int Size) FontFor(int size)
    {
        size = ClampSize(size);
        return (Get(size).Font, size);
    }

    public Vector2 Measure(ReadOnlySpan<char> text, int fontSize)
    {
        var f = Get(fontSize);
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += f.Advance.TryGetValue(cp, out var a) ? a : f.Fallback;
        }
        return new Vector2(w, ClampSize(fontSize));
    }

    public float LineHeight(int fontSize) => MathF.Ceiling(ClampSize(fontSize) * 1.2f);

    public void Dispose()
    {
        if (path != null) foreach (var f in faces.Values) Rl.Raylib.UnloadFont(f.Font);
        faces.Clear();
    }
}
