/*
 * Exercises the preference store through World.Services.Preferences, with a TempDataDirectory held
 * for the length of each test. Reload plays the part of a restart: it drops what is in memory and
 * reads the file again, so an assertion after it speaks for the disk and one before it for memory.
 * No test calls a save, because each change is expected to reach the file by itself. The later
 * tests plant a file by hand before Reload, to see which contents are accepted and what becomes of
 * the rest.
 */
using System.Text;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Platform.Storage;

// This folder's namespace is also called Storage; the name here means the engine's file store.
using Storage = Dunerush.Platform.Storage;

public sealed class PreferencesTests
{
    [Fact]
    public void ValuesOfEveryTypeSurviveARestart()
    {
        using var dir = new TempDataDirectory();
        World.Services.Preferences.SetInt("TotalCoins", 1250);
        World.Services.Preferences.SetInt("Lowest", int.MinValue);
        World.Services.Preferences.SetText("PlayerName", "Zoë \"Dune\" Rush\nsecond line");
        // An empty text is a stored value, not a missing one; HasKey and the unused default
        // "absent" tell the two apart below.
        World.Services.Preferences.SetText("Empty", "");
        World.Services.Preferences.SetFloat("Volume", 0.7f);

        World.Services.Preferences.Reload();

        Assert.Equal(1250, World.Services.Preferences.GetInt("TotalCoins"));
        Assert.Equal(int.MinValue, World.Services.Preferences.GetInt("Lowest"));
        Assert.Equal("Zoë \"Dune\" Rush\nsecond line", World.Services.Preferences.GetText("PlayerName"));
        Assert.True(World.Services.Preferences.HasKey("Empty"));
        Assert.Equal("", World.Services.Preferences.GetText("Empty", "absent"));
        Assert.Equal(0.7f, World.Services.Preferences.GetFloat("Volume"));
    }

    /// <summary>
    /// Values that a short decimal form or a plain number format would lose: a third needs nine
    /// significant digits, and NaN and infinity have no JSON number. 16777217 is 2^24 + 1, which no
    /// float can hold, so that row really tests 16777216.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(-0f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    [InlineData(16777217f)]
    public void FloatsRoundTripBitForBit(float value)
    {
        using var dir = new TempDataDirectory();
        World.Services.Preferences.SetFloat("f", value);
        World.Services.Preferences.Reload();

        // Bits are compared because -0f equals 0f as a number, which would hide a lost sign. The
        // default of 12f matches no row, so a missing key fails too.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(World.Services.Preferences.GetFloat("f", 12f)));
    }

    [Fact]
    public void AbsentKeysAndKeysOfAnotherTypeGiveTheDefault()
    {
        using var dir = new TempDataDirectory();
        World.Services.Preferences.SetInt("Power_2_Unlocked", 1);
        World.Services.Preferences.SetFloat("Volume", 0.5f);
        World.Services.Preferences.SetText("PlayerName", "Sam");

        // With no default given, an absent key reads as 0, 0f or the empty text.
        Assert.Equal(0, World.Services.Preferences.GetInt("Missing"));
        Assert.Equal(7, World.Services.Preferences.GetInt("Missing", 7));
        Assert.Equal(0f, World.Services.Preferences.GetFloat("Missing"));
        Assert.Equal("", World.Services.Preferences.GetText("Missing"));
        Assert.Equal("Player", World.Services.Preferences.GetText("Missing", "Player"));

        // Values are not converted between types: the stored int 1 is not read as 1f or "1", and
        // the caller's default comes back instead.
        Assert.Equal(-1f, World.Services.Preferences.GetFloat("Power_2_Unlocked", -1f));
        Assert.Equal("none", World.Services.Preferences.GetText("Power_2_Unlocked", "none"));
        Assert.Equal(-1, World.Services.Preferences.GetInt("Volume", -1));
        Assert.Equal(-1, World.Services.Preferences.GetInt("PlayerName", -1));
    }

    [Fact]
    public void SettingAKeyWithAnotherTypeReplacesItsValue()
    {
        using var dir = new TempDataDirectory();
        World.Services.Preferences.SetInt("k", 3);
        World.Services.Preferences.SetText("k", "three");
        // A key belongs to one type at a time. Reloading shows that the old int left the file as
        // well, since a file with one key under two types is refused as malformed.
        World.Services.Preferences.Reload();

        Assert.Equal("three", World.Services.Preferences.GetText("k"));
        Assert.Equal(0, World.Services.Preferences.GetInt("k"));
    }

    [Fact]
    public void DeletesAreKeptAcrossARestart()
    {
        using var dir = new TempDataDirectory();
        World.Services.Preferences.SetInt("a", 1);
        World.Services.Preferences.SetText("b", "two");
        World.Services.Preferences.SetFloat("c", 3f);

        World.Services.Preferences.Delete("a");
        // Deleting a key that was never set is allowed and changes nothing.
        World.Services.Preferences.Delete("never-set");
        // Without this Reload the checks would pass even if the deletion had stayed in memory.
        World.Services.Preferences.Reload();
        Assert.False(World.Services.Preferences.HasKey("a"));
        Assert.True(World.Services.Preferences.HasKey("b"));
        Assert.True(World.Services.Preferences.HasKey("c"));

        World.Services.Preferences.DeleteAll();
        World.Services.Preferences.Reload();
        Assert.False(World.Services.Preferences.HasKey("b"));
        Assert.False(World.Services.Preferences.HasKey("c"));
        Assert.Equal(5, World.Services.Preferences.GetInt("a", 5));
    }

    [Fact]
    public void AChangeWhoseWriteFailsIsKeptInMemoryAndNotOnDisk()
    {
        using var dir = new TempDataDirectory();
        World.Services.Preferences.SetInt("TotalCoins", 100);
        // The hook runs before the new file replaces the old one, so throwing here acts out a full
        // disk with the earlier file still in place.
        World.Services.Storage.BeforeReplace = _ => throw new IOException("disk full");

        // The store takes the failure on itself: these calls must not throw, and the game goes on
        // with the new values.
        World.Services.Preferences.SetInt("TotalCoins", 200);
        World.Services.Preferences.SetInt("Power_1_Unlocked", 1);
        Assert.Equal((200, 1), (World.Services.Preferences.GetInt("TotalCoins"), World.Services.Preferences.GetInt("Power_1_Unlocked")));

        World.Services.Storage.BeforeReplace = null;
        World.Services.Preferences.Reload();
        // Reload goes back to the last file written whole, so the coins return to 100 and the key
        // set after the failure is gone.
        Assert.Equal((100, false), (World.Services.Preferences.GetInt("TotalCoins"), World.Services.Preferences.HasKey("Power_1_Unlocked")));
        // The failed writes must leave no temporary file beside the preferences.
        Assert.Equal([PreferenceStore.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void TheStoreFollowsTheDataDirectory()
    {
        using var dir = new TempDataDirectory();
        World.Services.Preferences.SetInt("TotalCoins", 100);
        // The test does not create this folder; the first write there has to.
        var other = Path.Combine(dir.Path, "other");

        World.Services.Storage.Directory = other;
        // Setting Directory is enough to switch stores, with no call to Reload; values of the old
        // folder must not show through.
        Assert.False(World.Services.Preferences.HasKey("TotalCoins"));
        World.Services.Preferences.SetInt("TotalCoins", 5);
        Assert.True(File.Exists(Path.Combine(other, PreferenceStore.FileName)));

        World.Services.Storage.Directory = dir.Path;
        // The 5 went to the other folder, so this one still holds its 100.
        Assert.Equal(100, World.Services.Preferences.GetInt("TotalCoins"));
    }

    /// <summary>
    /// Each row breaks one rule: JSON cut short, no content, a root that is not an object, a
    /// fraction or 99999999999 (above int's 2147483647) among the ints, a float written as a bare
    /// number or an unparsable word, a text that is a number, one key under two types, an unknown
    /// section, and half a surrogate pair in a value or a key. The last two rows are labels for
    /// bytes built in the test.
    /// </summary>
    [Theory]
    [InlineData("{ \"ints\": { \"TotalCoins\": 12 ")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("{ \"ints\": { \"TotalCoins\": 1.5 } }")]
    [InlineData("{ \"ints\": { \"TotalCoins\": 99999999999 } }")]
    [InlineData("{ \"floats\": { \"Volume\": 0.5 } }")]
    [InlineData("{ \"floats\": { \"Volume\": \"loud\" } }")]
    [InlineData("{ \"texts\": { \"PlayerName\": 7 } }")]
    [InlineData("{ \"ints\": { \"k\": 1 }, \"texts\": { \"k\": \"one\" } }")]
    [InlineData("{ \"colours\": { } }")]
    [InlineData("{ \"texts\": { \"PlayerName\": \"\\ud800\" } }")]
    [InlineData("{ \"ints\": { \"\\udc00\": 1 } }")]
    [InlineData("invalid UTF-8")]
    [InlineData("over the size bound")]
    public void AMalformedFileIsMovedAsideLoggedOnceAndTheStoreStartsEmpty(string contents)
    {
        using var dir = new TempDataDirectory();
        var path = dir.File(PreferenceStore.FileName);
        // The byte 0xFF never occurs in UTF-8, and a string could not carry it here. The oversized
        // file is well formed, with a name of MaxFileBytes letters, so its length is the sole
        // reason to refuse it.
        byte[] bytes = contents switch
        {
            "invalid UTF-8" => [.. "{ \"texts\": { \"PlayerName\": \"Sam"u8, 0xFF, .. "\" } }"u8],
            "over the size bound" => Encoding.UTF8.GetBytes("{ \"texts\": { \"PlayerName\": \"" + new string('x', PreferenceStore.MaxFileBytes) + "\" } }"),
            _ => Encoding.UTF8.GetBytes(contents),
        };
        File.WriteAllBytes(path, bytes);
        using var log = Log.CaptureThread();

        World.Services.Preferences.Reload();

        Assert.False(World.Services.Preferences.HasKey("TotalCoins"));
        // The player's bytes are kept unchanged under the new name, so nothing in a damaged file
        // is lost.
        Assert.Equal(bytes, File.ReadAllBytes(path + PreferenceStore.CorruptSuffix));
        Assert.False(File.Exists(path));
        var line = Assert.Single(log.All);
        // The reason inside the parentheses differs from row to row, so just the text around it is
        // checked.
        Assert.StartsWith($"Preferences file {path} was unreadable (", line);
        Assert.EndsWith($"); moved it to {path}{PreferenceStore.CorruptSuffix} and started empty.", line);

        // The refused file no longer stands in the way: the next change writes a fresh one that
        // reads back.
        World.Services.Preferences.SetInt("TotalCoins", 3);
        World.Services.Preferences.Reload();
        Assert.Equal(3, World.Services.Preferences.GetInt("TotalCoins"));
    }

    [Fact]
    public void AnUnreadableFileGoesPastAFolderInTheWayOfItsSetAsideNameAndTheStoreStartsEmpty()
    {
        using var dir = new TempDataDirectory();
        var path = dir.File(PreferenceStore.FileName);
        File.WriteAllText(path, "{ \"ints\": ");
        // A folder holds the set-aside name, with a file inside that must survive, so the store
        // has to pick another name.
        Directory.CreateDirectory(path + PreferenceStore.CorruptSuffix);
        File.WriteAllText(Path.Combine(path + PreferenceStore.CorruptSuffix, "in the way"), "");
        using var log = Log.CaptureThread();

        World.Services.Preferences.Reload();

        var line = Assert.Single(log.All);
        Assert.StartsWith($"Preferences file {path} was unreadable (", line);
        // The next name tried adds ".1" after the suffix, and the log must give the name really
        // used.
        Assert.EndsWith($"moved it to {path}{PreferenceStore.CorruptSuffix}.1 and started empty.", line);
        Assert.True(File.Exists(Path.Combine(path + PreferenceStore.CorruptSuffix, "in the way")));
        Assert.Equal("{ \"ints\": ", File.ReadAllText(path + PreferenceStore.CorruptSuffix + ".1"));
        Assert.False(World.Services.Preferences.HasKey("TotalCoins"));
        World.Services.Preferences.SetInt("TotalCoins", 3);
        World.Services.Preferences.Reload();
        Assert.Equal(3, World.Services.Preferences.GetInt("TotalCoins"));
    }

    [Fact]
    public void AHandEditedFileIsRead()
    {
        using var dir = new TempDataDirectory();
        // An editor may add a byte order mark, put the sections in another order or leave one out,
        // as floats is here. All of that is accepted without a log line.
        File.WriteAllText(dir.File(PreferenceStore.FileName),
            "\uFEFF{ \"texts\": { \"PlayerName\": \"Ana\" }, \"ints\": { \"Power_1_Unlocked\": 1 } }");
        using var log = Log.CaptureThread();

        World.Services.Preferences.Reload();

        Assert.Equal("Ana", World.Services.Preferences.GetText("PlayerName"));
        Assert.Equal(1, World.Services.Preferences.GetInt("Power_1_Unlocked"));
        Assert.Empty(log.All);
    }
}
