namespace Dunerush.Platform;

/// <summary>The persistent data directory and whole-file reads and writes.</summary>
public static partial class Storage
{
    private static readonly object gate = new();
    private static readonly HashSet<string> failing = new(StringComparer.Ordinal);

    /// <summary>A new run reports a failing file again, once, as a new launch would.</summary>
    internal static void ForgetFailures()
    {
        lock (gate) failing.Clear();
    }

    /// <summary>
    /// The data directory of the world this thread runs, as its host sets it (<see cref="DataFolderScope.Directory"/>).
    /// Its first use after it is set creates it and removes the temporary files that a crash mid-write
    /// left there. A directory that cannot be created is logged, not thrown: the game plays on and
    /// every save tries again.
    /// </summary>
    public static string DataDirectory
    {
        get => World.Services.Storage.Directory;
        set => World.Services.Storage.Directory = value;
    }

    /// <summary>
    /// The application's data folder variable (<see cref="AppNames.DataDirVariable"/>) when set, else
    /// the data folder of this system's convention (<see cref="DataFolder.Choose"/>), as a full path.
    /// </summary>
    public static string DefaultDataDirectory(AppNames names) => Path.GetFullPath(DataFolder.Choose(
        DataFolder.Current, names, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)));

    public static string PathOf(string fileName) => World.Services.Storage.PathOf(fileName);

    // Bounds what the path caches hold when many folders or names come and go (tests, renames).
    internal const int MaxKept = 64;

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
                using (var stream = CreateTemporary(target))
                {
                    temp = target.Temp;
                    RandomAccess.Write(stream.SafeFileHandle, bytes, 0);
                    RandomAccess.FlushToDisk(stream.SafeFileHandle);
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
            if (!Diagnostics.IsNoSpace(e) || !RetriedWithRoom(path, bytes, e, out var last))
            {
                ReportFailedWrite(path, e);
                return false;
            }
            if (last is not null)
            {
                ReportFailedWrite(path, last);
                return false;
            }
        }
        ReportWritten(path);
        return true;
    }

    // A save short of space comes before the diagnostics: they stop, give up their older copies, then
    // the events record, and the save tries again after each step that freed something.
    private static bool RetriedWithRoom(string path, ReadOnlySpan<byte> bytes, Exception cause, out Exception? last)
    {
        last = cause;
        var retried = false;
        foreach (var deep in (ReadOnlySpan<bool>)[false, true])
        {
            if (!Diagnostics.MakeRoom(last, path, deep)) continue;
            retried = true;
            try
            {
                WriteAtomic(path, bytes);
                last = null;
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                last = e;
                if (!Diagnostics.IsNoSpace(e)) return true;
            }
        }
        return retried;
    }

    /// <summary>One log line when a file starts failing; the saves after it stay quiet until one works.</summary>
    internal static void ReportFailedWrite(string path, Exception e)
    {
        lock (gate) if (!failing.Add(path)) return;
        Log.Error($"Could not save {path} ({OneLine(e.Message)}); the game goes on with what it holds and tries again at the next save.");
    }

    internal static void ReportWritten(string path)
    {
        lock (gate) if (failing.Count == 0 || !failing.Remove(path)) return;
        Log.Inform($"Saved {path} again.");
    }

    internal static string OneLine(string text) => string.Concat(text.Select(c => char.IsControl(c) ? ' ' : c));

    internal static void Open(string directory)
    {
        try
        {
            CreateFolder(directory);
            string[] names;
            lock (gate) names = ownFiles.ToArray();
            foreach (var name in names) RemoveLeftovers(directory, name);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The data directory {directory} cannot be used ({OneLine(e.Message)}); the game goes on and tries again at every save.");
        }
    }

    private static readonly HashSet<string> ownFiles = new(StringComparer.Ordinal);

    /// <summary>
    /// Names a file the game writes with <see cref="WriteAtomic"/> in the data directory: the
    /// temporary files a crash mid-write left for it are removed when the directory is opened (and
    /// now, when it is open already). Nothing else in the folder is touched.
    /// </summary>
    public static void Own(string fileName)
    {
        lock (gate) if (!ownFiles.Add(fileName)) return;
        if (World.ServicesOrNull?.Storage.OpenedDirectory is { } directory)
        {
            try { RemoveLeftovers(directory, fileName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void RemoveLeftovers(string directory, string fileName)
    {
        if (!Directory.Exists(directory)) return;
        foreach (var leftover in Directory.EnumerateFiles(directory, "." + fileName + ".*.tmp"))
            if (IsTemporaryOf(Path.GetFileName(leftover), fileName)) File.Delete(leftover);
    }

    /// <summary>Whether <paramref name="name"/> is exactly a temporary name <see cref="WriteAtomic"/> gives <paramref name="fileName"/>.</summary>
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
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, OwnerOnly | UnixFileMode.UserExecute);
    }

    /// <summary>
    /// Opens one of the game's own files for appending or reading and writing, made owner-only when
    /// new; an existing one that others may read is narrowed to owner-only on Unix.
    /// </summary>
    public static FileStream OpenOwnFile(string path, FileMode mode)
    {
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
