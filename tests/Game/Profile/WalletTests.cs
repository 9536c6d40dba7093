/*
 * Checks how coin and level changes travel from UserProfile's static calls to four places: the
 * in-memory balance, the update events, the preferences and the saved XML document. Each test may
 * set fixture.Design, then calls fixture.Start with the usual document or one altered by text
 * replacement, changes the profile, and compares memory with what was written. xUnit builds a new
 * instance per test, so the fixture and both recording lists begin fresh. The last tests use the
 * same fixture for the player name, the store hint and the level table.
 */
using System.Xml.Linq;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Profile;

public sealed class WalletTests : IDisposable
{
    private readonly ProfileFixture fixture = new();
    private readonly List<int> coins = new();
    private readonly List<string> levels = new();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Only assigns the callback, so it has to be called before fixture.Start; the balance of 100
    /// announced during the start is then the first entry in coins.
    /// </summary>
    private void Listen() => fixture.Design = _ =>
    {
        UserProfile.OnCoinsUpdated += coins.Add;
        UserProfile.OnUserLevelUpdated += levels.Add;
    };

    /// <summary>
    /// Reads the value back from the saved document rather than from memory, so a change that was
    /// never written fails the test.
    /// </summary>
    private int StoredCoins() => ProfileXml.ReadInt(fixture.SavedElement("CoinValue"), "value");

    [Fact]
    public void AnAwardReachesTheDisplayThePreferenceAndTheFile()
    {
        Listen();
        fixture.Start();
        Assert.Equal([100], coins);

        UserProfile.AddCoins(75);
        Assert.Equal([100, 175], coins);
        Assert.Equal(175, World.Services.Preferences.GetInt(UserProfile.TotalCoinsKey));
        Assert.Equal(175, StoredCoins());
        Assert.Equal(175, fixture.Profile.GetCoinCount());
    }

    [Fact]
    public void WithoutACoinHandlerThePreferenceIsNotTouched()
    {
        // No Listen call here, so nothing subscribes to the coin event. Balance and document still
        // go from 100 to 175, while the preference key is never created.
        fixture.Start();
        UserProfile.AddCoins(75);
        Assert.Equal(175, UserProfile.CoinBalance);
        Assert.Equal(175, StoredCoins());
        Assert.False(World.Services.Preferences.HasKey(UserProfile.TotalCoinsKey));
    }

    [Fact]
    public void DeductingMoreThanTheBalanceGoesBelowZero()
    {
        // The replacement needs the exact text of the fixture's element. If that text changed,
        // Replace would return the document as it was and the balance would end at 70 instead of
        // -10.
        fixture.Start(ProfileFixture.Document.Replace("<CoinValue value=\"100\" />", "<CoinValue value=\"20\" />"));
        UserProfile.DeductCoins(30);
        Assert.Equal(-10, UserProfile.CoinBalance);
        Assert.Equal(-10, StoredCoins());
    }

    /// <summary>
    /// The plain sums would pass the ends of int by 65: (MaxValue - 10) + 75 and (MinValue + 10) -
    /// 75. Both must stop at the limit, in memory and in the document.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue - 10, 75, int.MaxValue)]
    [InlineData(int.MinValue + 10, -75, int.MinValue)]
    public void AWalletAtTheEndOfTheRangeStaysThereInsteadOfWrapping(int stored, int amount, int expected)
    {
        fixture.Start(ProfileFixture.Document.Replace("<CoinValue value=\"100\" />", $"<CoinValue value=\"{stored}\" />"));
        // The sign of amount picks the call. DeductCoins takes a positive figure, so -75 is passed
        // as 75.
        if (amount > 0) UserProfile.AddCoins(amount); else UserProfile.DeductCoins(-amount);
        Assert.Equal(expected, UserProfile.CoinBalance);
        Assert.Equal(expected, StoredCoins());
    }

    [Fact]
    public void TheDocumentMovesByTheAmountFromItsOwnValue()
    {
        fixture.Start();
        // Sets the loaded document to 40 while the balance in memory stays 100. Adding 5 must give
        // 105 and 45, which shows that each side adds to its own value and neither is copied over
        // the other.
        ProfileXml.WriteInt(fixture.Profile.xdoc_userData!.Root!.Element("CoinValue")!, "value", 40);
        UserProfile.AddCoins(5);
        Assert.Equal(105, UserProfile.CoinBalance);
        Assert.Equal(45, StoredCoins());
    }

    [Fact]
    public void ResetEmptiesTheWalletButTheNextRunStartsWithFifty()
    {
        Listen();
        fixture.Start();
        UserProfile.ResetCoins();
        // Listeners and the balance see 0, but the document receives 50, and that is the figure
        // the restart below loads.
        Assert.Equal([100, 0], coins);
        Assert.Equal(0, UserProfile.CoinBalance);
        Assert.Equal(50, StoredCoins());

        fixture.Restart();
        Assert.Equal(50, UserProfile.CoinBalance);
    }

    [Fact]
    public void DirectCoinsSetBalanceAndDocument()
    {
        Listen();
        fixture.Start();
        UserProfile.SetDirectCoins(333);
        Assert.Equal([100, 333], coins);
        Assert.Equal(333, StoredCoins());
        Assert.Equal(333, World.Services.Preferences.GetInt(UserProfile.TotalCoinsKey));
    }

    [Fact]
    public void WithoutCoinValueTheDefaultBalanceStandsInAndAPrizeIsStored()
    {
        Listen();
        fixture.Start(ProfileFixture.Document.Replace("<CoinValue value=\"100\" />", "<!-- no wallet -->"));
        // The expected start is read from the default resource, so the test keeps holding when
        // that default is changed.
        var start = ProfileXml.ReadInt(System.Xml.Linq.XDocument.Parse(Resources.LoadText(UserProfile.DefaultResource)).Root!.Element("CoinValue")!, "value");
        Assert.Equal([start], coins);

        // A prize at the end of a race reaches the file, with the rest of the document as it was.
        UserProfile.AddCoins(75);
        Assert.Equal(start + 75, StoredCoins());
        // An attribute unrelated to coins shows that saving the prize did not swap the player's
        // document for the default one.
        Assert.Equal("10,11", fixture.SavedElement("DanceAnimationID").Attribute("OwenedAnimations")!.Value);
    }

    /// <summary>
    /// Stepping down from 1 or 0 ends at 1, and stepping up from 0 gives 1 too. Away from the floor
    /// it is a plain step, as 5 to 6 or 7 to 6.
    /// </summary>
    [Theory]
    [InlineData(0, true, 1)]
    [InlineData(5, true, 6)]
    [InlineData(7, false, 6)]
    [InlineData(1, false, 1)]
    [InlineData(0, false, 1)]
    public void TheLevelCounterStepsButNeverBelowOne(int stored, bool up, int expected)
    {
        Listen();
        fixture.Start(ProfileFixture.Document.Replace("<UserLevel value=\"5\" />", $"<UserLevel value=\"{stored}\" />"));
        Assert.Empty(levels);
        // No row expects -1, so it stays visible if the handler never runs. The handler reads the
        // file during the event, which proves that the new level is saved before listeners are
        // told.
        var savedWhenNotified = -1;
        UserProfile.OnUserLevelUpdated += _ => savedWhenNotified = ProfileXml.ReadInt(fixture.SavedElement("UserLevel"), "value");

        if (up) fixture.Profile.UpdateCurrentLevel();
        else fixture.Profile.DecreaseCurrentLevel();

        Assert.Equal(expected, UserProfile.UserCurrentLevel);
        // Exactly one notification arrives, even in the row where the level stays at 1.
        Assert.Equal([""], levels);
        Assert.Equal(expected, savedWhenNotified);
    }

    [Fact]
    public void WithoutUserLevelTheCounterStartsFromTheDefaultAndSteps()
    {
        fixture.Start(ProfileFixture.Document.Replace("<UserLevel value=\"5\" />", ""));
        Assert.Equal(1, UserProfile.UserCurrentLevel);
        fixture.Profile.UpdateCurrentLevel();
        Assert.Equal(2, UserProfile.UserCurrentLevel);
        Assert.Equal(2, ProfileXml.ReadInt(fixture.SavedElement("UserLevel"), "value"));
    }

    [Theory]
    [InlineData(null, "Player")]
    [InlineData("Sandy", "Sandy")]
    public void ThePlayerNameComesFromThePreferences(string? stored, string expected)
    {
        fixture.Design = _ =>
        {
            if (stored is not null) World.Services.Preferences.SetText(UserProfile.PlayerNameKey, stored);
        };
        fixture.Start();
        Assert.Equal(expected, fixture.Profile.PlayerName);
    }

    [Fact]
    public void TheStoreHintAnswersForItsLevels()
    {
        // The fixture's document holds level 5, which is in the list, so the hint answers yes. One
        // step down gives 4, which is not listed.
        fixture.Design = p => p.ShowStoreInfoLevels.AddRange([2, 5]);
        fixture.Start();
        Assert.True(fixture.Profile.ShowPopupOfStorenfo());
        fixture.Profile.DecreaseCurrentLevel();
        Assert.False(fixture.Profile.ShowPopupOfStorenfo());
    }

    [Fact]
    public void TheLevelTableSplitsItsObjectTypesInOrder()
    {
        fixture.Start();
        var profile = fixture.Profile;
        // One level sits inside a Set and the other directly under the root. Both must be found,
        // in document order.
        profile.xdoc_LevelData = XDocument.Parse("""
            <Levels><Set><level LevelNo="4" ObjectCount="12" ObjectType="3,1,4" /></Set><level LevelNo="5" ObjectCount="1" ObjectType="7" /></Levels>
            """);
        profile.LoadLevelData();
        var loaded = UserProfile.LevelDetails;
        Assert.Equal([4, 5], loaded.Select(l => l.LevelNumber));
        Assert.Equal(12, loaded[0].LevelObjectCount);
        Assert.Equal([3, 1, 4], loaded[0].List_LevelObjectID);

        // A reload starts a new list, so the one handed out earlier keeps its records.
        profile.xdoc_LevelData = XDocument.Parse("""<Levels><level LevelNo="1" ObjectCount="0" ObjectType="" /></Levels>""");
        // The empty ObjectType cannot be parsed as a number, so loading throws. By then
        // LevelDetails is already a new, empty list, while the variable loaded still holds the two
        // earlier records.
        Assert.Throws<FormatException>(profile.LoadLevelData);
        Assert.Equal(2, loaded.Count);
        Assert.Empty(UserProfile.LevelDetails);
    }
}
