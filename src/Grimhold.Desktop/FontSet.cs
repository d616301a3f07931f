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
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 384; c++) cps.Add(c);        // Latin-1 and Latin Extended-A
        for (int c = 0x400; c < 0x460; c++) cps.Add(c);    // Cyrillic
        cps.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x2715 });
        codepoints = cps.ToArray();
    }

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
