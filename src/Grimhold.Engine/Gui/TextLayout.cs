using System.Numerics;
using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Gui;

/// <summary>A piece of one line of text in one colour: characters [Start, Start + Length) of the command's text, its top-left at (X, Y).</summary>
public readonly record struct TextPiece(int Start, int Length, float X, float Y, Color Color);

/// <summary>
/// Breaks text into lines (at '\n', and at spaces when wrapping), aligns the lines in their
/// rectangle and splits them into colour pieces. The backend draws each piece with its font at
/// the command's font size; tests use it with the headless metrics to find where characters land.
/// </summary>
public static class TextLayout
{
    /// <summary>Appends the pieces of a text command to <paramref name="into"/>.</summary>
    public static void Layout(in DrawCommand cmd, ITextMeasurer m, List<TextPiece> into)
    {
        var text = cmd.Text;
        if (string.IsNullOrEmpty(text)) return;
        var lines = BreakLines(text, cmd.FontSize, cmd.WordWrap ? cmd.Rect.Width : float.PositiveInfinity, m);
        float lh = m.LineHeight(cmd.FontSize);
        float total = lines.Count * lh;
        float y = cmd.Rect.Y + (cmd.Rect.Height - total) * cmd.Alignment.Vertical();
        float h = cmd.Alignment.Horizontal();
        var runs = cmd.Runs;
        foreach (var (start, length) in lines)
        {
            float width = m.Measure(text.AsSpan(start, length), cmd.FontSize).X;
            float x = cmd.Rect.X + (cmd.Rect.Width - width) * h;
            if (runs.Length == 0)
            {
                if (length > 0) into.Add(new TextPiece(start, length, x, y, cmd.Color));
            }
            else
            {
                int end = start + length;
                foreach (var r in runs)
                {
                    int a = Math.Max(start, r.Start), b = Math.Min(end, r.Start + r.Length);
                    if (b <= a) continue;
                    float px = x + m.Measure(text.AsSpan(start, a - start), cmd.FontSize).X;
                    into.Add(new TextPiece(a, b - a, px, y, r.Color));
                }
            }
            y += lh;
        }
    }

    /// <summary>Width and height of text laid out at a font size, wrapped to <paramref name="wrapWidth"/> (infinity: no wrap).</summary>
    public static Vector2 Size(string text, int fontSize, float wrapWidth, ITextMeasurer m)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, m.LineHeight(fontSize));
        var lines = BreakLines(text, fontSize, wrapWidth, m);
        float w = 0;
        foreach (var (s, l) in lines) w = MathF.Max(w, m.Measure(text.AsSpan(s, l), fontSize).X);
        return new Vector2(w, lines.Count * m.LineHeight(fontSize));
    }

    /// <summary>Lines as (start, length) into <paramref name="text"/>; spaces at a wrap point are dropped.</summary>
    public static List<(int Start, int Length)> BreakLines(string text, int fontSize, float wrapWidth, ITextMeasurer m)
    {
        var lines = new List<(int, int)>();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            if (float.IsPositiveInfinity(wrapWidth) || wrapWidth <= 0) lines.Add((lineStart, i - lineStart));
            else Wrap(text, lineStart, i, fontSize, wrapWidth, m, lines);
            lineStart = i + 1;
        }
        return lines;
    }

    static void Wrap(string text, int start, int end, int fontSize, float width, ITextMeasurer m, List<(int, int)> lines)
    {
        if (start == end) { lines.Add((start, 0)); return; }
        int s = start;
        while (s < end)
        {
            if (m.Measure(text.AsSpan(s, end - s), fontSize).X <= width) { lines.Add((s, end - s)); return; }
            // longest prefix that fits
            int fit = s;
            for (int k = s + 1; k <= end; k++)
            {
                if (m.Measure(text.AsSpan(s, k - s), fontSize).X > width) break;
                fit = k;
            }
            int cut = -1;
            for (int k = fit; k > s; k--)
                if (text[k] == ' ') { cut = k; break; }
            if (cut < 0)
            {
                // one word wider than the line: break it where it overflows (at least one character)
                int e = Math.Max(fit, s + 1);
                lines.Add((s, e - s));
                s = e;
            }
            else
            {
                int e = cut;
                while (e > s && text[e - 1] == ' ') e--;
                lines.Add((s, e - s));
                s = cut;
            }
            while (s < end && text[s] == ' ') s++;
        }
    }
}
