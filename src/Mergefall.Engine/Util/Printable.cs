using System.Globalization;
using System.Text;

namespace Mergefall.Engine;

/// <summary>
/// Makes outside text (file contents, player names) safe to print on one line: control characters,
/// line and paragraph separators, direction overrides and broken surrogates become visible escapes,
/// so a name cannot start a fake log line or recolour a terminal.
/// </summary>
public static class Printable
{
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && Safe(text, i, out int width)) i += width;
        if (i >= text.Length) return text;

        var sb = new StringBuilder(text.Length + 8);
        sb.Append(text, 0, i);
        while (i < text.Length)
        {
            if (Safe(text, i, out int width))
            {
                sb.Append(text, i, width);
                i += width;
                continue;
            }
            char c = text[i++];
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The cleaned text in single quotes, for log lines that name a value.</summary>
    public static string Quote(string? text) => "'" + Clean(text) + "'";

    private static bool Safe(string text, int i, out int width)
    {
        char c = text[i];
        width = 1;
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            width = 2;
            return true;
        }
        return !(char.IsControl(c)
            || char.IsSurrogate(c)
            || c is '\u2028' or '\u2029' // line and paragraph separators
            || c is >= '\u202A' and <= '\u202E' // embeddings and overrides
            || c is >= '\u2066' and <= '\u2069' // isolates
            || c is '\u200E' or '\u200F' or '\u061C'); // direction marks
    }
}
