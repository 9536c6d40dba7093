using System.Xml.Linq;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Profile;

/// <summary>
/// A headless game on a fresh data directory under the tests' own profile key, with a boot scene that holds
/// one profile. Optionally starts from a given profile document, written enciphered as the game would.
/// </summary>
internal sealed class ProfileFixture : IDisposable
{
    public const string Document = """
        <UserData>
          <CoinValue value="100" />
          <UserLevel value="5" />
          <PlayerDressID value="1" OwenedDresses="1,2" />
          <DanceAnimationID value="1" OwenedAnimations="10,11" />
          <PlayerCharacterID value="2" OwenedCharacters="1,2" />
          <PlayerNetID value="1" OwenedNets="1" />
          <Powers>
            <Power id="1" value="0" Desc="Magnet" PowerValue="100" />
            <Power id="2" value="2" Desc="Shield" PowerValue="150" />
            <Group>
              <Power id="2" value="2" Desc="Shield copy" PowerValue="999" />
            </Group>
          </Powers>
        </UserData>
        """;

    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("dunerush-profile-").FullName;
    public HeadlessHost Host { get; private set; } = null!;
    public UserProfile Profile { get; private set; } = null!;
    public string FilePath => Path.Combine(DataDirectory, UserProfile.userDataXMLName);

    /// <summary>Designer data the fixture scene puts on the profile.</summary>
    public Action<UserProfile>? Design;

    /// <summary>The behaviour tests' profile key: neither the game's nor the reference files'.</summary>
    public const string TestKey = "behaviour-tests-profile-key-0001";

    public ProfileFixture(string key = TestKey) => ProfileKey.Use(key);

    /// <summary>Starts the game on the file as it is, or on <paramref name="document"/> written first.</summary>
    public ProfileFixture Start(string? document = Document)
    {
        // The host makes the data directory current, so the file is written after it exists.
        Host = new HeadlessHost(DataDirectory);
        if (document is not null) WriteEnciphered(document);
        Host.RegisterScene(0, () =>
        {
            Profile = SceneObject.Create("Profile").Add<UserProfile>();
            Design?.Invoke(Profile);
        });
        Host.LoadScene(0);
        Host.Step(1);
        return this;
    }

    /// <summary>A new launch on the same data directory.</summary>
    public ProfileFixture Restart()
    {
        Host.Dispose();
        return Start(document: null);
    }

    public void WriteEnciphered(string document) => File.WriteAllText(FilePath, DataEncryptor.Encrypt(document));

    /// <summary>A profile file as a build with another key writes it: the profile that does not load, and must be kept.</summary>
    public static string UnderAnotherKey(string document)
    {
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = System.Text.Encoding.ASCII.GetBytes(new string('9', ProfileKey.Length));
        return Convert.ToBase64String(aes.EncryptEcb(System.Text.Encoding.UTF8.GetBytes(document), System.Security.Cryptography.PaddingMode.PKCS7));
    }

    public XDocument Saved() => XDocument.Parse(DataEncryptor.Decrypt(File.ReadAllText(FilePath)));

    public XElement SavedElement(string name) => Saved().Root!.Element(name)!;

    public static Texture MakeTexture(string name) => new(name, 1, 1, new byte[4]);

    public void Dispose()
    {
        Host?.Dispose();
        ProfileKey.Use(null);
        Directory.Delete(DataDirectory, recursive: true);
    }
}
