using Grimhold.Engine.Rendering;

namespace Grimhold.Engine.Gui;

/// <summary>Text with its colour tags taken out: the visible characters and which colour each range has (null colour = the base colour).</summary>
public sealed class ParsedText
{
    public ParsedText(string text, (int Start, int Length, Color? Color)[] spans)
    {
        Text = text;
        Spans = spans;
    }

    public string Text { get; }
    /// <summary>Coloured ranges in order; characters outside every span use the base colour.</summary>
    public (int Start, int Length, Color? Color)[] Spans { get; }

    public bool HasColour => Spans.Length > 0;

    /// <summary>Runs covering the whole text, with <paramref name="baseColor"/> where no tag applies and each tag colour multiplied by <paramref name="tint"/>.</summary>
    public TextRun[] Runs(Color baseColor, Color tint)
    {
        if (Spans.Length == 0) return Array.Empty<TextRun>();
        // the same text is drawn every frame in the same colours: its runs are kept (swapped whole,
        // as parsed texts are shared between runtimes); callers only read them
        var memo = lastRuns;
        if (memo != null && memo.Base == baseColor && memo.Tint == tint) return memo.Runs;
        var made = MakeRuns(baseColor, tint);
        lastRuns = new RunsMemo(baseColor, tint, made);
        return made;
    }

    sealed record RunsMemo(Color Base, Color Tint, TextRun[] Runs);

    volatile RunsMemo? lastRuns;

    TextRun[] MakeRuns(Color baseColor, Color tint)
    {
        var runs = new List<TextRun>(Spans.Length * 2 + 1);
        int at = 0;
        foreach (var (s, l, c) in Spans)
        {
            if (s > at) runs.Add(new TextRun(at, s - at, baseColor));
            if (l > 0) runs.Add(new TextRun(s, l, c.HasValue ? c.Value * tint : baseColor));
            at = s + l;
        }
        if (at < Text.Length) runs.Add(new TextRun(at, Text.Length - at, baseColor));
        return runs.ToArray();
    }
}

/// <summary>
/// Colour tags: "&lt;color=NAME&gt;" (red, lime, silver, yellow, gray, ... see <see cref="Color.TryParse"/>),
/// "&lt;color=#rrggbb&gt;", "&lt;color=#rrggbbaa&gt;" and "&lt;/color&gt;", nested. A tag that is unknown,
/// badly formed or has no partner is shown as typed. Between "&lt;noparse&gt;" and the next
/// "&lt;/noparse&gt;" nothing is a tag: <see cref="Escape"/> uses that for texts that players typed.
/// </summary>
public static class RichText
{
    const int CacheLimit = 4096;
    static readonly Dictionary<string, ParsedText> cache = new(StringComparer.Ordinal);
    static readonly object gate = new();
    static readonly (int, int, Color?)[] none = Array.Empty<(int, int, Color?)>();

    /// <summary>Parses (results are cached: texts repeat every frame).</summary>
    public static ParsedText Parse(string? text)
    {
        text ??= "";
        if (text.IndexOf('<') < 0) return new ParsedText(text, none);
        lock (gate)
        {
            if (cache.TryGetValue(text, out var hit)) return hit;
        }
        var parsed = ParseUncached(text);
        lock (gate)
        {
            if (cache.Count >= CacheLimit) cache.Clear();
            cache[text] = parsed;
        }
        return parsed;
    }

    /// <summary>The visible text without the colour tags.</summary>
    public static string Strip(string? text) => Parse(text).Text;

    const string NoParseOpen = "<noparse>", NoParseClose = "</noparse>";

    /// <summary>
    /// The text made to show as typed wherever markup is read, also inside and beside other tags
    /// (a player's name in a coloured line). Texts without '&lt;' come back unchanged.
    /// </summary>
    public static string Escape(string? text)
    {
        text ??= "";
        if (text.IndexOf('<') < 0) return text;
        // a closing marker inside the region is split: its '<' stands alone, where it is no tag
        return NoParseOpen + text.Replace(NoParseClose, NoParseClose + "<" + NoParseOpen + NoParseClose[1..], StringComparison.Ordinal) + NoParseClose;
    }

    // Literal: one end of a noparse region, paired by construction and invisible
    readonly record struct Tag(int Pos, int Len, bool Close, Color Color, bool Literal = false);

    static ParsedText ParseUncached(string text)
    {
        // find well-formed tags, then pair them; unpaired ones are plain text
        var tags = new List<Tag>();
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '<') continue;
            if (string.CompareOrdinal(text, i, NoParseOpen, 0, NoParseOpen.Length) == 0)
            {
                int close = text.IndexOf(NoParseClose, i + NoParseOpen.Length, StringComparison.Ordinal);
                if (close < 0) continue; // no partner: shown as typed
                tags.Add(new Tag(i, NoParseOpen.Length, false, default, true));
                tags.Add(new Tag(close, NoParseClose.Length, true, default, true));
                i = close + NoParseClose.Length - 1;
                continue;
            }
            if (TryTag(text, i, out var tag)) { tags.Add(tag); i += tag.Len - 1; }
        }
        var used = new bool[tags.Count];
        var open = new Stack<int>();
        for (int k = 0; k < tags.Count; k++)
        {
            if (tags[k].Literal) used[k] = true;
            else if (!tags[k].Close) open.Push(k);
            else if (open.Count > 0) { used[open.Pop()] = true; used[k] = true; }
        }

        var sb = new System.Text.StringBuilder(text.Length);
        var spans = new List<(int, int, Color?)>();
        var colours = new Stack<Color>();
        int pos = 0, spanStart = 0;
        void Flush()
        {
            int len = sb.Length - spanStart;
            if (len > 0 && colours.Count > 0) spans.Add((spanStart, len, colours.Peek()));
            spanStart = sb.Length;
        }
        for (int k = 0; k < tags.Count; k++)
        {
            if (!used[k]) continue;
            var t = tags[k];
            sb.Append(text, pos, t.Pos - pos);
            pos = t.Pos + t.Len;
            if (t.Literal) continue; // the colour goes on across a region's ends
            Flush();
            if (t.Close) colours.Pop(); else colours.Push(t.Color);
        }
        sb.Append(text, pos, text.Length - pos);
        Flush();
        return new ParsedText(sb.ToString(), spans.Count == 0 ? none : spans.ToArray());
    }

    static bool TryTag(string s, int at, out Tag tag)
    {
        tag = default;
        const string closeTag = "</color>";
        if (string.CompareOrdinal(s, at, closeTag, 0, closeTag.Length) == 0)
        {
            tag = new Tag(at, closeTag.Length, true, default);
            return true;
        }
        const string openTag = "<color=";
        if (string.CompareOrdinal(s, at, openTag, 0, openTag.Length) != 0) return false;
        int end = s.IndexOf('>', at + openTag.Length);
        if (end < 0) return false;
        var value = s.AsSpan(at + openTag.Length, end - at - openTag.Length).Trim();
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.IndexOfAny('<', ' ') >= 0 || !Color.TryParse(value.ToString(), out var c)) return false;
        tag = new Tag(at, end - at + 1, false, c);
        return true;
    }
}
