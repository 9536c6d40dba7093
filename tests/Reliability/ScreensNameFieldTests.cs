/*
 * Puts awkward Unicode text into the start window's name field and checks what the field keeps,
 * what backspace takes away and what reaches the result rows, the runner and the saved game. The
 * typing tests open a GameRun, call Focus to click the field and empty it, send text through
 * World.Current.TextInput, and read field.Text only after another host step. Focus sends just
 * enough backspaces for "Player", so those runs must start with that name or a shorter one.
 * Expected values lean on RunnerNames.MaxLength, which counts whole characters as a reader sees
 * them, and FieldText.MaxCharacterUnits, which limits the UTF-16 units in one of them.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Reliability;

using Game = Dunerush.Gameplay.Game;

/// <summary>
/// Hostile names through the start window's field: overlong, control and invisible characters,
/// right-to-left scripts, emoji and stacked accents, typed one UTF-16 unit at a time as the window
/// feeds them, then carried through a race into the result rows and the saved game.
/// </summary>
public sealed class ScreensNameFieldTests
{
    /// <summary>
    /// Four emoji held together by three joiners: 11 UTF-16 units that must count as one character.
    /// </summary>
    private const string Family = "\U0001F468\u200D\U0001F469\u200D\U0001F467\u200D\U0001F466";
    /// <summary>
    /// One flag of seven code points, 14 units. The tag characters in it have category Format,
    /// which is why AssertCleanName lets that range through.
    /// </summary>
    private const string Scotland = "\U0001F3F4\U000E0067\U000E0062\U000E0073\U000E0063\U000E0074\U000E007F";
    private const string France = "\U0001F1EB\U0001F1F7";
    private const string Thumb = "\U0001F44D\U0001F3FD";
    /// <summary>
    /// Two units that look like a single é. The string comparisons here are ordinal, so a field
    /// that composed them into U+00E9 would fail.
    /// </summary>
    private const string DecomposedE = "e\u0301";

    private static string Times(string s, int n) => string.Concat(Enumerable.Repeat(s, n));

    /// <summary>(what is typed, what the field of the start window keeps).</summary>
    public static TheoryData<string, string, string> Names => new()
    {
        { "1,000 letters", Times("a", 1000), Times("a", RunnerNames.MaxLength) },
        { "1,000 emoji", Times("\U0001F600", 1000), Times("\U0001F600", RunnerNames.MaxLength) },
        { "emoji past the limit", Times("b", 11) + "\U0001F600\U0001F601", Times("b", 11) + "\U0001F600" },
        { "joined families", Times(Family, 20), Times(Family, RunnerNames.MaxLength) },
        { "flags and skin tones", Times(France + Scotland + Thumb, 5), Times(France + Scotland + Thumb, 4) },
        { "accents typed apart", Times(DecomposedE, 20), Times(DecomposedE, RunnerNames.MaxLength) },
        { "a mark on a full field", Times("c", 12) + "\u0301x", Times("c", 11) + "c\u0301" },
        { "stacked marks", "Z" + Times("\u0301", 1000) + "ed", "Z" + Times("\u0301", FieldText.MaxCharacterUnits - 1) + "ed" },
        { "tab, line breaks, DEL", "An\tn\r\nB\u007Fo\u0008b", "AnnBob" },
        { "C1 controls", "\u0080Z\u0085o\u009Fe", "Zoe" },
        { "zero-width and byte-order marks", "\uFEFFZo\u200Be\u2060\u00AD", "Zoe" },
        { "bidi overrides and isolates", "\u202Eevil\u202C\u2066x\u2069\u200F\u200E\u061C", "evilx" },
        { "line and paragraph separators", "a\u2028b\u2029c", "abc" },
        { "lone surrogates", "\uD83Dab\uDE00\uDBFF", "ab" },
        { "joiners with nothing to join", "\u200D\u200C\U000E0067Ann", "Ann" },
        { "Hebrew", "שלום עולם", "שלום עולם" },
        { "Arabic with a joiner", "محمد\u200Cعلي", "محمد\u200Cعلي" },
        { "mixed directions", "Ann אנה 123", "Ann אנה 123" },
    };

    /// <summary>
    /// The limit is met in whole characters. France, Scotland and Thumb typed five times make 15
    /// characters, and the 12 that fit are four full rounds. On a field already holding twelve
    /// letters a combining mark still joins the last one, while the x after it would be a
    /// thirteenth character and is dropped.
    /// </summary>
    [Theory]
    // Unpaired surrogates would not survive the runner's listing of the cases.
    [MemberData(nameof(Names), DisableDiscoveryEnumeration = true)]
    public void TheNameFieldKeepsWhatFitsWholeAndDropsWhatItCannotShow(string what, string typed, string kept)
    {
        // The empty callback leaves the saved game's name alone, so the field opens with the
        // "Player" that Focus expects to erase.
        using var run = new GameRun(saved: _ => { });
        var field = run.Ui.startScreen.nameInput;
        Focus(run, field);
        World.Current.TextInput.Type(typed);
        run.Host.Step();
        Assert.True(field.IsFocused, $"{what}: typed text never ends the edit");
        Assert.Equal(kept, field.Text);
        AssertCleanName(field.Text);

        // Set from outside (a saved name the game did not write) the same rules hold.
        field.Text = typed;
        Assert.Equal(kept, field.Text);
        // The text that is drawn is held by a separate display object, so it is checked apart from
        // the field's own value.
        Assert.Equal(kept, field.Display!.Text);
    }

    [Fact]
    public void BackspaceRemovesAWholeCharacterAndNeverHalfOfOne()
    {
        using var run = new GameRun(saved: _ => { });
        var field = run.Ui.startScreen.nameInput;
        Focus(run, field);
        // Eight characters of 1, 2, 11, 4, 14, 4, 1 and 2 units, below the limit of twelve, so
        // nothing is cut and eight backspaces must empty the field.
        string[] characters = ["A", DecomposedE, Family, France, Scotland, Thumb, "\u05E9", "\U0001F600"];
        World.Current.TextInput.Type(string.Concat(characters));
        run.Host.Step();
        for (var n = characters.Length; n > 0; n--)
        {
            // Checked before each backspace, so the first pass proves that everything typed
            // arrived and later ones that exactly one entry went.
            Assert.Equal(string.Concat(characters[..n]), field.Text);
            World.Current.TextInput.Backspace();
            run.Host.Step();
        }
        Assert.Equal("", field.Text);

        // A high half left waiting when backspace comes is not joined to what is typed next.
        World.Current.TextInput.Type("\uD83D");
        World.Current.TextInput.Backspace();
        World.Current.TextInput.Type("\uDE00x");
        run.Host.Step();
        Assert.Equal("x", field.Text);
    }

    [Fact]
    public void AnEmojiAndRightToLeftNameReachesTheResultRowsAndTheSavedGameAndComesBackAtTheNextLaunch()
    {
        // Nine characters as the field counts them, so the limit does not touch the name and it
        // must come through unchanged.
        var name = "Zoë" + Thumb + "אנה" + France + DecomposedE;
        var folder = Directory.CreateTempSubdirectory("dunerush-name-").FullName;
        try
        {
            // The profile reads its name from the preferences; nothing in the game writes it.
            File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), $"{{ \"texts\": {{ \"{UserProfile.PlayerNameKey}\": \"{name}\" }} }}");
            // The saved game says "Player" while the preferences hold the full name. Focus can
            // therefore clear the field, and the name found later in the saved game can only be
            // there because it was typed.
            using (var run = new GameRun(saved: g => g.playerName = "Player", folder: folder))
            {
                Assert.Equal(name, UserProfile.Instance.PlayerName);
                var ui = run.Ui;
                var field = ui.startScreen.nameInput;
                Focus(run, field);
                // The leading override and the line break are dropped like any other character
                // that cannot be shown. Typed text does not end the edit, so Enter is sent
                // separately to hand the name to the window.
                World.Current.TextInput.Type("\u202E" + name + "\n");
                World.Current.TextInput.Enter();
                run.Host.Step();
                Assert.Equal(name, ui.playerName);

                run.Options.Autoplay = true;
                try
                {
                    run.Play();
                    run.RunToResult(maxSeconds: 120);
                }
                finally
                {
                    run.Options.Autoplay = false;
                }
                // The test does not depend on who wins: it reads the rows of whichever result
                // screen is showing.
                var rows = ui.levelPassScreen.main.IsEnabled ? ui.levelPassScreen.nameScoreTexts : ui.levelFailScreen.nameScoreTexts;
                // Ordinal, because a culture comparison may treat a letter with a combining mark
                // as equal to its composed form.
                Assert.Single(rows, t => t.Text.StartsWith(name + "  x  ", StringComparison.Ordinal));
                Assert.Equal(name, run.Runner(0).Object.Name);
                Assert.Equal(name, run.ReadSaved().playerName);
                run.Host.Quit();
            }
            // No saved callback this time, so the second launch has only what the first one left
            // in the folder.
            using (var again = new GameRun(seed: 2, folder: folder))
            {
                again.Host.Step();
                Assert.Equal(name, again.Ui.startScreen.nameInput.Text);
                Assert.Equal(name, again.Manager.playerNames[0]);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void TheLongestNameTheFieldCanHoldIsSavedAndReadBackWhole()
    {
        // Each character as long as the field lets one grow: an emoji under a pile of skin tones.
        var longest = FieldText.Fit(Times("\U0001F600" + Times("\U0001F3FB", 40), 40), RunnerNames.MaxLength);
        // Each emoji goes in with 40 skin tones, 2 + 80 = 82 units, and must be cut to the unit
        // limit. The code points here are all two units long, so this exact length can only be
        // reached while MaxCharacterUnits is even.
        Assert.Equal(RunnerNames.MaxLength * FieldText.MaxCharacterUnits, longest.Length);
        var game = SavedGameFile.Blank(3);
        game.playerName = longest;
        var back = SavedGameFile.Read(SavedGameFile.Write(game));
        Assert.Equal(longest, back.playerName);
    }

    [Fact]
    public void AHostileSavedNameIsCleanedBeforeTheRunnerTakesIt()
    {
        // 400 letters with two marks each, 1,202 units with the override and the tab. The twelve
        // characters that should remain take 36 units.
        var saved = "\u202E" + Times("Q\u0301\u0302", 400) + "\t";
        using var run = new GameRun(saved: g => g.playerName = saved);
        // The field is never focused here, so the cleaning has to happen on the way from the saved
        // game and not through typing.
        run.Host.Step();
        var shown = run.Ui.startScreen.nameInput.Text;
        Assert.Equal(Times("Q\u0301\u0302", RunnerNames.MaxLength), shown);
        Assert.Equal(shown, run.Manager.playerNames[0]);
    }

    /// <summary>
    /// Holds for whatever the field keeps, whichever case produced it. The strict encoding must
    /// come before the rune loop, because EnumerateRunes turns an unpaired half into U+FFFD and
    /// would hide it.
    /// </summary>
    private static void AssertCleanName(string name)
    {
        Assert.InRange(FieldText.Count(name), 0, RunnerNames.MaxLength);
        // Well-formed UTF-16: a strict encoder refuses any unpaired half.
        _ = new UTF8Encoding(false, throwOnInvalidBytes: true).GetBytes(name);
        var info = StringInfo.GetTextElementEnumerator(name);
        while (info.MoveNext()) Assert.InRange(((string)info.Current).Length, 1, FieldText.MaxCharacterUnits);
        // Format characters are refused except the two joiners and the tag range, which joined
        // emoji, some scripts and flags such as Scotland need.
        foreach (var rune in name.EnumerateRunes())
        {
            var category = Rune.GetUnicodeCategory(rune);
            Assert.False(category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator,
                $"U+{rune.Value:X4} is kept");
            if (category == UnicodeCategory.Format) Assert.True(rune.Value is 0x200C or 0x200D or >= 0xE0020 and <= 0xE007F, $"U+{rune.Value:X4} is kept");
        }
    }

    /// <summary>Focuses the field with a click and erases the saved game's "Player".</summary>
    private static void Focus(GameRun run, UiTextInput field)
    {
        // Pointer calls take screen pixels, so the middle of the field is converted from canvas
        // units first.
        var rect = field.Rect.Rect;
        var pixel = field.Object.GetInParents<UiCanvas>()!.CanvasToScreen(new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        run.Host.PointerDown(pixel.X, pixel.Y);
        // A step after the press and another after the release let the game see them as two
        // events.
        run.Host.Step();
        run.Host.PointerUp(pixel.X, pixel.Y);
        run.Host.Step();
        Assert.True(field.IsFocused);
        for (var i = 0; i < "Player".Length; i++) World.Current.TextInput.Backspace();
        run.Host.Step();
        // A saved name longer than six characters would leave a rest here and fail before the test
        // proper begins.
        Assert.Equal("", field.Text);
    }
}
