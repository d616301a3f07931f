using System.Globalization;
using System.Text;

namespace Grimhold.Engine;

/// <summary>Texts from the network made safe for one log line.</summary>
internal static class LogText
{
    /// <summary>
    /// Shows control, format and separator characters as escapes (\n, \r, \t, \uXXXX), and a
    /// backslash or quote with a backslash before it, so a sent text can neither start a new line
    /// nor pass for the end of the quoted part of one.
    /// </summary>
    public static string Escape(string text)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new StringBuilder(text.Length + 16);
        sb.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            switch (c)
            {
                case '\\': sb.Append(@"\\"); break;
                case '"': sb.Append("\\\""); break;
                case '\n': sb.Append(@"\n"); break;
                case '\r': sb.Append(@"\r"); break;
                case '\t': sb.Append(@"\t"); break;
                default:
                    if (NeedsEscape(c)) sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

    static bool NeedsEscape(char c) => c == '\\' || c == '"' || IsLineBreaking(c) || CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.Format;

    /// <summary>Characters no registered name may hold: controls and line or paragraph separators.</summary>
    public static bool IsLineBreaking(char c) =>
        char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
