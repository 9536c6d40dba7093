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
        Preferences.SetInt("TotalCoins", 1250);
        Preferences.SetInt("Lowest", int.MinValue);
        Preferences.SetText("PlayerName", "Zoë \"Dune\" Rush\nsecond line");
        Preferences.SetText("Empty", "");
        Preferences.SetFloat("Volume", 0.7f);

        Preferences.Reload();

        Assert.Equal(1250, Preferences.GetInt("TotalCoins"));
        Assert.Equal(int.MinValue, Preferences.GetInt("Lowest"));
        Assert.Equal("Zoë \"Dune\" Rush\nsecond line", Preferences.GetText("PlayerName"));
        Assert.True(Preferences.HasKey("Empty"));
        Assert.Equal("", Preferences.GetText("Empty", "absent"));
        Assert.Equal(0.7f, Preferences.GetFloat("Volume"));
    }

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
        Preferences.SetFloat("f", value);
        Preferences.Reload();

        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(Preferences.GetFloat("f", 12f)));
    }

    [Fact]
    public void AbsentKeysAndKeysOfAnotherTypeGiveTheDefault()
    {
        using var dir = new TempDataDirectory();
        Preferences.SetInt("Power_2_Unlocked", 1);
        Preferences.SetFloat("Volume", 0.5f);
        Preferences.SetText("PlayerName", "Sam");

        Assert.Equal(0, Preferences.GetInt("Missing"));
        Assert.Equal(7, Preferences.GetInt("Missing", 7));
        Assert.Equal(0f, Preferences.GetFloat("Missing"));
        Assert.Equal("", Preferences.GetText("Missing"));
        Assert.Equal("Player", Preferences.GetText("Missing", "Player"));

        Assert.Equal(-1f, Preferences.GetFloat("Power_2_Unlocked", -1f));
        Assert.Equal("none", Preferences.GetText("Power_2_Unlocked", "none"));
        Assert.Equal(-1, Preferences.GetInt("Volume", -1));
        Assert.Equal(-1, Preferences.GetInt("PlayerName", -1));
    }

    [Fact]
    public void SettingAKeyWithAnotherTypeReplacesItsValue()
    {
        using var dir = new TempDataDirectory();
        Preferences.SetInt("k", 3);
        Preferences.SetText("k", "three");
        Preferences.Reload();

        Assert.Equal("three", Preferences.GetText("k"));
        Assert.Equal(0, Preferences.GetInt("k"));
    }

    [Fact]
    public void DeletesAreKeptAcrossARestart()
    {
        using var dir = new TempDataDirectory();
        Preferences.SetInt("a", 1);
        Preferences.SetText("b", "two");
        Preferences.SetFloat("c", 3f);

        Preferences.Delete("a");
        Preferences.Delete("never-set");
        Preferences.Reload();
        Assert.False(Preferences.HasKey("a"));
        Assert.True(Preferences.HasKey("b"));
        Assert.True(Preferences.HasKey("c"));

        Preferences.DeleteAll();
        Preferences.Reload();
        Assert.False(Preferences.HasKey("b"));
        Assert.False(Preferences.HasKey("c"));
        Assert.Equal(5, Preferences.GetInt("a", 5));
    }

    [Fact]
    public void AChangeWhoseWriteFailsIsKeptInMemoryAndNotOnDisk()
    {
        using var dir = new TempDataDirectory();
        Preferences.SetInt("TotalCoins", 100);
        Storage.BeforeReplace = _ => throw new IOException("disk full");

        Preferences.SetInt("TotalCoins", 200);
        Preferences.SetInt("Power_1_Unlocked", 1);
        Assert.Equal((200, 1), (Preferences.GetInt("TotalCoins"), Preferences.GetInt("Power_1_Unlocked")));

        Storage.BeforeReplace = null;
        Preferences.Reload();
        Assert.Equal((100, false), (Preferences.GetInt("TotalCoins"), Preferences.HasKey("Power_1_Unlocked")));
        Assert.Equal([Preferences.FileName], Directory.GetFiles(dir.Path).Select(Path.GetFileName));
    }

    [Fact]
    public void TheStoreFollowsTheDataDirectory()
    {
        using var dir = new TempDataDirectory();
        Preferences.SetInt("TotalCoins", 100);
        var other = Path.Combine(dir.Path, "other");

        Storage.DataDirectory = other;
        Assert.False(Preferences.HasKey("TotalCoins"));
        Preferences.SetInt("TotalCoins", 5);
        Assert.True(File.Exists(Path.Combine(other, Preferences.FileName)));

        Storage.DataDirectory = dir.Path;
        Assert.Equal(100, Preferences.GetInt("TotalCoins"));
    }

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
        var path = dir.File(Preferences.FileName);
        byte[] bytes = contents switch
        {
            "invalid UTF-8" => [.. "{ \"texts\": { \"PlayerName\": \"Sam"u8, 0xFF, .. "\" } }"u8],
            "over the size bound" => Encoding.UTF8.GetBytes("{ \"texts\": { \"PlayerName\": \"" + new string('x', Preferences.MaxFileBytes) + "\" } }"),
            _ => Encoding.UTF8.GetBytes(contents),
        };
        File.WriteAllBytes(path, bytes);
        using var log = Log.Capture();

        Preferences.Reload();

        Assert.False(Preferences.HasKey("TotalCoins"));
        Assert.Equal(bytes, File.ReadAllBytes(path + Preferences.CorruptSuffix));
        Assert.False(File.Exists(path));
        var line = Assert.Single(log.All);
        Assert.StartsWith($"Preferences file {path} was unreadable (", line);
        Assert.EndsWith($"); moved it to {path}{Preferences.CorruptSuffix} and started empty.", line);

        Preferences.SetInt("TotalCoins", 3);
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("TotalCoins"));
    }

    [Fact]
    public void AnUnreadableFileGoesPastAFolderInTheWayOfItsSetAsideNameAndTheStoreStartsEmpty()
    {
        using var dir = new TempDataDirectory();
        var path = dir.File(Preferences.FileName);
        File.WriteAllText(path, "{ \"ints\": ");
        Directory.CreateDirectory(path + Preferences.CorruptSuffix);
        File.WriteAllText(Path.Combine(path + Preferences.CorruptSuffix, "in the way"), "");
        using var log = Log.Capture();

        Preferences.Reload();

        var line = Assert.Single(log.All);
        Assert.StartsWith($"Preferences file {path} was unreadable (", line);
        Assert.EndsWith($"moved it to {path}{Preferences.CorruptSuffix}.1 and started empty.", line);
        Assert.True(File.Exists(Path.Combine(path + Preferences.CorruptSuffix, "in the way")));
        Assert.Equal("{ \"ints\": ", File.ReadAllText(path + Preferences.CorruptSuffix + ".1"));
        Assert.False(Preferences.HasKey("TotalCoins"));
        Preferences.SetInt("TotalCoins", 3);
        Preferences.Reload();
        Assert.Equal(3, Preferences.GetInt("TotalCoins"));
    }

    [Fact]
    public void AHandEditedFileIsRead()
    {
        using var dir = new TempDataDirectory();
        File.WriteAllText(dir.File(Preferences.FileName),
            "\uFEFF{ \"texts\": { \"PlayerName\": \"Ana\" }, \"ints\": { \"Power_1_Unlocked\": 1 } }");
        using var log = Log.Capture();

        Preferences.Reload();

        Assert.Equal("Ana", Preferences.GetText("PlayerName"));
        Assert.Equal(1, Preferences.GetInt("Power_1_Unlocked"));
        Assert.Empty(log.All);
    }
}
