using Dunerush.Desktop;
using Raylib_cs;

namespace Dunerush.Tests.Desktop;

/// <summary>What the window's font can draw is read from the font file without rasterising it.</summary>
public sealed class FontGlyphsTests
{
    public static TheoryData<string> Fonts => new() { "DejaVuSans.ttf", "DejaVuSans-Bold.ttf" };

    // The glyphs that rasterising every wanted code point keeps, as the window loaded them all before.
    private static unsafe HashSet<int> Rasterised(byte[] file)
    {
        var wanted = FontGlyphs.Wanted();
        var kept = new HashSet<int>();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        fixed (byte* data = file)
        fixed (int* codepoints = wanted)
        {
            var glyphs = Raylib.LoadFontData(data, file.Length, WindowFont.AtlasPixels, codepoints, wanted.Length, FontType.Default);
            for (var i = 0; i < wanted.Length; i++)
                if (glyphs[i].Image.Width > 0 || glyphs[i].AdvanceX > 0) kept.Add(glyphs[i].Value);
            Raylib.UnloadFontData(glyphs, wanted.Length);
        }
        return kept;
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public void TheCharacterMapNamesExactlyTheGlyphsRasterisingWouldKeep(string name)
    {
        var file = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fonts", name));
        var read = FontGlyphs.Drawable(file);

        Assert.NotNull(read);
        var rasterised = Rasterised(file);
        Assert.Empty(rasterised.Except(read));
        Assert.Empty(read.Except(rasterised));
        // Every script a name may be typed in is there, and the square drawn for what is not.
        foreach (var c in "AéŁΩЖԱאسẞ→□") Assert.Contains(c, read);
    }

    [Fact]
    public void EveryWantedCodePointBelongsToOneBlockAndLatinComesFirst()
    {
        var wanted = FontGlyphs.Wanted();
        Assert.Equal(wanted.Length, wanted.Distinct().Count());
        Assert.All(wanted, c => Assert.InRange(FontGlyphs.BlockOf(c), 0, FontGlyphs.BlockCount - 1));
        Assert.All("Az09 .,!?€–“”…éñüß", c => Assert.Equal(0, FontGlyphs.BlockOf(c)));
        Assert.All("ЖΩسא□", c => Assert.NotEqual(0, FontGlyphs.BlockOf(c)));
        Assert.Equal(-1, FontGlyphs.BlockOf(0x4E2D));
    }

    [Fact]
    public void AFileThatIsNotAFontReadsAsNothing()
    {
        Assert.Null(FontGlyphs.Drawable(new byte[64]));
        Assert.Null(FontGlyphs.Drawable("not a font"u8));
    }
}
