namespace Dunerush.Platform;

/// <summary>
/// A world's data directory: set from its options or later, opened (made, and cleared of the
/// temporary files a crash left) on its first use after each setting; and the saves made into it,
/// whose failures this world reports to its log.
/// </summary>
public sealed class DataFolderScope
{
    private string? directory;
    private string? opened;
    private readonly Log log;
    private readonly object gate = new();
    // Files whose writes fail: each is reported once until a write of it works again.
    private readonly HashSet<string> failing = new(StringComparer.Ordinal);
    // The program's own files, whose temporary leftovers are cleared when the folder opens.
    private readonly string[] ownFiles;

    // The game asks for the same few files every save; keeping their paths spares a new string each time.
    private readonly Dictionary<string, string> paths = new(StringComparer.Ordinal);
    private string? pathsDirectory;

    /// <param name="ownFiles">The files the program writes whole into the folder (see <see cref="WorldOptions.OwnFiles"/>).</param>
    public DataFolderScope(string? directory, Log log, IEnumerable<string>? ownFiles = null)
    {
        this.directory = directory is null ? null : Path.GetFullPath(directory);
        this.log = log;
        this.ownFiles = [.. (ownFiles ?? []).Distinct(StringComparer.Ordinal)];
    }

    /// <summary>Nothing is written into the folder this run (see <see cref="WorldOptions.Unsaved"/>): its saves are skipped.</summary>
    public bool Unsaved { get; init; }

    /// <summary>The log this folder's faults are told to.</summary>
    public Log Log => log;

    /// <summary>Test seam: runs after a save's temporary file is written, before it replaces the target.</summary>
    internal Action<string>? BeforeReplace;

    /// <summary>
    /// The data directory as a full path. Its first use after it is set creates it and removes the
    /// temporary files that a crash mid-write left there. A directory that cannot be created is
    /// logged, not thrown: the game plays on and every save tries again.
    /// </summary>
    /// <exception cref="InvalidOperationException">No folder was given: the engine names none of its own.</exception>
    public string Directory
    {
        get
        {
            if (directory is null) throw new InvalidOperationException("No data folder: the host gives the world one before anything is stored.");
            if (opened != directory)
            {
                // Once per setting, so a directory that cannot be made is not retried on every read.
                opened = directory;
                Open(directory);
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

    /// <summary>A new run reports a failing file again, once, as a new launch would.</summary>
    internal void ForgetFailures()
    {
        lock (gate) failing.Clear();
    }

    private void Open(string folder)
    {
        if (Unsaved) return;
        try
        {
            Storage.CreateFolder(folder);
            ClearLeftovers(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The data directory {folder} cannot be used ({Storage.OneLine(e.Message)}); the game goes on and tries again at every save.");
        }
    }

    // The temporary files a crash left for the program's own files: once, as the folder opens.
    private void ClearLeftovers(string folder)
    {
        foreach (var name in ownFiles)
        {
            try { Storage.RemoveLeftovers(folder, name); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary><see cref="Storage.WriteAtomic(string, ReadOnlySpan{byte})"/> for a file of this world, through its test seam.</summary>
    public void WriteAtomic(string path, ReadOnlySpan<byte> bytes) => Storage.WriteAtomic(path, bytes, BeforeReplace);

    /// <summary><see cref="WriteAtomic"/> of a text as UTF-8.</summary>
    public void WriteAllText(string path, string text) => WriteAtomic(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// <see cref="Storage.WriteAtomic(string, ReadOnlySpan{byte})"/> for the game's saves: a failed
    /// write (full disk, read-only or vanished folder) is logged once until a write of that file
    /// succeeds again, and answered with false, so the game goes on with what it holds in memory and
    /// tries again at its next save.
    /// </summary>
    public bool TryWriteAtomic(string path, ReadOnlySpan<byte> bytes)
    {
        if (Unsaved && InFolder(path)) return false;
        if (held is not null && InFolder(path))
        {
            // A later save of the same file takes the earlier one's place in the queue, and its bytes.
            var at = held.FindIndex(h => h.Path == path);
            if (at >= 0) held[at] = (path, bytes.ToArray());
            else held.Add((path, bytes.ToArray()));
            return true;
        }
        return Write(path, bytes);
    }

    private List<(string Path, byte[] Bytes)>? held;

    /// <summary>
    /// Holds the saves into the folder until the returned scope ends, then writes each file once, in
    /// the order <paramref name="first"/> names (file names in the folder), then the rest in the order
    /// they came: a moment that changes several files writes them in the order that leaves no harm
    /// when the process is killed between two of them. A save while held answers true; a write that
    /// fails at the end is logged as any failed save is.
    /// </summary>
    public SaveOrder HoldSaves(params string[] first)
    {
        if (held is not null) return new SaveOrder(null, []);
        held = new();
        return new SaveOrder(this, first);
    }

    /// <summary>Saves held by <see cref="HoldSaves"/>, written when it ends.</summary>
    public readonly struct SaveOrder : IDisposable
    {
        private readonly DataFolderScope? scope;
        private readonly string[] first;

        internal SaveOrder(DataFolderScope? scope, string[] first)
        {
            this.scope = scope;
            this.first = first;
        }

        public void Dispose()
        {
            if (scope?.held is not { } queued) return;
            scope.held = null;
            var names = first;
            var order = queued.OrderBy(q => Array.IndexOf(names, Path.GetFileName(q.Path)) is var i && i >= 0 ? i : names.Length).ToList();
            foreach (var (path, bytes) in order) scope.Write(path, bytes);
        }
    }

    private bool Write(string path, ReadOnlySpan<byte> bytes)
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

    /// <summary>Whether <paramref name="path"/> lies in this world's data folder.</summary>
    internal bool InFolder(string path) =>
        directory is not null && Path.GetDirectoryName(Path.GetFullPath(path)) is { } parent
        && string.Equals(Path.TrimEndingDirectorySeparator(parent), Path.TrimEndingDirectorySeparator(directory), StringComparison.Ordinal);

    // A save short of space comes before the diagnostics: they stop, give up their older copies, then
    // the events record, and the save tries again after each step that freed something.
    private bool RetriedWithRoom(string path, ReadOnlySpan<byte> bytes, Exception cause, out Exception? last)
    {
        last = cause;
        var retried = false;
        foreach (var deep in (ReadOnlySpan<bool>)[false, true])
        {
            if (!log.Diagnostics.MakeRoom(last, path, deep)) continue;
            retried = true;
            try
            {
                Storage.WriteAtomic(path, bytes, BeforeReplace);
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
    internal void ReportFailedWrite(string path, Exception e)
    {
        lock (gate) if (!failing.Add(path)) return;
        log.Error($"Could not save {path} ({Storage.OneLine(e.Message)}); the game goes on with what it holds and tries again at the next save.");
    }

    internal void ReportWritten(string path)
    {
        lock (gate) if (failing.Count == 0 || !failing.Remove(path)) return;
        log.Inform($"Saved {path} again.");
    }
}
