using System.Globalization;
using System.Text;

namespace Grimhold.Game.Core;

/// <summary>
/// Bounds for texts that players choose (names, chat lines): no control, format or line-separator
/// characters, no broken surrogate pairs, no spaces at either end, and at most a given length.
/// </summary>
public static class TextBounds
{
    /// <summary>Longest player name, in UTF-16 characters.</summary>
    public const int MaxNameLength = 32;

    /// <summary>A player name within bounds.</summary>
    public static string Name(string? name) => Clean(name, MaxNameLength);

    /// <summary>A peer's text as a log line may quote it: one short line, so it can neither forge lines nor flood the log.</summary>
    public static string ForLog(string? text) => Clean(text, MaxNameLength);

    /// <summary>The text within bounds; a text already within them comes back as it is, without copying.</summary>
    public static string Clean(string? text, int maxLength)
    {
        text ??= "";
        maxLength = Math.Max(maxLength, 0);
        if (IsClean(text, maxLength)) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength));
        for (int i = 0; i < text.Length && sb.Length < maxLength; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c))
            {
                if (i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                {
                    if (sb.Length + 2 > maxLength) break;
                    sb.Append(c).Append(text[i + 1]);
                    i++;
                }
                continue;
            }
            if (Unwanted(c) || (sb.Length == 0 && char.IsWhiteSpace(c))) continue;
            sb.Append(c);
        }
        int end = sb.Length;
        while (end > 0 && char.IsWhiteSpace(sb[end - 1])) end--;
        return sb.ToString(0, end);
    }

    static bool IsClean(string text, int maxLength)
    {
        if (text.Length > maxLength) return false;
        if (text.Length == 0) return true;
        if (char.IsWhiteSpace(text[0]) || char.IsWhiteSpace(text[^1])) return false;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c) || Unwanted(c)) return false;
        }
        return true;
    }

    // Line breaks would split a line of the log or a label; format characters (bidi overrides,
    // zero-width marks) let a name pass for another.
    static bool Unwanted(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => true,
        UnicodeCategory.Surrogate => true,
        _ => false,
    };
}
