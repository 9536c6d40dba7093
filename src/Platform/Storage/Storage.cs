using System.Text.RegularExpressions;

namespace Dunerush.Platform;

/// <summary>The persistent data directory and whole-file reads and writes.</summary>
public static partial class Storage
{
    public const string DataDirVariable = "DUNERUSH_DATA_DIR";

    private static string? dataDirectory;
    private static string? openedDirectory;

    private static readonly object gate = new();
    private static readonly HashSet<string> failing = new(StringComparer.Ordinal);

    static Storage() => HostServices.OnReset(() =>
    {
        lock (gate)
        {
            failing.Clear();
            targets.Clear();
            paths.Clear();
        }
    });

    /// <summary>
    /// The player's data directory. Its first use after it is set creates it and removes the
    /// temporary files that a crash mid-write left there. A directory that cannot be created is
    /// logged, not thrown: the game plays on and every save tries again.
    /// </summary>
    public static string DataDirectory
    {
        get
        {
            dataDirectory ??= DefaultDataDirectory();
            if (openedDirectory != dataDirectory) Open(dataDirectory);
            return dataDirectory;
        }
        set
        {
            dataDirectory = Path.GetFullPath(value);
            openedDirectory = null;
        }
    }

    /// <summary>
    /// <c>DUNERUSH_DATA_DIR</c> when set, else the data folder of this system's convention
    /// (<see cref="DataFolder.Choose"/>), as a full path.
    /// </summary>
    public static string DefaultDataDirectory() => Path.GetFullPath(DataFolder.Choose(
        DataFolder.Current, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    // The game asks for the same few files every save; keeping their paths spares a new string each time.
    private static readonly Dictionary<string, string> paths = new(StringComparer.Ordinal);
    private static string? pathsDirectory;

    public static string PathOf(string fileName)
    {
        var directory = DataDirectory;
        lock (gate)
        {
            if (!ReferenceEquals(pathsDirectory, directory) || paths.Count >= MaxKept)
            {
                paths.Clear();
                pathsDirectory = directory;
            }
            if (!paths.TryGetValue(fileName, out var path)) paths[fileName] = path = Path.Combine(directory, fileName);
            return path;
        }
    }

    // Bounds what the path caches hold when many folders or names come and go (tests, renames).
    private const int MaxKept = 64;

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
    /// <exception cref="IOException">The file could not be written; the old one is whole.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written; the old one is whole.</exception>
    public static void WriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        var target = TargetOf(path);
        // One write at a time per file, since its temporary name is kept between writes.
        lock (target)
        {
            string? temp = null;
            var written = false;
            try
            {
                using (var handle = CreateTemporary(target))
                {
                    temp = target.Temp;
                    RandomAccess.Write(handle, bytes, 0);
                    RandomAccess.FlushToDisk(handle);
                }
                BeforeReplace?.Invoke(temp);
                File.Move(temp, target.Full, overwrite: true);
                written = true;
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
    private static Microsoft.Win32.SafeHandles.SafeFileHandle CreateTemporary(Target target)
    {
        try
        {
            return File.OpenHandle(target.Temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (DirectoryNotFoundException)
        {
            Directory.CreateDirectory(target.Folder);
        }
        catch (IOException) when (File.Exists(target.Temp))
        {
            target.Temp = TemporaryPath(target.Full, target.Folder);
        }
        return File.OpenHandle(target.Temp, FileMode.CreateNew, FileAccess.Write, FileShare.None);
    }

    /// <summary>
    /// <see cref="WriteAtomic"/> for the game's saves: a failed write (full disk, read-only or vanished
    /// folder) is logged once until a write of that file succeeds again, and answered with false, so the
    /// game goes on with what it holds in memory and tries again at its next save.
    /// </summary>
    public static bool TryWriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        try
        {
            WriteAtomic(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ReportFailedWrite(path, e);
            return false;
        }
        ReportWritten(path);
        return true;
    }

    /// <summary>One log line when a file starts failing; the saves after it stay quiet until one works.</summary>
    internal static void ReportFailedWrite(string path, Exception e)
    {
        lock (gate) if (!failing.Add(path)) return;
        Log.Write($"Could not save {path} ({OneLine(e.Message)}); the game goes on with what it holds and tries again at the next save.");
    }

    internal static void ReportWritten(string path)
    {
        lock (gate) if (failing.Count == 0 || !failing.Remove(path)) return;
        Log.Write($"Saved {path} again.");
    }

    internal static string OneLine(string text) => string.Concat(text.Select(c => char.IsControl(c) ? ' ' : c));

    private static void Open(string directory)
    {
        // Once per setting, so a directory that cannot be made is not retried on every read.
        openedDirectory = directory;
        try
        {
            Directory.CreateDirectory(directory);
            foreach (var leftover in Directory.EnumerateFiles(directory, ".*.tmp"))
                if (TemporaryName().IsMatch(Path.GetFileName(leftover))) File.Delete(leftover);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write($"The data directory {directory} cannot be used ({OneLine(e.Message)}); the game goes on and tries again at every save.");
        }
    }

    // The names WriteAtomic gives its temporary files, and nothing else.
    [GeneratedRegex(@"^\..+\.[0-9a-f]{8}\.tmp$")]
    private static partial Regex TemporaryName();
}
