/*
 * Tests how the player's profile is loaded from and saved to its enciphered file, including first
 * runs, damaged files, bad keys and failed writes. A test usually puts a file in the fixture's
 * data folder and calls Start with a null document, which starts the profile on whatever is there;
 * Start without that argument uses the fixture's own document. Results are read from the static
 * members of UserProfile, from the fixture's profile object and from the file on disk. The key is
 * shared state as well, so it has to be in place before anything is enciphered or loaded, and a
 * test that swaps it for a moment puts it back.
 */
using System.Text;
using System.Xml.Linq;
using Dunerush.Game;
using Dunerush.Platform;

namespace Dunerush.Tests.Profile;

public sealed class ProfileFileTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of this class for each test, so each gets its own fixture,
    /// disposed when the test ends.
    /// </summary>
    private readonly ProfileFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void TheFirstRunWritesTheDefaultEncipheredAndLoadsItBack()
    {
        fixture.Start(document: null);
        var text = File.ReadAllText(fixture.FilePath);
        // Base64 characters only: plain XML would fail on its first angle bracket.
        Assert.Matches("^[A-Za-z0-9+/]+=*$", text);

        var expected = XDocument.Parse(Resources.LoadText(UserProfile.DefaultResource));
        // The default is parsed and printed again before comparing, because the saved text is the
        // document's own printed form, not the resource's exact characters.
        Assert.Equal(expected.ToString(), DataEncryptor.Decrypt(text));
        var profile = fixture.Profile;
        Assert.Equal(ProfileXml.ReadInt(expected.Root!.Element("CoinValue")!, "value"), UserProfile.CoinBalance);
        Assert.Equal((1, 1, 1, 1), (profile.DressID, profile.AnimationID, profile.CharacterID, profile.NetID));
        Assert.Equal(expected.Root!.Descendants("Power").Count(), UserProfile.PowerDetails.Count);
        Assert.Equal(Device.NeverSleep, Device.SleepTimeout);
    }

    [Fact]
    public void TheDefaultResourceHoldsEverythingTheStoreAndTheRaceRead()
    {
        var doc = XDocument.Parse(Resources.LoadText(UserProfile.DefaultResource));
        // For each kind of item, the one in use is 1 and the list of owned ones is exactly "1", so
        // a new player never wears something not owned.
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
        // Set before Start, which deciphers the copied file with the key in use at that moment.
        ProfileKey.Use(ProfileVectors.Key);
        fixture.Start(document: null);
        Assert.Equal(250, UserProfile.CoinBalance);
        Assert.Equal(3, UserProfile.UserCurrentLevel);
        Assert.Equal(2, fixture.Profile.DressID);
        Assert.Equal("Shield", fixture.Profile.GetPowerDetails(2)!._powerDesc);

        // The document goes back unchanged, so equal bytes show that enciphering the same text
        // with the same key gives the same result as the reference, down to the last byte.
        UserProfile.SaveXML(fixture.Profile.xdoc_userData!, UserProfile.userDataXMLName, true);
        Assert.Equal(File.ReadAllBytes(ProfileVectors.EncipheredPath), File.ReadAllBytes(fixture.FilePath));
    }

    [Fact]
    public void APlainXmlFileLoadsWithOneLogEntryAndIsEncipheredAtTheNextSave()
    {
        Directory.CreateDirectory(fixture.DataDirectory);
        File.WriteAllText(fixture.FilePath, ProfileFixture.Document);
        // Opened before Start, since the entry it looks for is logged during the load.
        using var log = Log.Capture();
        fixture.Start(document: null);
        // Plain XML is not base64, so decoding it throws a FormatException; that is logged and the
        // text is then read as it stands.
        Assert.Single(log.All, l => l.StartsWith("Error: System.FormatException"));
        Assert.Equal(100, UserProfile.CoinBalance);
        // Loading alone does not rewrite the file; the first change that saves does, here 100 + 1
        // coins.
        Assert.Equal(ProfileFixture.Document, File.ReadAllText(fixture.FilePath));

        UserProfile.AddCoins(1);
        Assert.DoesNotContain('<', File.ReadAllText(fixture.FilePath));
        Assert.Equal("101", fixture.SavedElement("CoinValue").Attribute("value")!.Value);
    }

    /// <summary>
    /// Each content is a function, so it is enciphered inside the running test with the key in use
    /// there, not when the theory's rows are listed. The rows fail at different stages:
    /// deciphering, parsing, the limits on size and depth, and reading the values. The oversized
    /// row holds as many letters as the byte limit, so it is over the limit even before base64
    /// makes it longer.
    /// </summary>
    public static TheoryData<string, Func<string>> UnreadableFiles => new()
    {
        { "another key", () => AnotherKeysCipherText(ProfileFixture.Document) },
        { "not well-formed", () => DataEncryptor.Encrypt("<UserData><CoinValue value=\"5\" />") },
        { "a torn cipher text", () => DataEncryptor.Encrypt(ProfileFixture.Document)[..40] },
        { "a document type", () => DataEncryptor.Encrypt(EntitiesDoubling) },
        { "an external entity", () => DataEncryptor.Encrypt("<!DOCTYPE UserData [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>" + ProfileFixture.Document.Replace("Magnet", "&x;")) },
        { "nested too deep", () => DataEncryptor.Encrypt(ProfileFixture.Document.Replace("<Powers>", string.Concat(Enumerable.Repeat("<Powers>", 10_000))).Replace("</Powers>", string.Concat(Enumerable.Repeat("</Powers>", 10_000)))) },
        { "too big to read", () => DataEncryptor.Encrypt(ProfileFixture.Document.Replace("Magnet", new string('M', UserProfile.MaxFileBytes))) },
        // The first power loads, then the load stops: values read so far stay, the document does not.
        { "a power without its name", () => DataEncryptor.Encrypt(ProfileFixture.Document.Replace("Desc=\"Shield\" ", "")) },
    };

    // Ten entities of ten each: a few hundred bytes that would expand to thousands of millions of characters.
    private static string EntitiesDoubling => "<!DOCTYPE UserData [<!ENTITY l0 \"lollollollol\">"
        + string.Concat(Enumerable.Range(1, 9).Select(k => $"<!ENTITY l{k} \"{string.Concat(Enumerable.Repeat($"&l{k - 1};", 10))}\">"))
        + "]>" + ProfileFixture.Document.Replace("Magnet", "&l9;");

    /// <summary>
    /// One set of expectations for every row: no document, one kind of log line, values at their
    /// defaults and a file that keeps its bytes through later changes.
    /// </summary>
    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void AnUnreadableFileIsLeftUntouchedAndTheProfileRunsWithoutADocument(string what, Func<string> content)
    {
        Directory.CreateDirectory(fixture.DataDirectory);
        // Kept as bytes so the comparison at the end is with exactly what was written.
        var bytes = Encoding.ASCII.GetBytes(content());
        File.WriteAllBytes(fixture.FilePath, bytes);
        using var log = Log.Capture();
        fixture.Start(document: null);

        Assert.Null(fixture.Profile.xdoc_userData);
        Assert.Contains(log.All, l => l.StartsWith("The profile UserData.xml did not load: "));
        // The log may say why the load failed but must not give away the key.
        Assert.DoesNotContain(log.All, l => l.Contains(ProfileFixture.TestKey));
        Assert.Equal((0, 0, 0), (UserProfile.CoinBalance, fixture.Profile.DressID, fixture.Profile.CharacterID));
        Assert.Null(fixture.Profile.PlayerName);

        // Without a document nothing is stored, so the player's file survives for the right key.
        UserProfile.AddCoins(10);
        // Each of these changes would normally be saved. They still change the values in memory,
        // as the 10 coins show.
        fixture.Profile.UpdateCurrentLevel();
        fixture.Profile.UpdateDressID(3);
        fixture.Profile.SetPowerCount(1, 4);
        Assert.Equal(10, UserProfile.CoinBalance);
        Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(fixture.FilePath)), what);
    }

    [Fact]
    public void ADocumentTypeIsRefusedBeforeItsEntitiesExpand()
    {
        Directory.CreateDirectory(fixture.DataDirectory);
        File.WriteAllText(fixture.FilePath, DataEncryptor.Encrypt(EntitiesDoubling));
        // This start already meets the same file once, so one-time costs of the parser's first use
        // stay out of the measurement below.
        fixture.Start(document: null);
        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<System.Xml.XmlException>(() => UserProfile.ParseXML(UserProfile.userDataXMLName, true, false));
        // Room for 1 MiB. Expanded, l9 stands for ten l8 and so on down, 10^9 copies of l0, so
        // refusing it only after expansion would go far past the limit.
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 1 << 20);
    }

    [Fact]
    public void ABadKeyStopsStartUp()
    {
        // Environment variables belong to the whole process, so the old value is put back even
        // when an assertion fails.
        var before = Environment.GetEnvironmentVariable(ProfileKey.EnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(ProfileKey.EnvironmentVariable, "too short");
            // Drops the key set earlier, so that start-up has to turn to the environment variable.
            ProfileKey.Use(null);
            var error = Assert.Throws<InvalidProfileKeyException>(() => fixture.Start());
            // The error must not repeat the rejected key, which would put it into logs.
            Assert.DoesNotContain("too short", error.Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ProfileKey.EnvironmentVariable, before);
        }
    }

    [Fact]
    public void ASaveThatFailsMidwayKeepsThePreviousProfileWhole()
    {
        fixture.Start();
        var before = File.ReadAllText(fixture.FilePath);
        // The hook runs with the temporary file's path just before that file takes the place of
        // the real one, so throwing here acts as a crash between the two steps.
        Storage.BeforeReplace = temp => throw new IOException("power cut");
        try
        {
            UserProfile.AddCoins(75);
        }
        finally
        {
            // The hook is static and would break later saves if it stayed set.
            Storage.BeforeReplace = null;
        }
        Assert.Equal(before, File.ReadAllText(fixture.FilePath));
        Assert.Equal("100", fixture.SavedElement("CoinValue").Attribute("value")!.Value);
        // The pattern also matches names built around the profile's, so a single hit means no
        // temporary file was left behind.
        Assert.Single(Directory.GetFiles(fixture.DataDirectory, "*UserData*"));
        // The memory keeps the new values, as a failed write leaves them.
        Assert.Equal(175, UserProfile.CoinBalance);
    }

    [Fact]
    public void ABadValueStopsTheLoadWhereItIsAndTheGameGoesOn()
    {
        var received = new List<string>();
        // Subscribed through the fixture's Design callback, so the handler is there before the
        // load could raise the event.
        fixture.Design = _ => UserProfile.OnPowerCountUpdated += received.Add;
        using var log = Log.Capture();
        fixture.Start(ProfileFixture.Document.Replace("<UserLevel value=\"5\" />", "<UserLevel value=\"five\" />"));

        // Coins are read before the level, so they keep their value; the level and the dress,
        // which would follow, stay at 0.
        Assert.Equal(100, UserProfile.CoinBalance);
        Assert.Equal(0, UserProfile.UserCurrentLevel);
        Assert.Equal(0, fixture.Profile.DressID);
        Assert.Empty(received);
        // The log names the element and attribute at fault, so a damaged file can be traced.
        Assert.Contains(log.All, l => l.Contains("UserLevel/value"));
        // The document is dropped with the load, so no later change meets the bad value.
        Assert.Null(fixture.Profile.xdoc_userData);
    }

    private static string AnotherKeysCipherText(string text)
    {
        // The key is shared, so it is switched only around this one call and the test key returns
        // even if enciphering throws.
        ProfileKey.Use(new string('9', 32));
        try { return DataEncryptor.Encrypt(text); }
        finally { ProfileKey.Use(ProfileFixture.TestKey); }
    }
}
