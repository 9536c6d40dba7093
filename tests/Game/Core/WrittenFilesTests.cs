/*
 * Compares what the game writes now with stored reference files, and loads those files back
 * through the current readers. WriteTheState builds the state the references hold, so its values
 * and their order must stay in step with them and with the numbers the loading test expects. The
 * other tests hold a special path to a plain counterpart: ProfileText to XDocument.ToString, on
 * one thread and on several, and the byte form of the cipher to its string form. Much of the state
 * is static, so the fixture has to be started before the profile is used.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Game.Profile;

namespace Dunerush.Tests.Game.Core;

/// <summary>
/// The files the game writes are made in buffers kept between writes. They must come out byte for
/// byte as the game wrote them before (tests/Fixtures/SavedFiles, written by the previous build for the state
/// below), whatever was written into those buffers before, and the earlier files must still load.
/// </summary>
public sealed partial class WrittenFilesTests
{
    /// <summary>
    /// The order matters because the tests slice this list: the first three files are compared byte
    /// for byte, entry 0 is the profile, and the event log comes last because its lines carry the
    /// time of writing.
    /// </summary>
    private static readonly string[] FileNames = [UserProfile.userDataXMLName, PreferenceStore.FileName, SavedGameFile.FileName, "events.jsonl"];

    private static string Earlier(string name) => Fixture.Path("SavedFiles/" + name);

    // The state the earlier build wrote tests/Fixtures/SavedFiles from, in the same order.
    private static void WriteTheState()
    {
        UserProfile.OnCoinsUpdated += _ => { };
        // Adds to the 100 coins a new profile starts with, hence the 175 the loading test expects.
        UserProfile.AddCoins(75);
        UserProfile.Instance.SetPowerCount(2, 3);
        UserProfile.Instance.UpdateDressID(2);
        // Quotes, angle brackets, an ampersand, an accented letter and a tab make the byte
        // comparison cover escaping and encoding as well.
        World.Services.Preferences.SetText("PlayerName", "Zo\u00eb \"the\" <Runner> & co\t");
        World.Services.Preferences.SetFloat("Volume", 0.3f);
        World.Services.Preferences.SetInt("Power_1_Unlocked", 1);
        var game = SavedGameFile.NewGame(26);
        game.currentLevel = 9;
        game.LevelCollection[3].stars = 2;
        game.LevelCollection[5].isOpen = true;
        game.playerName = "Zo\u00eb & <co>";
        SavedGameFile.Save(game);
        World.Services.Analytics.Initialize();
        World.Services.Analytics.Progression(ProgressionStatus.Complete, "8");
        World.Services.Analytics.Design("Level", 1f);
        // JSON has no number for NaN, so this line pins down what the log writes in its place.
        World.Services.Analytics.Design("Odd", float.NaN);
        World.Services.Social.Initialize();
        World.Services.Social.LogAppEvent("Level_Complete", 8);
        World.Services.Analytics.Progression(ProgressionStatus.Fail, "12");
    }

    /// <summary>
    /// Multiline lets the anchor match at the start of each line, so a time is found only as a
    /// line's first field. It must have seven fractional digits and end in Z, as in
    /// 2000-01-02T03:04:05.0000000Z.
    /// </summary>
    [GeneratedRegex("^\\{\"time\":\"\\d{4}-\\d\\d-\\d\\dT\\d\\d:\\d\\d:\\d\\d\\.\\d{7}Z\"", RegexOptions.Multiline)]
    private static partial Regex TimeField();

    private static string WithoutTimes(string lines) => TimeField().Replace(lines, "{\"time\":\"T\"");

    [Fact]
    public void TheSameStateIsWrittenByteForByteAsBefore()
    {
        using var fixture = new ProfileFixture(ProfileVectors.Key);
        fixture.Start(document: null);
        // Earlier saves of other sizes fill the kept buffers first, so a stale tail would show.
        UserProfile.AddCoins(123456789);
        // Taking off the same amount restores the balance, so the profile needs no other reset,
        // yet a longer number was saved in between.
        UserProfile.DeductCoins(123456789);
        World.Services.Preferences.SetText("Long", new string('x', 3000));
        World.Services.Preferences.Delete("Long");
        // 300 entries and a 900-character name make this save far larger than the 26-entry one
        // that follows it.
        var big = SavedGameFile.NewGame(300);
        big.playerName = new string('y', 900);
        SavedGameFile.Save(big);
        // The filling above must not show in the comparison. The log and the preferences are
        // deleted, and Reload then drops the values still held in memory. The saved game can stay,
        // because the next save has to replace it whole.
        File.Delete(Path.Combine(fixture.DataDirectory, "events.jsonl"));
        File.Delete(Path.Combine(fixture.DataDirectory, PreferenceStore.FileName));
        World.Services.Preferences.Reload();

        WriteTheState();

        foreach (var name in FileNames[..3])
            Assert.True(File.ReadAllBytes(Earlier(name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fixture.DataDirectory, name))), name);
        var events = File.ReadAllText(Path.Combine(fixture.DataDirectory, "events.jsonl"));
        // The final newline is trimmed first, or the split would yield an empty last line that
        // fails the match.
        Assert.All(events.TrimEnd('\n').Split('\n'), line => Assert.Matches(TimeField(), line));
        Assert.Equal(WithoutTimes(File.ReadAllText(Earlier("events.jsonl"))), WithoutTimes(events));

        // The comparison tells states apart: one coin more is another file.
        UserProfile.AddCoins(1);
        Assert.False(File.ReadAllBytes(Earlier(FileNames[0])).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fixture.DataDirectory, FileNames[0]))));
    }

    [Fact]
    public void TheFilesWrittenBeforeStillLoad()
    {
        using var fixture = new ProfileFixture(ProfileVectors.Key);
        // The files have to be in place before Start, which reads the profile. Reload then makes
        // the preferences take up theirs.
        foreach (var name in FileNames) File.Copy(Earlier(name), Path.Combine(fixture.DataDirectory, name));
        fixture.Start(document: null);
        World.Services.Preferences.Reload();

        Assert.Equal((175, 2, 3), (UserProfile.CoinBalance, fixture.Profile.DressID, fixture.Profile.GetPowerCount(2)));
        Assert.Equal(("Zo\u00eb \"the\" <Runner> & co\t", 0.3f, 1, 175),
            (World.Services.Preferences.GetText("PlayerName"), World.Services.Preferences.GetFloat("Volume"), World.Services.Preferences.GetInt("Power_1_Unlocked"), World.Services.Preferences.GetInt(UserProfile.TotalCoinsKey)));
        Assert.True(SavedGameFile.TryLoad(out var game));
        Assert.Equal((9, "Zo\u00eb & <co>", 2, true, 26), (game!.currentLevel, game.playerName, game.LevelCollection[3].stars, game.LevelCollection[5].isOpen, game.LevelCollection.Count));
        // A change rewrites each file from what it loaded, unchanged but for the change.
        World.Services.Preferences.SetInt(UserProfile.TotalCoinsKey, 175);
        SavedGameFile.Save(game);
        // Only the preferences and the saved game were rewritten just above, so the slice leaves
        // out the profile and the event log.
        foreach (var name in FileNames[1..3])
            Assert.True(File.ReadAllBytes(Earlier(name)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(fixture.DataDirectory, name))), name);
    }

    // The profile's own printer covers what the game's documents hold; the rest goes to the library's.
    [Theory]
    [InlineData("<UserData />")]
    [InlineData("<UserData a=\"\" />")]
    [InlineData("<UserData><CoinValue value=\"100\" /></UserData>")]
    [InlineData("<R><A x=\"&amp; &lt; &gt; &quot; ' \u00e9 \u4e2d\" y=\"2\"><B><C z=\"3\" /></B><D /></A><E.f-g_h i.j=\"k\" /></R>")]
    [InlineData("<R><A>text</A></R>")]
    [InlineData("<R><A></A></R>")]
    [InlineData("<R><!-- note --><A /></R>")]
    [InlineData("<R a=\"tab&#x9;line&#xA;return&#xD;\" />")]
    [InlineData("<R a=\"\u007f \u0085 \u00a0 \u2028 \u2029 \ufeff ]]&gt;\" />")]
    [InlineData("<R a=\"\U0001F3C1\" />")]
    [InlineData("<R xmlns=\"urn:x\"><A /></R>")]
    [InlineData("<R xmlns:p=\"urn:x\"><p:A p:b=\"1\" /></R>")]
    [InlineData("<?xml version=\"1.0\"?><!-- before --><R />")]
    public void TheProfileTextIsTheLibrarysText(string xml)
    {
        var doc = XDocument.Parse(xml);
        // The library sets the details to match: it leaves out the XML declaration, and an element
        // parsed with a separate end tag keeps it while a self-closed one stays self-closed.
        Assert.Equal(doc.ToString(), ProfileText.Of(doc).ToString());
    }

    // Worlds on several threads save their profiles at once (--simulate --jobs, the tests themselves).
    [Fact]
    public void ProfilesPrintedOnSeveralThreadsAtOnceEachKeepTheirOwnText()
    {
        // The four documents have the same length and differ only in the count digit, so text from
        // another thread shows up as wrong content rather than wrong size.
        var docs = Enumerable.Range(0, 4).Select(i => XDocument.Parse(
            $"<UserData>{string.Concat(Enumerable.Range(0, 40).Select(k => $"<Power id=\"{k}\" count=\"{i}\" />"))}</UserData>")).ToArray();
        // Mismatches are counted and asserted after the joins, because an exception thrown inside
        // a thread would end the test process instead of failing the test.
        var wrong = 0;
        using var start = new Barrier(docs.Length);
        var threads = docs.Select(doc => new Thread(() =>
        {
            var expected = doc.ToString();
            // The barrier releases the threads together, after each has its expected text, so that
            // their 300 prints overlap.
            start.SignalAndWait();
            for (var n = 0; n < 300; n++)
                if (!ProfileText.Of(doc).SequenceEqual(expected)) Interlocked.Increment(ref wrong);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(0, wrong);
    }

    [Fact]
    public void TheKeptCipherEnciphersAsTheStringFormAndFollowsTheKey()
    {
        try
        {
            // The second key has the same length but other content, so a cipher still holding the
            // first key would give a different result.
            foreach (var key in new[] { ProfileVectors.Key, new string('k', ProfileKey.Length) })
            {
                ProfileKey.Use(key);
                // The lengths 0, 15, 16 and 17 step across a 16-byte boundary, and the third from
                // last takes 9 UTF-8 bytes for three characters. The short text after 5000 letters
                // would expose leftovers in a reused buffer.
                foreach (var text in new[] { "", "fifteen chars!!", "sixteen chars!!!", "seventeen chars!!", "\u00e9\u4e2d\U0001F3C1", new string('z', 5000), "short again" })
                    Assert.Equal(DataEncryptor.Encrypt(text), Encoding.UTF8.GetString(DataEncryptor.EncryptToBase64Utf8(text)));
            }
        }
        finally
        {
            // The key is static, so it is cleared even after a failed assert and does not reach
            // later tests.
            ProfileKey.Use(null);
        }
    }
}
