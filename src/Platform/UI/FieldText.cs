using System.Globalization;
using System.Text;

namespace Dunerush.Platform;

/// <summary>
/// What a one-line text field may hold. Characters are counted as a reader sees them (a letter
/// with its accents, an emoji with its skin tone or its joined family, a flag), so a limit never
/// cuts one in half. Dropped: control characters (tab, line breaks, DEL, C1), line and paragraph
/// separators, unpaired surrogates, and invisible format characters such as zero-width spaces,
/// byte-order marks and the bidirectional marks, embeddings, overrides and isolates, which could
/// hide a name or turn the text after it (a result row's score) around. The joiners and emoji
/// tags stay where they extend a character, since emoji sequences and some scripts need them.
/// </summary>
public static class FieldText
{
    /// <summary>
    /// Most UTF-16 units one character keeps; the longest emoji sequences take 15. Marks stacked
    /// beyond it are dropped, so a single character cannot grow without end.
    /// </summary>
    public const int MaxCharacterUnits = 32;

    private const int ZeroWidthNonJoiner = 0x200C;
    private const int ZeroWidthJoiner = 0x200D;

    /// <summary><paramref name="text"/> cleaned and cut to at most <paramref name="limit"/> characters (0 for no limit).</summary>
    public static string Fit(string text, int limit)
    {
        ArgumentNullException.ThrowIfNull(text);
        var kept = DropUnwanted(text);
        var result = new StringBuilder(kept.Length);
        var count = 0;
        for (var i = 0; i < kept.Length && (limit <= 0 || count < limit);)
        {
            var length = StringInfo.GetNextTextElementLength(kept, i);
            var element = kept.AsSpan(i, length);
            i += length;
            var start = 0;
            while (start < element.Length && IsExtenderOnly(element, start, out var width)) start += width;
            if (start == element.Length) continue;
            result.Append(Cap(element[start..]));
            count++;
        }
        return result.ToString();
    }

    /// <summary>The text up to its first line break of any kind.</summary>
    public static string FirstLine(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var end = text.AsSpan().IndexOfAny("\r\n\u0085\u2028\u2029\v\f");
        return end < 0 ? text : text[..end];
    }

    /// <summary>How many characters, as a reader counts them, <paramref name="text"/> holds.</summary>
    public static int Count(string text) => new StringInfo(text).LengthInTextElements;

    /// <summary>Where the last character of <paramref name="text"/> starts (0 for an empty text).</summary>
    public static int LastCharacterStart(string text)
    {
        var last = 0;
        for (var i = 0; i < text.Length; i += StringInfo.GetNextTextElementLength(text, i)) last = i;
        return last;
    }

    private static string DropUnwanted(string text)
    {
        StringBuilder? kept = null;
        for (var i = 0; i < text.Length;)
        {
            var width = char.IsSurrogatePair(text, i) ? 2 : 1;
            var keep = !(width == 1 && char.IsSurrogate(text[i])) && IsAllowed(char.ConvertToUtf32(text, i));
            if (!keep && kept is null) kept = new StringBuilder(text, 0, i, text.Length);
            if (keep) kept?.Append(text, i, width);
            i += width;
        }
        return kept?.ToString() ?? text;
    }

    private static bool IsAllowed(int codepoint) => CharUnicodeInfo.GetUnicodeCategory(codepoint) switch
    {
        UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator => false,
        UnicodeCategory.Format => IsExtender(codepoint),
        _ => true,
    };

    // Joiners and tags only mean something after a character they extend.
    private static bool IsExtender(int codepoint) =>
        codepoint is ZeroWidthNonJoiner or ZeroWidthJoiner || (codepoint >= 0xE0020 && codepoint <= 0xE007F);

    private static bool IsExtenderOnly(ReadOnlySpan<char> element, int at, out int width)
    {
        width = at + 1 < element.Length && char.IsSurrogatePair(element[at], element[at + 1]) ? 2 : 1;
        var codepoint = width == 2 ? char.ConvertToUtf32(element[at], element[at + 1]) : element[at];
        return IsExtender(codepoint);
    }

    private static ReadOnlySpan<char> Cap(ReadOnlySpan<char> element)
    {
        if (element.Length <= MaxCharacterUnits) return element;
        var end = MaxCharacterUnits;
        if (char.IsLowSurrogate(element[end]) && char.IsHighSurrogate(element[end - 1])) end--;
        // A joiner left at the cut would glue this character to the next one.
        while (end > 1 && element[end - 1] is (char)ZeroWidthJoiner or (char)ZeroWidthNonJoiner) end--;
        return element[..end];
    }
}
