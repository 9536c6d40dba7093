using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>
/// Which characters the window's font is loaded with: the scripts a player may type a name in
/// (Latin, Greek, Cyrillic, Armenian, Hebrew, Arabic with its joined forms), the punctuation,
/// currency and letter-like signs, and the arrows, shapes and symbols people put in names. Of these
/// only the ones the font file really has are kept, so every glyph in the font draws something.
/// </summary>
internal static class FontGlyphs
{
    private static readonly (int First, int Last)[] ranges =
    [
        (0x0020, 0x007E),
        (0x00A0, 0x06FF), // Latin-1 to Arabic, with the accents, Greek, Cyrillic, Armenian and Hebrew between
        (0x1E00, 0x1FFF), // Latin Extended Additional (Vietnamese), Greek Extended
        (0x2000, 0x21FF), // punctuation, super- and subscripts, currency, letter-like signs, number forms, arrows
        (0x2460, 0x24FF), // enclosed numbers and letters
        (0x25A0, 0x27BF), // shapes, symbols, dingbats
        (0xFB1D, 0xFB4F), // Hebrew presentation forms
        (0xFE70, 0xFEFF), // Arabic letters in their joined forms
    ];

    /// <summary>Every code point asked of the font, in order.</summary>
    public static int[] Wanted() => ranges.SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1)).ToArray();

    /// <summary>
    /// Drops the glyphs the font file lacks: raylib keeps an empty entry for each, which would draw
    /// nothing where a square should stand. A glyph with neither a picture nor an advance is missing.
    /// </summary>
    public static unsafe void DropMissing(ref Font font)
    {
        var kept = 0;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            if (glyph.Image.Width <= 0 && glyph.AdvanceX <= 0)
            {
                Raylib.UnloadImage(glyph.Image);
                continue;
            }
            font.Glyphs[kept] = glyph;
            font.Recs[kept] = font.Recs[i];
            kept++;
        }
        font.GlyphCount = kept;
    }
}
