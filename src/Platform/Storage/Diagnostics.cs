namespace Dunerush.Platform;

/// <summary>
/// A log and the events file beside it give way to the saves (each log has its own, so each world). They stop for the rest of the run when the
/// disk holds less than <see cref="ReserveBytes"/> free, or when one of their writes fails for lack
/// of space; and a save that fails for lack of space first frees what they hold (their older
/// rotated copies, then the events file) and tries once more.
/// </summary>
public sealed class Diagnostics
{
    /// <summary>Free space the diagnostics leave to the saves, which need a few kilobytes each.</summary>
    public const long ReserveBytes = 256 << 10;

    private readonly Log log;
    private readonly object gate = new();
    private volatile bool stopped;
    private readonly List<(string Path, bool Expendable)> files = new();

    internal Diagnostics(Log log) => this.log = log;

    /// <summary>A new run writes its diagnostics again and asks the disk afresh; the files named so far stay known.</summary>
    internal void Resume()
    {
        stopped = false;
        lock (gate) sinceCheck = long.MaxValue / 2;
    }

    /// <summary>True once the diagnostics gave way for this run.</summary>
    public bool Stopped => stopped;

    /// <summary>Test seam: the free bytes on the disk of a path, instead of asking the system.</summary>
    internal Func<string, long>? FreeSpace;

    /// <summary>Whether a write failed because the disk or the quota is full.</summary>
    public static bool IsNoSpace(Exception e)
    {
        if (e is not IOException) return false;
        // On Unix the result is the errno (ENOSPC 28, EDQUOT 122); on Windows a Win32 error in HRESULT form.
        if (!OperatingSystem.IsWindows()) return e.HResult is 28 or 122 || (OperatingSystem.IsMacOS() && e.HResult == 69);
        return (e.HResult & 0xFFFF) is 112 or 39;
    }

    // The disk is asked again only after this much has been written since it last answered.
    private const int CheckEveryBytes = 16 << 10;
    private long sinceCheck = long.MaxValue / 2;
    private bool lastAnswer = true;

    /// <summary>
    /// Whether the disk of <paramref name="path"/> has more than the reserve free before
    /// <paramref name="bytes"/> more are written; true when it cannot be told. The disk is asked at
    /// most once per 16 KiB of diagnostics, far inside the reserve.
    /// </summary>
    public bool HasRoom(string path, int bytes)
    {
        lock (gate)
        {
            sinceCheck += bytes;
            if (sinceCheck < CheckEveryBytes) return lastAnswer;
            sinceCheck = 0;
            return lastAnswer = AskDisk(path);
        }
    }

    /// <summary>The next <see cref="HasRoom"/> asks the disk (a new file, perhaps on another disk).</summary>
    internal void Recheck()
    {
        lock (gate) sinceCheck = long.MaxValue / 2;
    }

    private bool AskDisk(string path)
    {
        if (FreeSpace is { } probe) return probe(path) >= ReserveBytes;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
            return new DriveInfo(folder).AvailableFreeSpace >= ReserveBytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return true;
        }
    }

    /// <summary>
    /// A diagnostics file of this run: a save short of space deletes its rotated copy, and empties the
    /// file itself when it is <paramref name="expendable"/> (the events record; the log keeps what it holds).
    /// </summary>
    internal void Register(string path, bool expendable)
    {
        lock (gate)
        {
            if (files.Contains((path, expendable))) return;
            // Tests and folder changes name many; the few of the current folder are the newest.
            if (files.Count >= 32) files.RemoveAt(0);
            files.Add((path, expendable));
        }
    }

    /// <summary>Stops the diagnostics for this run, with one line on the console and the captures (never the stopped file).</summary>
    public void Stop(string path, Exception? cause)
    {
        lock (gate)
        {
            if (stopped) return;
            stopped = true;
        }
        var reason = cause is null ? $"less than {ReserveBytes >> 10} KiB is free" : cause.Message;
        log.Aside($"The disk is short of space ({reason}, writing {path}): the log and the events file stop for this run, so the saves keep the room.");
    }

    /// <summary>
    /// After a save failed for lack of space: stops the diagnostics, deletes their rotated copies, and
    /// when <paramref name="deep"/> empties the events files too. True when anything was freed.
    /// </summary>
    internal bool MakeRoom(Exception cause, string savePath, bool deep)
    {
        Stop(savePath, cause);
        // Only the diagnostics beside the save, and its folder's events file whether or not this run wrote to it yet.
        var folder = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(savePath))!;
        var events = System.IO.Path.Combine(folder, EventLog.FileName);
        (string Path, bool Expendable)[] known;
        lock (gate) known = files.Where(f => System.IO.Path.GetDirectoryName(f.Path) == folder).ToArray();
        if (!known.Any(k => k.Path == events)) known = [.. known, (events, true)];
        var freed = false;
        foreach (var (path, expendable) in known)
        {
            freed |= TryDelete(path + ".1");
            if (deep && expendable) freed |= TryEmpty(path);
        }
        return freed;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static bool TryEmpty(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length == 0) return false;
            if (OperatingSystem.IsWindows())
            {
                using var truncated = new FileStream(path, FileMode.Truncate, FileAccess.Write, FileShare.ReadWrite);
                return true;
            }
            // Opened as the game's own file, so a link's target is never what is emptied.
            using var stream = Storage.OpenOwnFile(path, FileMode.Append);
            stream.SetLength(0);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
