using System.Text;

namespace Vellmoor.Content;

/// <summary>Text made safe for a line-oriented log: one entry, one line, whatever the sender put in it.</summary>
internal static class LogText
{
    /// <summary>
    /// Backslash, CR, LF and tab as "\\", "\r", "\n", "\t"; every other control character and the Unicode
    /// line and paragraph separators as "\uXXXX". The result has no line break, and the escape can be undone.
    /// </summary>
    public static string Escape(string text)
    {
        if (!text.Any(NeedsEscape)) return text;
        var escaped = new StringBuilder(text.Length + 16);
        foreach (var c in text)
        {
            switch (c)
            {
                case '\\': escaped.Append(@"\\"); break;
                case '\n': escaped.Append(@"\n"); break;
                case '\r': escaped.Append(@"\r"); break;
                case '\t': escaped.Append(@"\t"); break;
                default:
                    if (NeedsEscape(c)) escaped.Append(@"\u").Append(((int)c).ToString("x4"));
                    else escaped.Append(c);
                    break;
            }
        }
        return escaped.ToString();
    }

    /// <summary>The longest start of the text whose UTF-8 form fits in <paramref name="maxBytes"/>, never splitting a character.</summary>
    public static string CutToUtf8(string text, long maxBytes, out bool cut)
    {
        cut = false;
        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= maxBytes || Encoding.UTF8.GetByteCount(text) <= maxBytes) return text;
        cut = true;
        long bytes = 0;
        var end = 0;
        while (end < text.Length)
        {
            var pair = char.IsHighSurrogate(text[end]) && end + 1 < text.Length && char.IsLowSurrogate(text[end + 1]);
            var size = pair ? 4 : text[end] < 0x80 ? 1 : text[end] < 0x800 ? 2 : 3;
            if (bytes + size > maxBytes) break;
            bytes += size;
            end += pair ? 2 : 1;
        }
        return text[..end];
    }

    /// <summary>The text escaped and, beyond <paramref name="maxChars"/>, cut with the number of characters left out.</summary>
    public static string Short(string text, int maxChars)
    {
        var escaped = Escape(text);
        return escaped.Length <= maxChars ? escaped : $"{escaped[..maxChars]}…(+{escaped.Length - maxChars} chars)";
    }

    private static bool NeedsEscape(char c) => c is '\\' or '\u2028' or '\u2029' || char.IsControl(c);
}
