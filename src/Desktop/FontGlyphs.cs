using System.Buffers.Binary;
using Dunerush.Platform;
using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>
/// Which characters the window's font is loaded with: the scripts a player may type a name in
/// (Latin, Greek, Cyrillic, Armenian, Hebrew, Arabic with its joined forms), the punctuation,
/// currency and letter-like signs, and the arrows, shapes and symbols people put in names. Of these
/// only the ones the font file really has are kept, so every glyph in the font draws something.
/// They come in blocks: the first (Latin and the common punctuation) is rasterised when the window
/// opens, any other the first time a text needs one of its characters.
/// </summary>
public static class FontGlyphs
{
    [ProcessWide("The script blocks a font's glyphs load by: a fixed table, never written.")]
    private static readonly (int First, int Last)[][] blocks =
    [
        // Latin, its accents and the common punctuation, currency signs among it: every screen uses them.
        [(0x0020, 0x007E), (0x00A0, 0x036F), (0x2000, 0x20CF)],
        [(0x0370, 0x03FF), (0x1F00, 0x1FFF)], // Greek, Greek Extended
        [(0x0400, 0x052F)], // Cyrillic
        [(0x0530, 0x058F)], // Armenian
        [(0x0590, 0x05FF), (0xFB1D, 0xFB4F)], // Hebrew, with its presentation forms
        [(0x0600, 0x06FF), (0xFE70, 0xFEFF)], // Arabic, with its letters in their joined forms
        [(0x1E00, 0x1EFF)], // Latin Extended Additional (Vietnamese)
        [(0x20D0, 0x21FF)], // letter-like signs, number forms, arrows
        [(0x2460, 0x24FF)], // enclosed numbers and letters
        [(0x25A0, 0x27BF)], // shapes, symbols, dingbats (the square drawn for a missing character)
    ];

    public static int BlockCount => blocks.Length;

    /// <summary>Every code point asked of the font, in order.</summary>
    public static int[] Wanted() => Enumerable.Range(0, blocks.Length).SelectMany(Block).Order().ToArray();

    /// <summary>The code points of block <paramref name="block"/>; block 0 is loaded first.</summary>
    public static IEnumerable<int> Block(int block) => blocks[block].SelectMany(r => Enumerable.Range(r.First, r.Last - r.First + 1));

    /// <summary>The block a code point belongs to, or -1 for one the font is never asked for.</summary>
    public static int BlockOf(int codepoint)
    {
        for (var b = 0; b < blocks.Length; b++)
            foreach (var (first, last) in blocks[b])
                if (codepoint >= first && codepoint <= last) return b;
        return -1;
    }

    /// <summary>
    /// The wanted code points that a TrueType file draws something for: mapped to a glyph by its
    /// character map, with an outline (or the space). That is what rasterising them keeps (raylib
    /// gives an outline-less glyph but the space neither a picture nor an advance, and
    /// <see cref="DropMissing"/> drops it), read without rasterising anything. Null for a file this
    /// cannot read.
    /// </summary>
    public static HashSet<int>? Drawable(ReadOnlySpan<byte> file)
    {
        try
        {
            var cmap = Table(file, "cmap");
            var head = Table(file, "head");
            var loca = Table(file, "loca");
            if (cmap < 0 || head < 0 || loca < 0) return null;
            var longOffsets = U16(file, head + 50) == 1;
            var glyphOf = CharacterMap(file, cmap);
            if (glyphOf is null) return null;
            var drawable = new HashSet<int>();
            foreach (var codepoint in Wanted())
            {
                var glyph = glyphOf(codepoint);
                if (glyph <= 0) continue;
                var outline = longOffsets
                    ? U32(file, loca + 4 * (glyph + 1)) > U32(file, loca + 4 * glyph)
                    : U16(file, loca + 2 * (glyph + 1)) > U16(file, loca + 2 * glyph);
                if (outline || codepoint == ' ') drawable.Add(codepoint);
            }
            return drawable;
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private static int Table(ReadOnlySpan<byte> file, string tag)
    {
        if (file.Length < 12) return -1;
        var count = U16(file, 4);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + 16 * i;
            if (file[record] == tag[0] && file[record + 1] == tag[1] && file[record + 2] == tag[2] && file[record + 3] == tag[3])
                return (int)U32(file, record + 8);
        }
        return -1;
    }

    // The glyph of a code point by the file's Unicode character map: format 12 (every plane) where
    // there is one, else format 4 (the basic plane).
    private static Func<int, int>? CharacterMap(ReadOnlySpan<byte> file, int cmap)
    {
        int format4 = -1, format12 = -1;
        var count = U16(file, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + 8 * i;
            var (platform, encoding) = (U16(file, record), U16(file, record + 2));
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
            var at = cmap + (int)U32(file, record + 4);
            switch (U16(file, at))
            {
                case 4 when format4 < 0: format4 = at; break;
                case 12 when format12 < 0: format12 = at; break;
            }
        }
        var bytes = file.ToArray();
        if (format12 >= 0)
        {
            var groups = (int)U32(bytes, format12 + 12);
            return codepoint =>
            {
                for (var g = 0; g < groups; g++)
                {
                    var group = format12 + 16 + 12 * g;
                    var (start, end) = (U32(bytes, group), U32(bytes, group + 4));
                    if (codepoint >= start && codepoint <= end) return (int)(U32(bytes, group + 8) + (uint)codepoint - start);
                }
                return 0;
            };
        }
        if (format4 < 0) return null;
        var segments = U16(file, format4 + 6) / 2;
        return codepoint =>
        {
            if (codepoint > 0xFFFF) return 0;
            var ends = format4 + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var rangeOffsets = deltas + 2 * segments;
            for (var s = 0; s < segments; s++)
            {
                if (codepoint > U16(bytes, ends + 2 * s)) continue;
                var start = U16(bytes, starts + 2 * s);
                if (codepoint < start) return 0;
                var delta = U16(bytes, deltas + 2 * s);
                var rangeOffset = U16(bytes, rangeOffsets + 2 * s);
                if (rangeOffset == 0) return (codepoint + delta) & 0xFFFF;
                var glyph = U16(bytes, rangeOffsets + 2 * s + rangeOffset + 2 * (codepoint - start));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        };
    }

    private static int U16(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadUInt16BigEndian(file.Slice(at, 2));

    private static uint U32(ReadOnlySpan<byte> file, int at) => BinaryPrimitives.ReadUInt32BigEndian(file.Slice(at, 4));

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

/// <summary>
/// One weight of the window's TrueType font. What it can draw is read from the file's character map
/// when it opens; the pictures of the glyphs are rasterised into the atlas a block at a time
/// (<see cref="FontGlyphs"/>): Latin at once, another script when a text first needs it. A glyph the
/// file has is never left out: a text is made drawable (<see cref="Need"/>) before it is measured.
/// </summary>
public sealed class WindowFont : IDisposable
{
    /// <summary>The size the glyphs are rasterised at, in pixels.</summary>
    public const int AtlasPixels = 64;

    private readonly string path;
    private readonly HashSet<int> drawable;
    private readonly HashSet<int> loaded = new();
    private readonly bool[] blockLoaded = new bool[FontGlyphs.BlockCount];

    /// <summary>The font as raylib draws it; it changes when a block is added, so read it after <see cref="Need"/>.</summary>
    public Font Font { get; private set; }

    /// <summary>How many times the atlas was built, the first time included.</summary>
    public int Loads { get; private set; }

    private WindowFont(string path, HashSet<int> drawable)
    {
        this.path = path;
        this.drawable = drawable;
    }

    /// <summary>The font in the file at <paramref name="path"/> with its first block loaded, or null when raylib cannot load it.</summary>
    public static WindowFont? Open(string path) => Rasterise(path)?.Finish();

    /// <summary>
    /// The first block of the font at <paramref name="path"/> rasterised, which needs no window and
    /// may run on any thread; <see cref="Rasterised.Finish"/>, on the window's thread, packs it into
    /// the atlas. Null for a file that cannot be read as a font.
    /// </summary>
    public static unsafe Rasterised? Rasterise(string path)
    {
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var drawable = FontGlyphs.Drawable(file);
        if (drawable is null || !drawable.Contains(' ')) return null;
        var codepoints = FontGlyphs.Block(0).Where(drawable.Contains).ToArray();
        GlyphInfo* glyphs;
        fixed (byte* data = file)
        fixed (int* wanted = codepoints)
            glyphs = Raylib.LoadFontData(data, file.Length, AtlasPixels, wanted, codepoints.Length, FontType.Default);
        return glyphs is null ? null : new Rasterised(path, new WindowFont(path, drawable), (nint)glyphs, codepoints.Length);
    }

    /// <summary>A font's first block rasterised, waiting to be packed into its atlas on the window's thread.</summary>
    public sealed class Rasterised(string path, WindowFont font, nint glyphs, int count)
    {
        private bool used;

        /// <summary>
        /// Packs the glyphs into the atlas and uploads it, as raylib's own font loading does; needs the
        /// window. The glyphs go to the font made: a second call loads the file afresh.
        /// </summary>
        public unsafe WindowFont? Finish()
        {
            if (used) return Open(path);
            used = true;
            // Raylib's loading from memory, after its rasterising: the glyphs packed with 4 pixels
            // around each, the atlas uploaded, and each glyph's picture cut from the atlas.
            const int padding = 4;
            var loaded = new Font { BaseSize = AtlasPixels, GlyphCount = count, GlyphPadding = padding, Glyphs = (GlyphInfo*)glyphs };
            Rectangle* recs = null;
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            var atlas = Raylib.GenImageFontAtlas(loaded.Glyphs, &recs, count, AtlasPixels, padding, 0);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            loaded.Recs = recs;
            loaded.Texture = Raylib.LoadTextureFromImage(atlas);
            for (var i = 0; i < count; i++)
            {
                Raylib.UnloadImage(loaded.Glyphs[i].Image);
                loaded.Glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
            }
            Raylib.UnloadImage(atlas);
            if (!Raylib.IsFontValid(loaded))
            {
                Raylib.UnloadFont(loaded);
                return null;
            }
            font.Take(loaded, [0]);
            return font;
        }

        /// <summary>Lets the glyphs go unused.</summary>
        public unsafe void Discard()
        {
            if (used) return;
            used = true;
            Raylib.UnloadFontData((GlyphInfo*)glyphs, count);
        }
    }

    /// <summary>Whether the file draws this code point (loaded yet or not).</summary>
    public bool Has(int codepoint) => drawable.Contains(codepoint);

    /// <summary>Whether the atlas holds this code point now.</summary>
    public bool IsLoaded(int codepoint) => loaded.Contains(codepoint);

    /// <summary>Loads the blocks of every character of <paramref name="text"/> the file has and the atlas lacks; true when the atlas was built again.</summary>
    public bool Need(string text)
    {
        List<int>? missing = null;
        foreach (var rune in text.EnumerateRunes())
        {
            var c = rune.Value;
            if (loaded.Contains(c) || !drawable.Contains(c)) continue;
            var block = FontGlyphs.BlockOf(c);
            if (block >= 0 && !blockLoaded[block] && !(missing ??= []).Contains(block)) missing.Add(block);
        }
        return missing is not null && LoadBlocks(missing);
    }

    private unsafe bool LoadBlocks(List<int> more)
    {
        var codepoints = new List<int>(loaded.Count + 512);
        for (var b = 0; b < blockLoaded.Length; b++)
            if (blockLoaded[b] || more.Contains(b))
                codepoints.AddRange(FontGlyphs.Block(b).Where(drawable.Contains));
        var asked = codepoints.ToArray();
        // A few marks and rare letters overhang the atlas cell; raylib warns of each, and they draw well.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        var font = Raylib.LoadFontEx(path, AtlasPixels, asked, asked.Length);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        if (!Raylib.IsFontValid(font)) return false;
        Take(font, more);
        return true;
    }

    private unsafe void Take(Font font, List<int> blocks)
    {
        FontGlyphs.DropMissing(ref font);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        if (Loads > 0) Raylib.UnloadFont(Font);
        Font = font;
        Loads++;
        foreach (var b in blocks) blockLoaded[b] = true;
        loaded.Clear();
        for (var i = 0; i < font.GlyphCount; i++) loaded.Add(font.Glyphs[i].Value);
    }

    public void Dispose()
    {
        if (Loads > 0) Raylib.UnloadFont(Font);
        Loads = 0;
    }
}
