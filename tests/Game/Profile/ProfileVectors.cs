namespace Dunerush.Tests.Game.Profile;

/// <summary>The reference profile files that openssl wrote (tests/Fixtures/Reference/profile).</summary>
internal static class ProfileVectors
{
    public static string EncipheredPath => Fixture.Path("Reference/profile/UserData.xml");

    /// <summary>The key the reference files are enciphered under; only format tests use it.</summary>
    public static string Key => Fixture.Text("Reference/profile/key.txt");
    public static string Plain => Fixture.Text("Reference/profile/plain.xml");
    public static string Enciphered => Fixture.Text("Reference/profile/UserData.xml");
}
