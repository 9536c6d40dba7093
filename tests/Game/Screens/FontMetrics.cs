using System.Buffers.Binary;

namespace Dunerush.Tests.Game.Screens;

/// <summary>
/// What the window's TrueType font makes of a text, read from the font file itself: how tall its
/// capitals stand and how wide a line runs, sized the way the window's drawer sizes text (the
/// size is the font's whole height, ascender to descender; advances are whole pixels at the
/// 64-pixel atlas the drawer loads, then scaled).
/// </summary>
internal sealed class FontMetrics
{
    private const int AtlasSize = 64;

    private readonly int height;
    private readonly int ascent;
    private readonly int capHeight;
    private readonly ushort[] advances;
    private readonly Dictionary<int, int> glyphOf = new();

    public FontMetrics(string path)
    {
        var font = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>();
        var count = U16(font, 4);
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + 16 * i;
            tables[System.Text.Encoding.ASCII.GetString(font, entry, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8));
        }
        var hhea = tables["hhea"];
        ascent = S16(font, hhea + 4);
        height = ascent - S16(font, hhea + 6);
        var metrics = U16(font, hhea + 34);
        advances = new ushort[metrics];
        for (var i = 0; i < metrics; i++) advances[i] = U16(font, tables["hmtx"] + 4 * i);
        ReadCmap(font, tables["cmap"]);
        // The top of the outline of "H": a capital's height, whatever version of the metrics table the font carries.
        var h = glyphOf['H'];
        var longOffsets = S16(font, tables["head"] + 50) == 1;
        var loca = tables["loca"];
        var at = longOffsets ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * h)) : 2 * U16(font, loca + 2 * h);
        capHeight = S16(font, tables["glyf"] + at + 8);
    }

    /// <summary>Whether the font has a glyph for a character.</summary>
    public bool Has(int codepoint) => glyphOf.GetValueOrDefault(codepoint) != 0;

    /// <summary>How tall a capital letter stands, in pixels, in text drawn at <paramref name="px"/>.</summary>
    public float CapPixels(float px) => px * capHeight / height;

    /// <summary>Where a line's capitals stand, from the line's top down, in pixels, at <paramref name="px"/>.</summary>
    public (float top, float bottom) CapBand(float px) => ((ascent - capHeight) * px / height, ascent * px / height);

    /// <summary>How wide the drawer measures one line at <paramref name="px"/>.</summary>
    public float Width(string line, float px)
    {
        var scale = AtlasSize / (float)height;
        var total = 0;
        foreach (var rune in line.EnumerateRunes())
        {
            var glyph = glyphOf.GetValueOrDefault(rune.Value);
            total += (int)(advances[Math.Min(glyph, advances.Length - 1)] * scale);
        }
        return total * px / AtlasSize;
    }

    // The Windows Unicode map of the basic plane (format 4), the only one the game's texts need.
    private void ReadCmap(byte[] font, int cmap)
    {
        var subtables = U16(font, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var record = cmap + 4 + 8 * i;
            if (U16(font, record) != 3 || U16(font, record + 2) != 1) continue;
            var table = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 4));
            if (U16(font, table) != 4) continue;
            var segments = U16(font, table + 6) / 2;
            var ends = table + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var offsets = deltas + 2 * segments;
            for (var s = 0; s < segments; s++)
            {
                int start = U16(font, starts + 2 * s), end = U16(font, ends + 2 * s), offset = U16(font, offsets + 2 * s);
                var delta = S16(font, deltas + 2 * s);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (offset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        var at = offsets + 2 * s + offset + 2 * (c - start);
                        glyph = U16(font, at);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    glyphOf[c] = glyph;
                }
            }
            return;
        }
        throw new InvalidDataException("The font has no Unicode map of the basic plane.");
    }

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    private static short S16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));
}
