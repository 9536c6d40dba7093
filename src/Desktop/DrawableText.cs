using System.Globalization;
using System.Text;

namespace Dunerush.Desktop;

/// <summary>
/// A line of text as a font with a limited set of glyphs can draw it: every character (as a reader
/// counts them) that the font lacks any part of becomes one fallback glyph. An emoji sequence, a
/// letter of a script the font was not loaded with, or a letter with an accent typed apart thus
/// takes the room of one character, not of each of its code points. (The game runs without the
/// platform's Unicode tables, so accents typed apart are not line into the accented letter.)
/// </summary>
public static class DrawableText
{
    /// <summary>The fallback glyph for a character the font cannot draw: a white square.</summary>
    public const int MissingGlyph = 0x25A1;

    /// <param name="hasGlyph">Whether the font draws a code point.</param>
    /// <param name="fallback">The code point drawn instead of a character the font lacks.</param>
    public static string Of(string line, Func<int, bool> hasGlyph, int fallback)
    {
        if (AllDrawable(line, hasGlyph)) return line;
        var drawn = new StringBuilder(line.Length);
        var missing = char.ConvertFromUtf32(fallback);
        for (var i = 0; i < line.Length;)
        {
            var length = StringInfo.GetNextTextElementLength(line, i);
            var element = line.AsSpan(i, length);
            i += length;
            if (AllDrawable(element, hasGlyph)) drawn.Append(element);
            else drawn.Append(missing);
        }
        return drawn.ToString();
    }

    /// <summary>The zero-width joiner and non-joiner: they steer how letters join and draw nothing themselves.</summary>
    public static bool IsJoiner(int codepoint) => codepoint is 0x200C or 0x200D;

    /// <summary><paramref name="line"/> without its joiners, which a font would draw as a square.</summary>
    public static string WithoutJoiners(string line) =>
        line.Contains('\u200C') || line.Contains('\u200D') ? line.Replace("\u200C", "").Replace("\u200D", "") : line;

    private static bool AllDrawable(ReadOnlySpan<char> text, Func<int, bool> hasGlyph)
    {
        // An unpaired surrogate comes out as the replacement character, as the window's text encoder makes it.
        foreach (var rune in text.EnumerateRunes())
            if (!hasGlyph(rune.Value)) return false;
        return true;
    }
}
