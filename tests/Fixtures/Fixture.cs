namespace Dunerush.Tests;

/// <summary>
/// The files under tests/Fixtures, copied beside the test assembly by the build. A missing one fails
/// with its path, not a bare I/O error deep inside a reader.
/// </summary>
internal static class Fixture
{
    public static string Folder { get; } = System.IO.Path.Combine(AppContext.BaseDirectory, "Fixtures");

    /// <summary>The full path of a fixture, given relative to tests/Fixtures with '/' between names.</summary>
    public static string Path(string relative)
    {
        var path = System.IO.Path.Combine([Folder, .. relative.Split('/')]);
        if (!File.Exists(path)) throw new FileNotFoundException("test fixture not found: " + path, path);
        return path;
    }

    public static byte[] Bytes(string relative) => File.ReadAllBytes(Path(relative));

    public static string Text(string relative) => File.ReadAllText(Path(relative));
}
