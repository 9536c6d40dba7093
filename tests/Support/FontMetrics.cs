using System.Buffers.Binary;

namespace Dunerush.Tests.Support;

/// <summary>
/// The widths the window's font gives a line, read from the TrueType file itself: the character
/// map and each glyph's advance, scaled as the window's font loader scales them (to a 64-pixel
/// atlas: the advance times 64 over the font's ascent less its descent, cut to whole pixels, then
/// to the size drawn). With no kerning, as the window draws, a line is the sum of its advances.
/// </summary>
internal sealed class FontMetrics
{
    private const int AtlasSize = 64;
    private readonly Dictionary<int, int> advances = new();

    public FontMetrics(string path)
    {
        var font = File.ReadAllBytes(path);
        var tables = new Dictionary<string, int>();
        int count = U16(font, 4);
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + i * 16;
            tables[System.Text.Encoding.ASCII.GetString(font, entry, 4)] = (int)U32(font, entry + 8);
        }
        var hhea = tables["hhea"];
        var ascent = (short)U16(font, hhea + 4);
        var descent = (short)U16(font, hhea + 6);
        int metrics = U16(font, hhea + 34);
        var scale = AtlasSize / (float)(ascent - descent);
        var hmtx = tables["hmtx"];
        foreach (var (codepoint, glyph) in CharacterMap(font, tables["cmap"]))
        {
            var advance = U16(font, hmtx + 4 * Math.Min(glyph, metrics - 1));
            advances[codepoint] = (int)(advance * scale);
        }
    }

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    /// <summary>The width of a line (as the font draws it, every character present) at <paramref name="pixels"/>.</summary>
    public float Width(string line, float pixels)
    {
        var sum = 0;
        foreach (var rune in line.EnumerateRunes()) sum += advances.GetValueOrDefault(rune.Value);
        return sum * pixels / AtlasSize;
    }

    // The Unicode map of the Windows platform (3, 1), format 4: runs of code points to glyphs.
    private static IEnumerable<(int, int)> CharacterMap(byte[] font, int cmap)
    {
        int subtables = U16(font, cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var record = cmap + 4 + i * 8;
            if (U16(font, record) != 3 || U16(font, record + 2) != 1) continue;
            var table = cmap + (int)U32(font, record + 4);
            if (U16(font, table) != 4) continue;
            var segments = U16(font, table + 6) / 2;
            var ends = table + 14;
            var starts = ends + segments * 2 + 2;
            var deltas = starts + segments * 2;
            var offsets = deltas + segments * 2;
            for (var s = 0; s < segments; s++)
            {
                int end = U16(font, ends + s * 2), start = U16(font, starts + s * 2);
                var delta = (short)U16(font, deltas + s * 2);
                int offset = U16(font, offsets + s * 2);
                for (var c = start; c <= end && c != 0xFFFF; c++)
                {
                    int glyph;
                    if (offset == 0) glyph = (c + delta) & 0xFFFF;
                    else
                    {
                        glyph = U16(font, offsets + s * 2 + offset + (c - start) * 2);
                        if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                    }
                    if (glyph != 0) yield return (c, glyph);
                }
            }
            yield break;
        }
    }

    private static ushort U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    private static uint U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
}
