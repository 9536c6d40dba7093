using System.Globalization;
using System.Text;

namespace Dunerush.Platform;

/// <summary>
/// Puts a line of text in the order it is drawn from left to right. The line reads left to right
/// (the game's own texts do), and each stretch of right-to-left letters (Hebrew, Arabic and their
/// neighbours) is turned around, with the spaces and signs between two such letters and the numbers
/// inside the stretch, which still read left to right. Characters move whole (a letter keeps its
/// marks), and brackets inside a turned stretch are mirrored. It is the part of the Unicode
/// bidirectional algorithm a line without embeddings needs; the marks that would change it are
/// never let into a name. A line of a right-to-left language reads right to left as a whole
/// (<c>rightToLeft</c>): then the stretches of left-to-right letters and numbers keep their order
/// inside it, and the signs at its ends stand where a right-to-left reader expects them.
/// </summary>
public static class VisualOrder
{
    private enum Kind : byte { Left, Right, Number, Neutral }

    /// <summary><paramref name="line"/> in drawing order; the same string when it holds no right-to-left letter.</summary>
    public static string Of(string line, bool rightToLeft = false)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!HasRightToLeft(line) && !(rightToLeft && line.Length > 0)) return line;

        var (starts, levels) = rightToLeft ? RightToLeftLevels(line) : Levels(line);
        var count = levels.Length;

        var order = Enumerable.Range(0, count).ToArray();
        Reverse(order, levels, 2);
        Reverse(order, levels, 1);

        var drawn = new StringBuilder(line.Length);
        foreach (var i in order)
        {
            var element = line.AsSpan(starts[i], starts[i + 1] - starts[i]);
            if (levels[i] % 2 == 1 && element.Length == 1 && Mirror(element[0]) is var mirrored && mirrored != element[0]) drawn.Append(mirrored);
            else drawn.Append(element);
        }
        return drawn.ToString();
    }

    /// <summary>
    /// How many UTF-16 units at the end of <paramref name="line"/> form the right-to-left stretch
    /// that ends it (0 when it ends in left-to-right text). <see cref="Of"/> draws them, turned
    /// round, as the same number of units at the end, so what was typed last stands at their left.
    /// </summary>
    public static int TrailingRightToLeftLength(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!HasRightToLeft(line)) return 0;
        var (starts, levels) = Levels(line);
        var count = levels.Length;
        var first = count;
        while (first > 0 && levels[first - 1] > 0) first--;
        return line.Length - starts[first];
    }

    /// <summary>Whether a character is one of the right-to-left scripts' letters or signs.</summary>
    public static bool IsRightToLeft(int codepoint) =>
        codepoint is >= 0x0590 and <= 0x08FF or >= 0xFB1D and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    // Each character's start (and the line's end after the last) and its kind, by text element.
    private static (List<int> Starts, List<Kind> Kinds) Classify(string line)
    {
        var starts = new List<int>();
        var kinds = new List<Kind>();
        for (var i = 0; i < line.Length; i += StringInfo.GetNextTextElementLength(line, i))
        {
            starts.Add(i);
            Rune.DecodeFromUtf16(line.AsSpan(i), out var rune, out _);
            kinds.Add(KindOf(rune));
        }
        starts.Add(line.Length);
        return (starts, kinds);
    }

    // Each character's start (and the line's end after the last) and its level: 0 left to right,
    // 1 a right-to-left letter or what lies between two of them, 2 a number inside such a stretch.
    private static (List<int> Starts, byte[] Levels) Levels(string line)
    {
        var (starts, kinds) = Classify(line);
        var count = kinds.Count;

        // Separators between two digits belong to the number ("1,000", "2.5").
        for (var i = 1; i + 1 < count; i++)
            if (kinds[i] == Kind.Neutral && kinds[i - 1] == Kind.Number && kinds[i + 1] == Kind.Number && IsNumberSeparator(line[starts[i]]) && starts[i + 1] - starts[i] == 1)
                kinds[i] = Kind.Number;

        var levels = new byte[count];
        var lastStrong = Kind.Left;
        for (var i = 0; i < count; i++)
        {
            switch (kinds[i])
            {
                case Kind.Left: levels[i] = 0; lastStrong = Kind.Left; break;
                case Kind.Right: levels[i] = 1; lastStrong = Kind.Right; break;
                // A number after left-to-right text is part of it; after right-to-left text it keeps
                // its own order inside the turned stretch.
                case Kind.Number: levels[i] = lastStrong == Kind.Left ? (byte)0 : (byte)2; break;
            }
        }
        for (var i = 0; i < count;)
        {
            if (kinds[i] != Kind.Neutral) { i++; continue; }
            var end = i;
            while (end < count && kinds[end] == Kind.Neutral) end++;
            var before = i > 0 && levels[i - 1] > 0;
            var after = end < count && levels[end] > 0;
            for (var j = i; j < end; j++) levels[j] = before && after ? (byte)1 : (byte)0;
            i = end;
        }

        return (starts, levels);
    }

    // The levels of a line that reads right to left: 1 for right-to-left letters and the signs
    // around them and at the line's ends, 2 for left-to-right letters, numbers, and the signs
    // between two such; a sign such as % or a decimal mark that closes a number belongs to it.
    private static (List<int> Starts, byte[] Levels) RightToLeftLevels(string line)
    {
        var (starts, kinds) = Classify(line);
        var count = kinds.Count;
        for (var i = 1; i < count; i++)
            if (kinds[i] == Kind.Neutral && kinds[i - 1] == Kind.Number && starts[i + 1] - starts[i] == 1
                && (line[starts[i]] == '%' || (i + 1 < count && kinds[i + 1] == Kind.Number && IsNumberSeparator(line[starts[i]]))))
                kinds[i] = Kind.Number;

        var levels = new byte[count];
        // A number after left-to-right letters reads with them ("Num 1"); after right-to-left ones, or first, with the line.
        var leftward = new bool[count];
        var lastStrong = Kind.Right;
        for (var i = 0; i < count; i++)
        {
            levels[i] = kinds[i] switch { Kind.Right => 1, Kind.Neutral => 0, _ => 2 };
            if (kinds[i] is Kind.Left or Kind.Right) lastStrong = kinds[i];
            leftward[i] = kinds[i] == Kind.Left || (kinds[i] == Kind.Number && lastStrong == Kind.Left);
        }
        for (var i = 0; i < count;)
        {
            if (kinds[i] != Kind.Neutral) { i++; continue; }
            var end = i;
            while (end < count && kinds[end] == Kind.Neutral) end++;
            // Between two left-to-right stretches a sign reads with them; elsewhere with the line.
            var inside = i > 0 && leftward[i - 1] && end < count && leftward[end];
            for (var j = i; j < end; j++) levels[j] = inside ? (byte)2 : (byte)1;
            i = end;
        }
        return (starts, levels);
    }

    private static bool HasRightToLeft(string line)
    {
        foreach (var c in line)
            if (IsRightToLeft(c)) return true;
        return false;
    }

    private static Kind KindOf(Rune rune)
    {
        if (Rune.IsDigit(rune)) return Kind.Number;
        if (IsRightToLeft(rune.Value)) return Kind.Right;
        return Rune.IsLetter(rune) || Rune.GetUnicodeCategory(rune) is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark ? Kind.Left : Kind.Neutral;
    }

    private static bool IsNumberSeparator(char c) => c is ',' or '.' or ':' or '/';

    // Reverses every longest stretch of the order whose levels are at least the given one.
    private static void Reverse(int[] order, byte[] levels, int atLeast)
    {
        for (var i = 0; i < order.Length;)
        {
            if (levels[order[i]] < atLeast) { i++; continue; }
            var end = i;
            while (end < order.Length && levels[order[end]] >= atLeast) end++;
            Array.Reverse(order, i, end - i);
            i = end;
        }
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        '‹' => '›',
        '›' => '‹',
        _ => c,
    };
}
