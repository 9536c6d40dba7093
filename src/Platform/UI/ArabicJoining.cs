using System.Globalization;
using System.Text;

namespace Dunerush.Platform;

/// <summary>
/// Gives each Arabic letter the form its neighbours ask for (alone, at the end, at the start or in
/// the middle of a joined group) and joins lam with alef, using the presentation forms a font
/// carries for that. A form the font lacks leaves the letter as it was typed. Marks above and below
/// letters do not break a join; a zero-width non-joiner does, and a zero-width joiner joins.
/// Works in the order the text was typed, before it is put in drawing order.
/// </summary>
public static class ArabicJoining
{
    private const char First = '\u0621';
    private const char Last = '\u064A';
    private const char Tatweel = '\u0640';
    private const char Lam = '\u0644';
    private const char ZeroWidthJoiner = '\u200D';

    // For U+0621 to U+064A: the form standing alone in the presentation-forms block (0 for a letter
    // without forms) and how many forms follow it: 1 joins with nothing, 2 only with the letter
    // before, 4 on both sides. The forms come in the order alone, end, start, middle.
    [ProcessWide("The joining table of the Arabic letters: the same for every world, never written after it is made.")]
    private static readonly (char Alone, byte Forms)[] letters =
    [
        ('\uFE80', 1), ('\uFE81', 2), ('\uFE83', 2), ('\uFE85', 2), ('\uFE87', 2), ('\uFE89', 4), ('\uFE8D', 2), ('\uFE8F', 4),
        ('\uFE93', 2), ('\uFE95', 4), ('\uFE99', 4), ('\uFE9D', 4), ('\uFEA1', 4), ('\uFEA5', 4), ('\uFEA9', 2), ('\uFEAB', 2),
        ('\uFEAD', 2), ('\uFEAF', 2), ('\uFEB1', 4), ('\uFEB5', 4), ('\uFEB9', 4), ('\uFEBD', 4), ('\uFEC1', 4), ('\uFEC5', 4),
        ('\uFEC9', 4), ('\uFECD', 4), ('\0', 0), ('\0', 0), ('\0', 0), ('\0', 0), ('\0', 0), ('\0', 0),
        ('\uFED1', 4), ('\uFED5', 4), ('\uFED9', 4), ('\uFEDD', 4), ('\uFEE1', 4), ('\uFEE5', 4), ('\uFEE9', 4), ('\uFEED', 2),
        ('\uFEEF', 2), ('\uFEF1', 4),
    ];

    /// <summary><paramref name="text"/> with its Arabic letters in joined forms; the same string when it has none.</summary>
    public static string Shape(string text, Func<int, bool> hasGlyph)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (!HasLetters(text)) return text;
        var shaped = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (!IsShaped(c))
            {
                shaped.Append(c);
                continue;
            }
            var joinsBefore = Neighbour(text, i, -1) is { } before && JoinsOnwards(text[before]);
            var next = Neighbour(text, i, +1);
            if (c == Lam && next == i + 1 && LamAlef(text[i + 1]) is var ligature && ligature != '\0')
            {
                var form = (char)(ligature + (joinsBefore ? 1 : 0));
                if (hasGlyph(form))
                {
                    shaped.Append(form);
                    i++;
                    continue;
                }
            }
            var (alone, forms) = letters[c - First];
            var joinsAfter = forms == 4 && next is { } after && JoinsBack(text[after]);
            var index = (joinsBefore && forms > 1 ? 1 : 0) + (joinsAfter ? 2 : 0);
            // Start (2) and middle (3) follow alone (0) and end (1) in the block.
            var shape = (char)(alone + index);
            shaped.Append(hasGlyph(shape) ? shape : c);
        }
        return shaped.ToString();
    }

    private static bool HasLetters(string text)
    {
        foreach (var c in text)
            if (IsShaped(c)) return true;
        return false;
    }

    private static bool IsShaped(char c) => c is >= First and <= Last && letters[c - First].Forms > 0;

    // The nearest character on one side that is not a mark above or below a letter.
    private static int? Neighbour(string text, int at, int step)
    {
        for (var i = at + step; i >= 0 && i < text.Length; i += step)
            if (CharUnicodeInfo.GetUnicodeCategory(text[i]) is not (UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark)) return i;
        return null;
    }

    // Whether a character joins the letter after it, and whether it joins the letter before it.
    private static bool JoinsOnwards(char c) => c is Tatweel or ZeroWidthJoiner || (IsShaped(c) && letters[c - First].Forms == 4);

    private static bool JoinsBack(char c) => c is Tatweel or ZeroWidthJoiner || (IsShaped(c) && letters[c - First].Forms > 1);

    private static char LamAlef(char alef) => alef switch
    {
        '\u0622' => '\uFEF5',
        '\u0623' => '\uFEF7',
        '\u0625' => '\uFEF9',
        '\u0627' => '\uFEFB',
        _ => '\0',
    };
}
