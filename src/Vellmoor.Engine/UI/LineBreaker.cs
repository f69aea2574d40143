using System.Buffers;
using System.Text;

namespace Vellmoor.Engine;

/// <summary>
/// Where a paragraph breaks into lines of a given width: at spaces, and between any two characters next to
/// Chinese, Japanese or Korean text, except that closing punctuation never starts a line and opening
/// punctuation never ends one (a full stop moves down with the character before it).
/// </summary>
internal static class LineBreaker
{
    // Closing marks, pauses and stops that stay with the text before them.
    private const string NoLineStart = "，。、；：！？）」』】》〉〕］｝〗〙〛”’…‥—～・·％‰℃,.;:!?)]}>%";
    // Opening brackets and quotes that stay with the text after them.
    private const string NoLineEnd = "（「『【《〈〔［｛〖〘〚“‘([{<￥$";

    public static void Break(string paragraph, Func<int, float> advance, float maxWidth, List<string> lines)
    {
        // Texts lay out every frame they draw: the characters go into a pooled buffer, not a new array.
        var buffer = ArrayPool<int>.Shared.Rent(paragraph.Length);
        try
        {
            var count = 0;
            foreach (var rune in paragraph.EnumerateRunes()) buffer[count++] = rune.Value;
            Break(new ReadOnlySpan<int>(buffer, 0, count), advance, maxWidth, lines);
        }
        finally
        {
            ArrayPool<int>.Shared.Return(buffer);
        }
    }

    private static void Break(ReadOnlySpan<int> runes, Func<int, float> advance, float maxWidth, List<string> lines)
    {
        var start = 0;
        while (true)
        {
            var overflow = FirstOverflow(runes, start, advance, maxWidth);
            if (overflow < 0)
            {
                lines.Add(Text(runes, start, runes.Length));
                return;
            }
            var end = LastBreak(runes, start, overflow);
            var lineEnd = end;
            while (lineEnd > start && runes[lineEnd - 1] == ' ') lineEnd--;
            lines.Add(Text(runes, start, lineEnd));
            start = end;
            while (start < runes.Length && runes[start] == ' ') start++;
            if (start == runes.Length) return;
        }
    }

    /// <summary>The first character from start that no longer fits on the line, or -1 when the rest fits; the line's first character always fits.</summary>
    private static int FirstOverflow(ReadOnlySpan<int> runes, int start, Func<int, float> advance, float maxWidth)
    {
        var width = 0f;
        for (var i = start; i < runes.Length; i++)
        {
            width += advance(runes[i]);
            // A space may hang past the edge: it is dropped at the break anyway.
            if (i > start && width > maxWidth && runes[i] != ' ') return i;
        }
        return -1;
    }

    /// <summary>
    /// The last allowed break after start and at or before overflow. A line without one (a long word, a narrow
    /// rect) is cut at the overflow, or later where the punctuation allows, so the line runs over rather than a stop leads.
    /// </summary>
    private static int LastBreak(ReadOnlySpan<int> runes, int start, int overflow)
    {
        for (var at = overflow; at > start; at--)
            if (CanBreakBetween(runes[at - 1], runes[at])) return at;
        for (var at = overflow; at < runes.Length; at++)
            if (PunctuationAllows(runes[at - 1], runes[at])) return at;
        return runes.Length;
    }

    private static bool CanBreakBetween(int before, int after)
    {
        if (before == ' ' || after == ' ') return true;
        return PunctuationAllows(before, after) && (IsWide(before) || IsWide(after));
    }

    private static bool PunctuationAllows(int before, int after) =>
        !(after <= char.MaxValue && NoLineStart.Contains((char)after))
        && !(before <= char.MaxValue && NoLineEnd.Contains((char)before));

    /// <summary>Characters of scripts written without spaces between words, and their punctuation.</summary>
    private static bool IsWide(int c) =>
        c is >= 0x2E80 and <= 0x9FFF      // radicals, CJK punctuation, kana, ideographs
        or >= 0xAC00 and <= 0xD7AF        // Hangul syllables
        or >= 0xF900 and <= 0xFAFF        // compatibility ideographs
        or >= 0xFE30 and <= 0xFE4F        // vertical forms
        or >= 0xFF00 and <= 0xFFEF        // full-width forms
        or >= 0x20000 and <= 0x3FFFF      // ideograph extensions
        or 0x2026 or 0x2014 or 0x201C or 0x201D or 0x2018 or 0x2019;

    private static string Text(ReadOnlySpan<int> runes, int from, int to)
    {
        if (from >= to) return "";
        Span<char> pair = stackalloc char[2];
        var text = new StringBuilder(to - from);
        for (var i = from; i < to; i++)
        {
            var written = new Rune(runes[i]).EncodeToUtf16(pair);
            text.Append(pair[..written]);
        }
        return text.ToString();
    }
}
