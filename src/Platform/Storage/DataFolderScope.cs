namespace Dunerush.Platform;

/// <summary>
/// A world's data directory: set from its options or later, opened (made, and cleared of the
/// temporary files a crash left) on its first use after each setting.
/// </summary>
public sealed class DataFolderScope(string? directory)
{
    private string? directory = directory is null ? null : Path.GetFullPath(directory);
    private string? opened;

    // The game asks for the same few files every save; keeping their paths spares a new string each time.
    private readonly Dictionary<string, string> paths = new(StringComparer.Ordinal);
    private string? pathsDirectory;

    /// <summary>The data directory as a full path.</summary>
    /// <exception cref="InvalidOperationException">No folder was given: the engine names none of its own.</exception>
    public string Directory
    {
        get
        {
            if (directory is null) throw new InvalidOperationException("No data folder: the host sets Storage.DataDirectory before anything is stored.");
            if (opened != directory)
            {
                // Once per setting, so a directory that cannot be made is not retried on every read.
                opened = directory;
                Storage.Open(directory);
            }
            return directory;
        }
        set
        {
            directory = Path.GetFullPath(value);
            opened = null;
        }
    }

    /// <summary>The directory once it has been opened, else null.</summary>
    internal string? OpenedDirectory => directory is not null && opened == directory ? directory : null;

    public string PathOf(string fileName)
    {
        var folder = Directory;
        lock (paths)
        {
            if (!ReferenceEquals(pathsDirectory, folder) || paths.Count >= Storage.MaxKept)
            {
                paths.Clear();
                pathsDirectory = folder;
            }
            if (!paths.TryGetValue(fileName, out var path)) paths[fileName] = path = Path.Combine(folder, fileName);
            return path;
        }
    }
}
