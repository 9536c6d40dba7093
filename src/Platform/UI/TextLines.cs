namespace Dunerush.Platform;

/// <summary>
/// How a text is broken into lines and sized to its widget, given a way to measure a line in a
/// font: a wrapped text breaks at spaces to fit the width; a text that does not wrap and is wider
/// than its widget, or whose lines are taller than it, is drawn smaller until it fits. The window draws by it and the tests check the
/// screens' texts by it, so both see the same lines.
/// </summary>
public static class TextLines
{
    /// <summary>Lines are this many times the font size apart.</summary>
    public const float LineAdvance = 1.15f;

    /// <summary>
    /// Breaks <paramref name="paragraphs"/> (in reading order) into <paramref name="lines"/>, each in
    /// reading order with its width, at the size <paramref name="pixels"/> shrunk as needed; returns that size.
    /// </summary>
    /// <param name="measure">The width of a line at a size.</param>
    /// <param name="height">The widget's height; 0 for no limit.</param>
    public static float Arrange(IReadOnlyList<string> paragraphs, float pixels, float width, float height, bool wrap, Func<string, float, float> measure, List<(string Line, float Width)> lines)
    {
        Break(paragraphs, pixels, width, wrap, measure, lines);
        // A long name must stay inside its row, and a long sentence inside its card: shrink rather
        // than run over the neighbours. A word wider than the widget shrinks a wrapped text too.
        for (var tries = 0; tries < 8 && width > 0f; tries++)
        {
            var widest = Widest(lines);
            var tall = Height(lines.Count, pixels);
            var across = widest > width ? width / widest : 1f;
            var down = height > 0f && tall > height ? height / tall : 1f;
            if (across >= 1f && down >= 1f) break;
            // Fewer lines come as a wrapped text gets smaller, so its height shrinks faster than its size.
            pixels *= MathF.Min(across, wrap && down < 1f ? MathF.Max(down, MathF.Sqrt(down)) : down) * 0.99f;
            Break(paragraphs, pixels, width, wrap, measure, lines);
        }
        return pixels;
    }

    /// <summary>The height of a block of <paramref name="lineCount"/> lines at a size.</summary>
    public static float Height(int lineCount, float pixels) => lineCount <= 0 ? 0f : pixels + (lineCount - 1) * pixels * LineAdvance;

    public static float Widest(List<(string Line, float Width)> lines)
    {
        var widest = 0f;
        foreach (var (_, w) in lines) widest = MathF.Max(widest, w);
        return widest;
    }

    private static void Break(IReadOnlyList<string> paragraphs, float pixels, float width, bool wrap, Func<string, float, float> measure, List<(string, float)> lines)
    {
        lines.Clear();
        foreach (var paragraph in paragraphs)
        {
            if (!wrap)
            {
                lines.Add((paragraph, measure(paragraph, pixels)));
                continue;
            }
            var line = "";
            foreach (var word in paragraph.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && measure(candidate, pixels) > width)
                {
                    lines.Add((line, measure(line, pixels)));
                    line = word;
                }
                else
                {
                    line = candidate;
                }
            }
            lines.Add((line, measure(line, pixels)));
        }
    }
}
