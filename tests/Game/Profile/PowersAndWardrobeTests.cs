/*
 * Checks the profile's powers, its equipped and owned items, and the texture chosen for an outfit.
 * A test starts the game on a document, through Start or the fixture directly, calls the profile,
 * and compares its fields with the file deciphered again. Start also gathers power announcements
 * in a list; loading adds the first entry, so tests interested in later ones clear the list or
 * skip that entry. Texture lists go in through the fixture's Design, which has to be set before
 * the start because it runs while the scene is built.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Profile;

public sealed class PowersAndWardrobeTests : IDisposable
{
    private readonly ProfileFixture fixture = new();
    private readonly List<string> powerEvents = new();

    public void Dispose() => fixture.Dispose();

    private UserProfile Start(string? document = ProfileFixture.Document)
    {
        // The event is static and this runs right after the profile is added to the scene, early
        // enough to catch the "power" that the load announces.
        fixture.Design = _ => UserProfile.OnPowerCountUpdated += powerEvents.Add;
        fixture.Start(document);
        return fixture.Profile;
    }

    [Fact]
    public void PowersLoadInDocumentOrderAndTheLoadAnnouncesThem()
    {
        Start();
        Assert.Equal(["power"], powerEvents);
        var shield = UserProfile.PowerDetails[1];
        Assert.Equal((2, 2, "Shield", 150), (shield._powerId, shield._powerCount, shield._powerDesc, shield._powerValue));
        // Three, because the load also takes the Power nested inside Group, not only the direct
        // children of Powers.
        Assert.Equal(3, UserProfile.PowerDetails.Count);
    }

    /// <summary>
    /// Id 2 occurs twice, priced 150 and then 999 in the nested copy, so 150 shows that the first
    /// match wins. The unknown id 9 gives 0, 0 and null instead of an exception.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 150, "Shield")]
    [InlineData(1, 0, 100, "Magnet")]
    [InlineData(9, 0, 0, null)]
    public void LookupsTakeTheFirstPowerWithTheIdOrNothing(int id, int count, int price, string? name)
    {
        var profile = Start();
        Assert.Equal(count, profile.GetPowerCount(id));
        Assert.Equal(price, profile.GetPowerCoinValue(id));
        Assert.Equal(name, profile.GetPowerDetails(id)?._powerDesc);
    }

    [Fact]
    public void SettingAKnownPowerUpdatesRecordEveryElementAndAnnouncesIt()
    {
        var profile = Start();
        powerEvents.Clear();
        profile.SetPowerCount(2, 5);
        Assert.Equal(5, profile.GetPowerCount(2));
        Assert.Equal(["power"], powerEvents);
        var saved = fixture.Saved().Root!.Descendants("Power").Select(p => (p.Attribute("id")!.Value, p.Attribute("value")!.Value));
        // Both elements with id 2 go from 2 to 5, the nested copy included, although a lookup
        // reads only the first; id 1 keeps its 0.
        Assert.Equal([("1", "0"), ("2", "5"), ("2", "5")], saved);
    }

    [Fact]
    public void SettingAnUnknownPowerChangesNothingButStillSaves()
    {
        var profile = Start();
        powerEvents.Clear();
        // With the file gone, reading it back below succeeds only if the call wrote it again.
        File.Delete(fixture.FilePath);
        profile.SetPowerCount(9, 5);
        Assert.Empty(powerEvents);
        Assert.Equal([0, 2, 2], UserProfile.PowerDetails.Select(p => p._powerCount));
        Assert.Equal(ProfileFixture.Document, fixture.Saved().ToString());
    }

    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(-3, true)]
    public void APowerIsUnlockedByAnyNonZeroPreference(int? stored, bool unlocked)
    {
        var profile = Start();
        // A null row writes no preference and so covers the unset key, while 0 covers a stored
        // one; both read as locked.
        if (stored is { } value) World.Services.Preferences.SetInt("Power_3_Unlocked", value);
        Assert.Equal("Power_3_Unlocked", UserProfile.PowerUnlockKey(3));
        Assert.Equal(unlocked, profile.GetPowerUnlockStatus(3));
    }

    /// <summary>
    /// The starting lists are those of the fixture document. Id 1 is new to "10,11", since neither
    /// entry equals it, and gives "10,11,1"; id 11 is found there, so the list stays as it was and
    /// only the equipped value changes.
    /// </summary>
    [Theory]
    [InlineData("dress", 3, "1,2,3")]
    [InlineData("dress", 2, "1,2")]
    [InlineData("animation", 1, "10,11,1")]
    [InlineData("animation", 11, "10,11")]
    [InlineData("character", 4, "1,2,4")]
    [InlineData("net", 1, "1")]
    public void EquippingRecordsNewIdsAndKeepsKnownOnes(string category, int id, string expectedList)
    {
        var profile = Start();
        var (element, attribute, equip, field, owned) = Category(profile, category);
        File.Delete(fixture.FilePath);

        equip(id);

        Assert.Equal(id, field());
        Assert.Equal(expectedList, owned());
        var saved = fixture.SavedElement(element);
        Assert.Equal(expectedList, saved.Attribute(attribute)!.Value);
        Assert.Equal(id.ToString(), saved.Attribute("value")!.Value);
        // The skipped entry is the load's own announcement; equipping must add no power event
        // after it.
        Assert.Empty(powerEvents.Skip(1));
    }

    [Fact]
    public void WithoutADocumentNothingIsEquippedOrWritten()
    {
        Directory.CreateDirectory(fixture.DataDirectory);
        var kept = ProfileFixture.UnderAnotherKey(ProfileFixture.Document);
        File.WriteAllText(fixture.FilePath, kept);
        // Null makes the fixture write no document, so the profile meets the file enciphered under
        // the other key and is left without one.
        var profile = Start(document: null);
        Assert.Null(profile.xdoc_userData);

        profile.UpdateCharacterID(4);
        profile.SetPowerCount(1, 3);
        Assert.Equal(0, profile.CharacterID);
        Assert.Equal(kept, File.ReadAllText(fixture.FilePath));
        // Joining the four lists gives "" only if each of them is empty or null.
        Assert.Equal("", profile.GetOwenedDressIDs() + profile.GetOwenedAnimationIDs() + profile.GetOwenedCharacterIDs() + profile.GetOwenedNetIDs());
        Assert.False(profile.CheckForAllDressPurchased() || profile.CheckForAllAnimationPurchased() || profile.CheckForAllCharacterPurchased());
    }

    /// <summary>
    /// The test is for exactly 11 pieces, whatever they hold: ",2" up to 11 has an empty piece plus
    /// ten ids and passes, 2 to 11 has ten and fails, and twelve fail as well.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11", true)]
    [InlineData(",2,3,4,5,6,7,8,9,10,11", true)]
    [InlineData("2,3,4,5,6,7,8,9,10,11", false)]
    [InlineData("1,2,3,4,5,6,7,8,9,10,11,12", false)]
    public void AllAnimationsOwnedCountsEveryPieceOfTheList(string owned, bool expected)
    {
        var profile = Start(ProfileFixture.Document.Replace("OwenedAnimations=\"10,11\"", $"OwenedAnimations=\"{owned}\""));
        Assert.Equal(expected, profile.CheckForAllAnimationPurchased());
    }

    /// <summary>
    /// Characters need four pieces, and a leading empty one counts: ",2,3,4" passes. Dresses need
    /// as many pieces as there are textures: three against four fails, while ",2" against two
    /// passes.
    /// </summary>
    [Theory]
    [InlineData("1,2,3,4", "1,2,3", 4, true, false)]
    [InlineData("1,2", "1,2,3", 3, false, true)]
    [InlineData(",2,3,4", ",2", 2, true, true)]
    public void AllCharactersAndDressesOwnedCountAgainstTheirTotals(string characters, string dresses, int textures, bool allCharacters, bool allDresses)
    {
        // Dresses are counted against the textures of the equipped character, character 2 here.
        fixture.Design = p => p.CharacterTexturesList.AddRange([Outfits(1, 7), Outfits(2, textures)]);
        var document = ProfileFixture.Document
            .Replace("OwenedCharacters=\"1,2\"", $"OwenedCharacters=\"{characters}\"")
            .Replace("OwenedDresses=\"1,2\"", $"OwenedDresses=\"{dresses}\"");
        // Character 1 has seven textures, which no row's dress list reaches, so counting against
        // the wrong character would fail the rows that expect true.
        fixture.Start(document);
        Assert.Equal(allCharacters, fixture.Profile.CheckForAllCharacterPurchased());
        Assert.Equal(allDresses, fixture.Profile.CheckForAllDressPurchased());
    }

    /// <summary>
    /// Character and dress fall back separately, with one log line each. Character 5 becomes 1
    /// while dress 2 stays, giving "c1d2" and one line; 0 and 0 both fall back, giving "c1d1" and
    /// two.
    /// </summary>
    [Theory]
    [InlineData(2, 3, "c2d3", 0)]
    [InlineData(0, 0, "c1d1", 2)]
    [InlineData(5, 2, "c1d2", 1)]
    [InlineData(1, 9, "c1d1", 1)]
    public void AnOutfitOutsideTheListsFallsBackToIdOneWithALogLine(int character, int dress, string expected, int logLines)
    {
        fixture.Design = p => p.CharacterTexturesList.AddRange([Outfits(1, 3), Outfits(2, 3)]);
        fixture.Start();
        // Capturing begins after the start, so only lines from the lookup are counted.
        using var log = Log.CaptureThread();
        Assert.Equal(expected, fixture.Profile.GetOutfitTexture(character, dress)!.Name);
        Assert.Equal(logLines, log.All.Count);
    }

    [Fact]
    public void WithNoOutfitsAtAllThereIsNoTextureToWear()
    {
        fixture.Start();
        Assert.Null(fixture.Profile.GetOutfitTexture(1, 1));
        // An entry with an empty texture list has no first dress to fall back to either, so it
        // gives null.
        Assert.Null(new CharacterTextures { CharacterID = 1 }.GetDressTexture(1));
    }

    /// <summary>
    /// Ids count from one, so dress d sits at index d - 1, and the name, such as "c2d3", tells
    /// which entry a lookup chose.
    /// </summary>
    private static CharacterTextures Outfits(int character, int dresses)
    {
        var entry = new CharacterTextures { CharacterID = character };
        for (var d = 1; d <= dresses; d++) entry.TextureList.Add(ProfileFixture.MakeTexture($"c{character}d{d}"));
        return entry;
    }

    /// <summary>
    /// Field and Owned are delegates so that the test can read them after Equip has run. Any name
    /// not listed is handled as the net, so a misspelt category would not fail here.
    /// </summary>
    private static (string Element, string Attribute, Action<int> Equip, Func<int> Field, Func<string> Owned) Category(UserProfile p, string name) => name switch
    {
        "dress" => ("PlayerDressID", "OwenedDresses", p.UpdateDressID, () => p.DressID, p.GetOwenedDressIDs),
        "animation" => ("DanceAnimationID", "OwenedAnimations", p.UpdateAnimationID, () => p.AnimationID, p.GetOwenedAnimationIDs),
        "character" => ("PlayerCharacterID", "OwenedCharacters", p.UpdateCharacterID, () => p.CharacterID, p.GetOwenedCharacterIDs),
        _ => ("PlayerNetID", "OwenedNets", p.UpdateNetID, () => p.NetID, p.GetOwenedNetIDs),
    };
}
