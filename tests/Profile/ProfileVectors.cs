/*
 * Finds the reference profile files in a folder next to the repository and reads them, afresh at
 * each access, for tests that compare against them.
 */
namespace Dunerush.Tests.Profile;

/// <summary>The reference profile files that openssl wrote, beside the repository.</summary>
internal static class ProfileVectors
{
    public static string Folder { get; } = Path.Combine(RepoRoot(), "..", "shared", "vectors", "profile");

    public static string Key => File.ReadAllText(Path.Combine(Folder, "key.txt"));
    public static string Plain => File.ReadAllText(Path.Combine(Folder, "plain.xml"));
    public static string Enciphered => File.ReadAllText(Path.Combine(Folder, "UserData.xml"));

    /// <summary>
    /// Climbs from the folder of the test binaries to the first one holding Dunerush.slnx, and
    /// throws if it reaches the root without finding it.
    /// </summary>
    internal static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Dunerush.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("No Dunerush.slnx above " + AppContext.BaseDirectory);
    }
}
