/*
 * Checks how the profile file is created, loaded, repaired, set aside and saved. Most tests place
 * a file in the fixture's data directory, start the game with a null document so that this file is
 * the one loaded, and then look at the profile, the log and the bytes on disk. Three outcomes are
 * kept apart: a damaged file is moved to ".corrupt" and replaced by the default, a file under
 * another key stays in place and nothing is stored, and a file lacking some entries is completed.
 * The class shares a collection with ProfileKeyTests, so xUnit does not run them in parallel while
 * they change the key's environment variable.
 */
using System.Text;
using System.Xml.Linq;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Profile;

[Collection(ProcessWide.Name)]
public sealed class ProfileFileTests : IDisposable
{
    private readonly ProfileFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TheFirstRunWritesTheDefaultEncipheredAndLoadsItBack()
    {
        fixture.Start(document: null);
        var text = File.ReadAllText(fixture.FilePath);
        // Only Base64 characters may appear, so a profile written as plain XML would fail at its
        // first "<".
        Assert.Matches("^[A-Za-z0-9+/]+=*$", text);

        // What is stored is the document as XDocument prints it, so the resource is parsed and
        // printed again before the comparison instead of being compared as raw text.
        var expected = XDocument.Parse(Resources.LoadText(UserProfile.DefaultResource));
        Assert.Equal(expected.ToString(), DataEncryptor.Decrypt(text));
        var profile = fixture.Profile;
        Assert.Equal(ProfileXml.ReadInt(expected.Root!.Element("CoinValue")!, "value"), UserProfile.CoinBalance);
        Assert.Equal((1, 1, 1, 1), (profile.DressID, profile.AnimationID, profile.CharacterID, profile.NetID));
        Assert.Equal(expected.Root!.Descendants("Power").Count(), UserProfile.PowerDetails.Count);
        Assert.Equal(Device.NeverSleep, World.Services.Device.SleepTimeout);
    }

    [Fact]
    public void TheDefaultResourceHoldsEverythingTheStoreAndTheRaceRead()
    {
        var doc = XDocument.Parse(Resources.LoadText(UserProfile.DefaultResource));
        // Each category must start with item 1 equipped and with "1" as its whole owned list;
        // other tests rely on this, such as the one that expects "1,3" after dress 3 is equipped
        // on a default profile.
        foreach (var (element, owned) in new[] { ("PlayerDressID", "OwenedDresses"), ("DanceAnimationID", "OwenedAnimations"), ("PlayerCharacterID", "OwenedCharacters"), ("PlayerNetID", "OwenedNets") })
        {
            Assert.Equal(1, ProfileXml.ReadInt(doc.Root!.Element(element)!, "value"));
            Assert.Equal("1", doc.Root!.Element(element)!.Attribute(owned)!.Value);
        }
        Assert.NotNull(doc.Root!.Element("UserLevel")!.Attribute("value"));
        Assert.Equal([1, 2, 3], doc.Root!.Descendants("Power").Select(p => ProfileXml.ReadInt(p, "id")));
    }

    [Fact]
    public void TheReferenceFileLoadsAndASaveOfItsDocumentWritesTheSameBytes()
    {
        Directory.CreateDirectory(fixture.DataDirectory);
        File.Copy(ProfileVectors.EncipheredPath, fixture.FilePath);
        // This has to come after the fixture's constructor, which sets the tests' own key, and
        // before the start, which deciphers the file.
        ProfileKey.Use(ProfileVectors.Key);
        fixture.Start(document: null);
        Assert.Equal(250, UserProfile.CoinBalance);
        Assert.Equal(3, UserProfile.UserCurrentLevel);
        Assert.Equal(2, fixture.Profile.DressID);
        Assert.Equal("Shield", fixture.Profile.GetPowerDetails(2)!._powerDesc);

        UserProfile.SaveXML(fixture.Profile.xdoc_userData!, UserProfile.userDataXMLName, true);
        // Equal bytes need two things: the document must print exactly as the reference text does,
        // and enciphering must give the same output for the same text and key, with nothing random
        // in it.
        Assert.Equal(File.ReadAllBytes(ProfileVectors.EncipheredPath), File.ReadAllBytes(fixture.FilePath));
    }

    /// <summary>
    /// Deciphering fails first, because "&lt;" is not a Base64 character, which explains the
    /// FormatException in the log; the text is then read as plain XML.
    /// </summary>
    [Fact]
    public void APlainXmlFileLoadsWithOneLogEntryAndIsEncipheredAtTheNextSave()
    {
        Directory.CreateDirectory(fixture.DataDirectory);
        File.WriteAllText(fixture.FilePath, ProfileFixture.Document);
        using var log = Log.CaptureThread();
        fixture.Start(document: null);
        // One line, the exception's type and message: no stack trace, no build paths.
        Assert.Single(log.All, l => l.StartsWith("Error: FormatException: "));
        Assert.DoesNotContain(log.All, l => l.Contains(" at ") || l.Contains(".cs:"));
        Assert.Equal(100, UserProfile.CoinBalance);
        // Loading alone leaves the plain file as it was; it is the save made by AddCoins that
        // enciphers it.
        Assert.Equal(ProfileFixture.Document, File.ReadAllText(fixture.FilePath));

        UserProfile.AddCoins(1);
        Assert.DoesNotContain('<', File.ReadAllText(fixture.FilePath));
        Assert.Equal("101", fixture.SavedElement("CoinValue").Attribute("value")!.Value);
    }

    /// <summary>
    /// Each content is a function because enciphering needs the tests' key, which is set only when
    /// the fixture is constructed, while theory data may be listed before that. The torn text keeps
    /// 40 Base64 characters, which decode to 30 bytes and so do not fill whole 16-byte cipher
    /// blocks. The flipped character 100 falls in byte 75, inside the fifth block. The oversized
    /// case exceeds the limit through one name of MaxFileBytes letters, before the rest of the
    /// document is counted.
    /// </summary>
    public static TheoryData<string, Func<string>> DamagedFiles => new()
    {
        { "not well-formed", () => DataEncryptor.Encrypt("<UserData><CoinValue value=\"5\" />") },
        { "not XML at all", () => "not a profile" },
        { "a torn cipher text", () => DataEncryptor.Encrypt(ProfileFixture.Document)[..40] },
        { "a block flipped", () => Flipped(DataEncryptor.Encrypt(ProfileFixture.Document), 100) },
        { "a document type", () => DataEncryptor.Encrypt(EntitiesDoubling) },
        { "an external entity", () => DataEncryptor.Encrypt("<!DOCTYPE UserData [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>" + ProfileFixture.Document.Replace("Magnet", "&x;")) },
        { "nested too deep", () => DataEncryptor.Encrypt(ProfileFixture.Document.Replace("<Powers>", string.Concat(Enumerable.Repeat("<Powers>", 10_000))).Replace("</Powers>", string.Concat(Enumerable.Repeat("</Powers>", 10_000)))) },
        { "too big to read", () => DataEncryptor.Encrypt(ProfileFixture.Document.Replace("Magnet", new string('M', UserProfile.MaxFileBytes))) },
        { "a value that is not a number", () => DataEncryptor.Encrypt(ProfileFixture.Document.Replace("<UserLevel value=\"5\" />", "<UserLevel value=\"five\" />")) },
    };

    // Ten entities of ten each: a few hundred bytes that would expand to thousands of millions of characters.
    private static string EntitiesDoubling => "<!DOCTYPE UserData [<!ENTITY l0 \"lollollollol\">"
        + string.Concat(Enumerable.Range(1, 9).Select(k => $"<!ENTITY l{k} \"{string.Concat(Enumerable.Repeat($"&l{k - 1};", 10))}\">"))
        + "]>" + ProfileFixture.Document.Replace("Magnet", "&l9;");

    // One Base64 character changed: under our key one cipher block deciphers to noise.
    private static string Flipped(string text, int at) => text[..at] + (text[at] == 'A' ? 'B' : 'A') + text[(at + 1)..];

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void ADamagedFileIsSetAsideAndTheDefaultProfileTakesItsPlaceAndStoresWhatIsEarned(string what, Func<string> content)
    {
        Directory.CreateDirectory(fixture.DataDirectory);
        var bytes = Encoding.ASCII.GetBytes(content());
        File.WriteAllBytes(fixture.FilePath, bytes);
        using var log = Log.CaptureThread();
        fixture.Start(document: null);

        var aside = fixture.FilePath + ".corrupt";
        // The file set aside must match byte for byte, so the player's data can still be
        // recovered; the case's description is passed as the message to show which row failed.
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(aside)), what);
        Assert.Single(log.All, l => l.StartsWith("The profile UserData.xml is damaged (") && l.EndsWith($"); moved it to {aside} and started from the default profile."));
        // A failed load must not put the profile key into the log.
        Assert.DoesNotContain(log.All, l => l.Contains(ProfileFixture.TestKey));
        Assert.NotNull(fixture.Profile.xdoc_userData);
        var defaults = XDocument.Parse(Resources.LoadText(UserProfile.DefaultResource));
        var start = ProfileXml.ReadInt(defaults.Root!.Element("CoinValue")!, "value");
        Assert.Equal(start, UserProfile.CoinBalance);

        // The wallet and the store store again: what is earned reaches the new file.
        UserProfile.AddCoins(75);
        // The default owns only dress 1, so equipping 3 makes the list "1,3".
        fixture.Profile.UpdateDressID(3);
        Assert.Equal((start + 75).ToString(), fixture.SavedElement("CoinValue").Attribute("value")!.Value);
        Assert.Equal("1,3", fixture.SavedElement("PlayerDressID").Attribute("OwenedDresses")!.Value);
        // A new launch shows that the balance comes from the replacement file, which must load
        // without being set aside in its turn.
        fixture.Restart();
        Assert.Equal(start + 75, UserProfile.CoinBalance);
    }

    /// <summary>
    /// A wrong key differs from damage: one bad block condemns a file, but a file wholly under
    /// another key may be good for the build that wrote it. It therefore stays in place with no
    /// ".corrupt" copy, and the profile runs without a document.
    /// </summary>
    [Fact]
    public void AFileUnderAnotherKeyIsLeftUntouchedAndTheRunStoresNothingIntoIt()
    {
        Directory.CreateDirectory(fixture.DataDirectory);
        var bytes = Encoding.ASCII.GetBytes(ProfileFixture.UnderAnotherKey(ProfileFixture.Document));
        File.WriteAllBytes(fixture.FilePath, bytes);
        // The preferences file is written before the start, so the game finds a total of 4321 that
        // this run could overwrite.
        File.WriteAllText(Path.Combine(fixture.DataDirectory, PreferenceStore.FileName), $"{{\"ints\": {{\"{UserProfile.TotalCoinsKey}\": 4321}}}}");
        using var log = Log.CaptureThread();
        fixture.Design = _ => UserProfile.OnCoinsUpdated += _ => { };
        fixture.Start(document: null);

        Assert.Null(fixture.Profile.xdoc_userData);
        Assert.Single(log.All, l => l.StartsWith("The profile UserData.xml did not load: it is enciphered under another key"));
        Assert.Equal((0, 0, 0), (UserProfile.CoinBalance, fixture.Profile.DressID, fixture.Profile.CharacterID));
        Assert.Null(fixture.Profile.PlayerName);

        // Without a document nothing is stored, so the player's file survives for the right key,
        // and the preferences keep the balance of the profile, not this run's.
        UserProfile.AddCoins(10);
        fixture.Profile.UpdateCurrentLevel();
        fixture.Profile.UpdateDressID(3);
        fixture.Profile.SetPowerCount(1, 4);
        // Coins still count in memory, from 0 to 10, while the file and the preferences below keep
        // their old contents.
        Assert.Equal(10, UserProfile.CoinBalance);
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(fixture.FilePath)));
        Assert.False(File.Exists(fixture.FilePath + ".corrupt"));
        Assert.Equal(4321, World.Services.Preferences.GetInt(UserProfile.TotalCoinsKey));
    }

    /// <summary>
    /// The first value is what the log line must name, an element or an element and its attribute;
    /// the second is the exact text cut from the fixture document. If that text stopped matching,
    /// nothing would be cut and the check for the log line would fail.
    /// </summary>
    [Theory]
    [InlineData("UserLevel", "<UserLevel value=\"5\" />")]
    [InlineData("PlayerNetID", "<PlayerNetID value=\"1\" OwenedNets=\"1\" />")]
    [InlineData("CoinValue", "<CoinValue value=\"100\" />")]
    [InlineData("PlayerDressID/OwenedDresses", "OwenedDresses=\"1,2\" ")]
    [InlineData("Power/Desc", "Desc=\"Shield\" ")]
    public void AMissingElementGainsItsDefaultAndEverythingElseIsKeptAndStored(string missing, string cut)
    {
        using var log = Log.CaptureThread();
        fixture.Start(ProfileFixture.Document.Replace(cut, "", StringComparison.Ordinal));

        Assert.NotNull(fixture.Profile.xdoc_userData);
        Assert.Single(log.All, l => l.StartsWith("The profile UserData.xml lacked ") && l.Contains(missing));
        // A prize is paid into the file, whatever was missing.
        var coins = UserProfile.CoinBalance;
        // The sum starts from the balance just read, not from 100, because the row that cuts
        // CoinValue begins with the default's balance.
        UserProfile.AddCoins(75);
        Assert.Equal((coins + 75).ToString(), fixture.SavedElement("CoinValue").Attribute("value")!.Value);
        fixture.Profile.UpdateNetID(2);
        // In the UserLevel row this call works on an element that exists only because the load
        // added it.
        fixture.Profile.UpdateCurrentLevel();
        var saved = fixture.Saved().Root!;
        Assert.Equal("1,2", saved.Element("PlayerNetID")!.Attribute("OwenedNets")!.Value);
        // What the file had is kept: the owned lists and the powers of the player, not the default's.
        if (missing != "PlayerDressID/OwenedDresses") Assert.Equal("1,2", saved.Element("PlayerDressID")!.Attribute("OwenedDresses")!.Value);
        // The default list is "1", so "10,11" can only have come from the player's file.
        Assert.Equal("10,11", saved.Element("DanceAnimationID")!.Attribute("OwenedAnimations")!.Value);
        Assert.Equal(3, saved.Descendants("Power").Count());
        Assert.False(File.Exists(fixture.FilePath + ".corrupt"));
    }

    [Fact]
    public void ADocumentTypeIsRefusedBeforeItsEntitiesExpand()
    {
        Directory.CreateDirectory(fixture.DataDirectory);
        // Starting first creates a valid profile and keeps the cost of start-up out of the
        // measurement below.
        fixture.Start(document: null);
        File.WriteAllText(fixture.FilePath, DataEncryptor.Encrypt(EntitiesDoubling));
        // This counter only grows, whatever the collector frees, so memory used briefly by an
        // expansion would still show.
        var before = GC.GetAllocatedBytesForCurrentThread();
        // The parser is called directly because a start would handle the exception and set the
        // file aside.
        Assert.Throws<System.Xml.XmlException>(() => UserProfile.ParseXML(UserProfile.userDataXMLName, true, false));
        // The limit is 1,048,576 bytes. Fully expanded, the last entity would hold 12 letters
        // times ten to the ninth, so staying below it shows that the refusal came before any such
        // expansion.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void ABadKeyStopsStartUp()
    {
        var before = Environment.GetEnvironmentVariable(ProfileKey.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(ProfileKey.EnvironmentVariable, "too short");
            // The fixture's constructor has already set a valid key; dropping it makes the game
            // look the key up again and meet the bad one in the environment.
            ProfileKey.Use(null);
            var error = Assert.Throws<InvalidProfileKeyException>(() => fixture.Start());
            Assert.DoesNotContain("too short", error.Message);
        }
        finally
        {
            // The variable belongs to the whole process, so it is restored even if an assertion
            // fails; otherwise later tests would inherit the bad key.
            Environment.SetEnvironmentVariable(ProfileKey.EnvironmentVariable, before);
        }
    }

    [Fact]
    public void ASaveThatFailsMidwayKeepsThePreviousProfileWhole()
    {
        fixture.Start();
        var before = File.ReadAllText(fixture.FilePath);
        // The hook throws just before the new file would replace the old one, which stands in for
        // a crash halfway through a save.
        World.Services.Storage.BeforeReplace = temp => throw new IOException("power cut");
        try
        {
            // Nothing here catches an exception, so the test also shows that AddCoins does not
            // pass the failed write on to its caller.
            UserProfile.AddCoins(75);
        }
        finally
        {
            // The hook is cleared before the remaining checks, so that later saves are not made to
            // fail as well.
            World.Services.Storage.BeforeReplace = null;
        }
        Assert.Equal(before, File.ReadAllText(fixture.FilePath));
        Assert.Equal("100", fixture.SavedElement("CoinValue").Attribute("value")!.Value);
        // A single match means that the failed save left no temporary file named after the
        // profile.
        Assert.Single(Directory.GetFiles(fixture.DataDirectory, "*UserData*"));
        // The memory keeps the new values, as a failed write leaves them.
        Assert.Equal(175, UserProfile.CoinBalance);
    }
}
