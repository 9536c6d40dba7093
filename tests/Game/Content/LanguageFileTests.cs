/*
 * Holds the word tables to the English one: each translation must have the same keys and
 * placeholders, and both font files must draw its texts. English in turn must name the characters,
 * powers and praises, and keep the texts that other tests use as constants. Short tables given to
 * WordTable.Parse show the line format and its errors, and system locale names are matched to
 * languages through Language.FromLocale.
 */
using System.Globalization;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Game.Screens;

namespace Dunerush.Tests.Game.Content;

public class LanguageFileTests
{
    /// <summary>
    /// Built from Language.All, so a language added there is tested with no change here. English is
    /// left out as the one the others are compared with.
    /// </summary>
    public static TheoryData<string> Translations() => new(Language.All.Where(l => l.Code != Language.English).Select(l => l.Code));

    private static readonly WordTable English = WordTable.Load(Language.English);

    [Theory]
    [MemberData(nameof(Translations))]
    public void EveryLanguageHasEveryKeyWithTheSamePlaceholdersAndNoOthers(string code)
    {
        var table = WordTable.Load(code);
        // Missing keys are looked for first, then extra ones. The loop below relies on this, as
        // its lookup by key would throw on a missing one.
        Assert.Empty(English.Texts.Keys.Except(table.Texts.Keys));
        Assert.Empty(table.Texts.Keys.Except(English.Texts.Keys));
        foreach (var (key, text) in English.Texts)
        {
            Assert.False(string.IsNullOrWhiteSpace(table.Texts[key]), $"{code}: {key} is empty");
            // Both sides are sorted, so a translation may move its placeholders to suit its
            // grammar but not drop, add or rename one.
            Assert.Equal(WordTable.Placeholders(text).Order(), WordTable.Placeholders(table.Texts[key]).Order());
        }
    }

    [Fact]
    public void TheTablesNameEveryCharacterPowerAndPraiseTheGameShows()
    {
        foreach (var key in ScreensRace.PraiseKeys) Assert.NotNull(English.Find(key));
        // The keys count from 1 up to the number of characters in the outfit table, so a new
        // character there needs a name here.
        for (var k = 1; k <= OutfitTable.Load().Count; k++) Assert.NotNull(English.Find("character." + k.ToString(CultureInfo.InvariantCulture)));
        for (var k = 1; k <= ScreensStore.DefaultPowerCount(); k++) Assert.NotNull(English.Find(StoreScreen.PowerNameKey(k)));
        // English keeps the texts the screens had before there were languages.
        Assert.Equal(ScreensPause.QuitText, English.Find("quit.title"));
        Assert.Equal(ScreensLevels.StarRule, English.Find("levels.star_rule"));
        Assert.Equal(Tutorial.ScreenText, Controls.TutorialText(new InputBindings()).ToString(Words.For(Language.All[0])));
        Assert.Equal(ScreensRace.NewBestText, English.Find("result.new_best"));
        Assert.Equal(UiManager.LadderDoneTitle, English.Find("result.ladder_done"));
        Assert.Equal(ScreensRace.Praises, ScreensRace.PraiseKeys.Select(k => English.Find(k)));
    }

    // The window's font must draw every letter of every language (Arabic in the forms its letters
    // join into), in both weights: a missing one would show as a square.
    [Theory]
    [MemberData(nameof(Translations))]
    public void TheFontDrawsEveryCharacterOfEveryText(string code)
    {
        var wanted = FontGlyphs.Wanted().ToHashSet();
        foreach (var file in new[] { "DejaVuSans-Bold.ttf", "DejaVuSans.ttf" })
        {
            var font = new FontMetrics(Path.Combine(AppContext.BaseDirectory, "fonts", file));
            // A character must be in the font and in the wanted set: one the file can draw but
            // FontGlyphs.Wanted leaves out counts as missing.
            bool Has(int c) => font.Has(c) && wanted.Contains(c);
            foreach (var (key, text) in WordTable.Load(code).Texts)
            {
                // Shaping comes before the check because joined Arabic letters have code points of
                // their own. Line breaks go first, as they need no glyph.
                var shaped = ArabicJoining.Shape(text.Replace("\n", ""), Has);
                // Runes are whole code points, so a surrogate pair is looked up as one character.
                var missing = shaped.EnumerateRunes().Where(r => !Has(r.Value) && !DrawableText.IsJoiner(r.Value)).Select(r => r.ToString());
                Assert.True(!missing.Any(), $"{code} {file}: {key} has {string.Join(" ", missing)}");
            }
        }
    }

    /// <summary>
    /// Only the first equals sign splits the line, so "equals = a = b" gives "a = b". Outer spaces
    /// are trimmed and inner ones kept.
    /// </summary>
    [Theory]
    [InlineData("key = text", "key", "text")]
    [InlineData("  spaced.key   =   two  words  ", "spaced.key", "two  words")]
    [InlineData("lines = one\\ntwo", "lines", "one\ntwo")]
    [InlineData("equals = a = b", "equals", "a = b")]
    public void ALineIsAKeyAndItsText(string line, string key, string text) =>
        Assert.Equal(text, WordTable.Parse("xx", "# a note\n\n" + line + "\r\n").Find(key));

    [Theory]
    [InlineData("no equals sign", 1)]
    [InlineData("a = 1\nBad Key = 2", 2)]
    [InlineData("a = 1\n\na = 2", 3)]
    public void ABrokenLineIsRefusedWithItsNumber(string file, int line) =>
        Assert.Contains($"line {line}", Assert.Throws<InvalidDataException>(() => WordTable.Parse("xx", file)).Message);

    /// <summary>
    /// Encoding and modifier are ignored, and a region falls back to its language, so pt_PT gets
    /// pt-BR. Null means the game has no such language.
    /// </summary>
    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("pt_BR", "pt-BR")]
    [InlineData("pt_PT.UTF-8", "pt-BR")]
    [InlineData("ar_EG.UTF-8@latin", "ar")]
    [InlineData("fr-CA", "fr")]
    [InlineData("en_US.UTF-8", "en")]
    [InlineData("ru", "ru")]
    [InlineData("C", null)]
    [InlineData("POSIX", null)]
    [InlineData("ja_JP.UTF-8", null)]
    [InlineData("", null)]
    public void ASystemLocaleNamesTheLanguageTheGameSpeaks(string locale, string? code) =>
        Assert.Equal(code, Language.FromLocale(locale)?.Code);
}
