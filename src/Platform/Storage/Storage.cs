namespace Dunerush.Platform;

/// <summary>The persistent data directory and whole-file reads and writes.</summary>
/// <summary>
/// Whole-file reads and writes that leave no torn file behind, and the system's data folder. What a
/// world knows of its own folder (where it is, which saves fail) is its <see cref="DataFolderScope"/>.
/// </summary>
public static partial class Storage
{
    private static readonly object gate = new();

    /// <summary>
    /// The application's data folder variable (<see cref="AppNames.DataDirVariable"/>) when set, else
    /// the data folder of this system's convention (<see cref="DataFolder.Choose"/>), as a full path.
    /// </summary>
    public static string DefaultDataDirectory(AppNames names) => Path.GetFullPath(DataFolder.Choose(
        DataFolder.Current, names, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    // Bounds what the path caches hold when many folders or names come and go (tests, renames).
    internal const int MaxKept = 64;

    public static bool Exists(string path) => File.Exists(path);

    public static byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    public static string ReadAllText(string path) => File.ReadAllText(path);

    public static void WriteAllText(string path, string text) =>
        WriteAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Writes the whole file through a temporary file in the same folder, flushed to disk and then
    /// renamed over the old one, so a crash mid-write never leaves a torn file behind; the folder is
    /// flushed after the rename, so the write is on disk when this returns.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the old one is whole.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written; the old one is whole.</exception>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => WriteAtomic(path, bytes, null);

    // beforeReplace: a test's hook, run after the temporary file is written, before it replaces the target.
    internal static void WriteAtomic(string path, ReadOnlySpan<byte> bytes, Action<string>? beforeReplace)
    {
        var target = TargetOf(path);
        // One write at a time per file, since its temporary name is kept between writes.
        lock (target)
        {
            string? temp = null;
            var written = false;
            try
            {
                using (var stream = CreateTemporary(target))
                {
                    temp = target.Temp;
                    RandomAccess.Write(stream.SafeFileHandle, bytes, 0);
                    RandomAccess.FlushToDisk(stream.SafeFileHandle);
                }
                beforeReplace?.Invoke(temp);
                File.Move(temp, target.Full, overwrite: true);
                written = true;
                // The new name is an entry of the folder, on disk only once the folder is flushed too:
                // until then a power cut can bring the old file back.
                UnixFiles.FlushFolder(target.Folder);
            }
            finally
            {
                if (!written && temp is not null)
                {
                    // A failure to tidy up must not hide the failure that brought us here.
                    try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
                    // Should the temporary file have stayed behind, the next write must not trip over it.
                    if (target.Temp == temp) target.Temp = TemporaryPath(target.Full, target.Folder);
                }
            }
        }
    }

    // A file's full path, its folder and the temporary file its writes go through, worked out once.
    private sealed class Target(string full, string folder)
    {
        public readonly string Full = full;
        public readonly string Folder = folder;
        public string Temp = TemporaryPath(full, folder);
    }

    [ProcessWide("Each saved file's paths, worked out once and kept under the storage lock; a path names the same file in every world.")]
    private static readonly Dictionary<string, Target> targets = new(StringComparer.Ordinal);

    // A relative path is not kept: it names another file once the working directory changes.
    private static Target TargetOf(string path)
    {
        if (!Path.IsPathFullyQualified(path)) return NewTarget(path);
        lock (gate)
        {
            if (targets.TryGetValue(path, out var target)) return target;
            if (targets.Count >= MaxKept) targets.Clear();
            return targets[path] = NewTarget(path);
        }
    }

    private static Target NewTarget(string path)
    {
        var full = Path.GetFullPath(path);
        return new Target(full, Path.GetDirectoryName(full)!);
    }

    private static string TemporaryPath(string full, string folder) =>
        Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    // The folder is made only when it is missing, as it was before the first write or after it vanished;
    // a file that took the temporary name meanwhile is left alone and another name is drawn.
    private static FileStream CreateTemporary(Target target)
    {
        try
        {
            return NewOwnFile(target.Temp);
        }
        catch (DirectoryNotFoundException)
        {
            CreateFolder(target.Folder);
        }
        catch (IOException) when (File.Exists(target.Temp))
        {
            target.Temp = TemporaryPath(target.Full, target.Folder);
        }
        return NewOwnFile(target.Temp);
    }

    private static FileStream NewOwnFile(string path)
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = 0 };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        return new FileStream(path, options);
    }

    internal static string OneLine(string text) => string.Concat(text.Select(c => char.IsControl(c) ? ' ' : c));

    internal static void RemoveLeftovers(string directory, string fileName)
    {
        if (!Directory.Exists(directory)) return;
        foreach (var leftover in Directory.EnumerateFiles(directory, "." + fileName + ".*.tmp"))
            if (IsTemporaryOf(Path.GetFileName(leftover), fileName)) File.Delete(leftover);
    }

    /// <summary>Whether <paramref name="name"/> is exactly a temporary name <see cref="WriteAtomic(string, ReadOnlySpan{byte})"/> gives <paramref name="fileName"/>.</summary>
    internal static bool IsTemporaryOf(string name, string fileName) =>
        name.Length == fileName.Length + 14
        && name.StartsWith('.') && name.AsSpan(1).StartsWith(fileName, StringComparison.Ordinal)
        && name[fileName.Length + 1] == '.'
        && name.AsSpan(fileName.Length + 2, 8).IndexOfAnyExcept("0123456789abcdef") < 0
        && name.EndsWith(".tmp", StringComparison.Ordinal);

    internal const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes a folder that is missing, readable by its owner only on Unix; a folder that exists keeps its modes.</summary>
    public static void CreateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // Each folder made is an entry of the one above it, flushed so the new folder outlives a power cut.
        var made = new List<string>();
        for (var f = Path.GetFullPath(folder); f is not null && !Directory.Exists(f); f = Path.GetDirectoryName(f)) made.Add(f);
        Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
        foreach (var f in made)
            if (Path.GetDirectoryName(f) is { } parent) UnixFiles.FlushFolder(parent);
    }

    /// <summary>
    /// Opens one of the game's own files for appending or reading and writing, made owner-only when
    /// new. On Unix a link is never followed, and a path that names anything but a regular file the
    /// game made (a link, a folder, a FIFO, a file with a second name, another user's) is refused
    /// untouched; an existing file of the game's that others may read is narrowed to owner-only.
    /// </summary>
    /// <exception cref="ForeignFileException">The path names something the game did not make.</exception>
    public static FileStream OpenOwnFile(string path, FileMode mode)
    {
        if (!OperatingSystem.IsWindows() && mode is FileMode.Append or FileMode.OpenOrCreate)
        {
            var own = UnixFiles.OpenOwn(path, mode == FileMode.Append, out var created);
            if (!created)
            {
                try
                {
                    if ((File.GetUnixFileMode(own.SafeFileHandle) & ~(OwnerOnly | UnixFileMode.UserExecute)) != 0)
                        File.SetUnixFileMode(own.SafeFileHandle, OwnerOnly);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return own;
        }
        var options = new FileStreamOptions
        {
            Mode = mode,
            Access = mode == FileMode.Append ? FileAccess.Write : FileAccess.ReadWrite,
            Share = FileShare.ReadWrite,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        var stream = new FileStream(path, options);
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                if ((File.GetUnixFileMode(stream.SafeFileHandle) & ~(OwnerOnly | UnixFileMode.UserExecute)) != 0)
                    File.SetUnixFileMode(stream.SafeFileHandle, OwnerOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return stream;
    }
}
