namespace Dunerush.Platform;

/// <summary>The persistent data directory and whole-file reads and writes.</summary>
public static class Storage
{
    public const string DataDirVariable = "DUNERUSH_DATA_DIR";

    private static string? dataDirectory;

    /// <summary>The player's data directory; created on first use.</summary>
    public static string DataDirectory
    {
        get
        {
            dataDirectory ??= DefaultDataDirectory();
            Directory.CreateDirectory(dataDirectory);
            return dataDirectory;
        }
        set => dataDirectory = Path.GetFullPath(value);
    }

    /// <summary>
    /// <c>DUNERUSH_DATA_DIR</c> when set, else <c>$XDG_DATA_HOME/dunerush</c>, else
    /// <c>~/.local/share/dunerush</c>.
    /// </summary>
    public static string DefaultDataDirectory()
    {
        var overridden = Environment.GetEnvironmentVariable(DataDirVariable);
        if (!string.IsNullOrEmpty(overridden)) return Path.GetFullPath(overridden);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rule ignores relative values.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "dunerush");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // A missing home folder comes back empty; a relative path would land under the working directory.
        if (string.IsNullOrEmpty(home))
            throw new InvalidOperationException($"No home folder to keep the game's data in: set {DataDirVariable} or pass --data-dir.");
        return Path.Combine(home, ".local", "share", "dunerush");
    }

    public static string PathOf(string fileName) => Path.Combine(DataDirectory, fileName);

    public static bool Exists(string path) => File.Exists(path);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static string ReadAllText(string path) => File.ReadAllText(path);

    public static void WriteAllText(string path, string text) =>
        WriteAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>Test seam: runs after the temporary file is written, before it replaces the target.</summary>
    internal static Action<string>? BeforeReplace;

    /// <summary>
    /// Writes the whole file through a temporary file in the same folder, flushed to disk and then
    /// renamed over the old one, so a crash mid-write never leaves a torn file behind.
    /// </summary>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
