using System.Globalization;
using System.Text;

namespace Dunerush.Platform;

/// <summary>
/// One game per data folder: the running game holds a lock on its lock file (<see cref="AppNames.LockFileName"/>) in the folder, with its
/// process id written in the file. The lock is the system's own (a byte-range lock), so it goes with
/// the process: a game that was killed leaves a file but no lock, and never blocks the next start.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    // Past the process id's text: on Windows a locked range cannot be read by the second copy.
    private const long LockedByte = 1 << 20;

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <summary>
    /// Takes the folder's lock, making the folder when it is missing, and says how it went: taken
    /// (the lock is returned), held by another copy (its id in <paramref name="holder"/>, 0 when it
    /// has not written it yet), not supported by this system or file system, a folder that cannot
    /// be made or written (nothing could be saved there either), or refused for a
    /// <paramref name="reason"/> that leaves the folder writable: the lock file is a link, a folder,
    /// another's file, or cannot be opened or locked.
    /// </summary>
    public static DataFolderLock? Take(string folder, AppNames names, out LockOutcome outcome, out int holder, out string reason)
    {
        holder = 0;
        reason = "";
        var path = Path.Combine(folder, names.LockFileName);
        FileStream stream;
        try
        {
            Storage.CreateFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            outcome = LockOutcome.FolderUnwritable;
            reason = Storage.OneLine(e.Message);
            return null;
        }
        var existed = File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;
        try
        {
            stream = Storage.OpenOwnFile(path, FileMode.OpenOrCreate);
        }
        catch (ForeignFileException e)
        {
            outcome = LockOutcome.Refused;
            reason = $"its lock file {path} is not the game's own ({e.Why})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A lock file that cannot be made where none was: the folder takes no files, so nothing will be saved.
            var readOnly = e.InnerException is IOException { HResult: 30 } || e.HResult == 30;
            outcome = !existed && e is UnauthorizedAccessException || readOnly ? LockOutcome.FolderUnwritable : LockOutcome.Refused;
            reason = outcome == LockOutcome.FolderUnwritable
                ? Storage.OneLine(e.Message)
                : $"its lock file {path} cannot be opened ({Storage.OneLine(e.Message)})";
            return null;
        }
        // macOS has no byte-range locks for .NET: the game runs unguarded there rather than not at all.
        if (OperatingSystem.IsMacOS())
        {
            outcome = LockOutcome.NotSupported;
            reason = "this system offers no file locks to the game";
            WriteHolder(stream);
            return new DataFolderLock(stream);
        }
        try
        {
            stream.Lock(LockedByte, 1);
        }
        catch (PlatformNotSupportedException e)
        {
            outcome = LockOutcome.NotSupported;
            reason = Storage.OneLine(e.Message);
            WriteHolder(stream);
            return new DataFolderLock(stream);
        }
        catch (IOException e) when (e.HResult is 37 or 38 or 95)
        {
            // ENOLCK, ENOSYS, ENOTSUP: a file system (some network ones) without locks.
            outcome = LockOutcome.NotSupported;
            reason = $"the file system holds no locks ({Storage.OneLine(e.Message)})";
            WriteHolder(stream);
            return new DataFolderLock(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (e.HResult is 11 or 13 || e is UnauthorizedAccessException || OperatingSystem.IsWindows())
            {
                outcome = LockOutcome.HeldByAnother;
                holder = ReadHolder(stream);
            }
            else
            {
                outcome = LockOutcome.Refused;
                reason = $"its lock file {path} cannot be locked ({Storage.OneLine(e.Message)})";
            }
            stream.Dispose();
            return null;
        }
        outcome = LockOutcome.Taken;
        WriteHolder(stream);
        return new DataFolderLock(stream);
    }

    private static void WriteHolder(FileStream stream)
    {
        try
        {
            var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
            stream.SetLength(0);
            stream.Write(text);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lock holds whatever the file says; the id only helps the message of a second copy.
        }
    }

    // The holder writes its id just after it takes the lock; a start at the same moment waits a little for it.
    private static int ReadHolder(FileStream stream)
    {
        var buffer = new byte[32];
        for (var attempt = 0; attempt < 10; attempt++)
        {
            try
            {
                stream.Position = 0;
                var read = stream.Read(buffer, 0, buffer.Length);
                if (int.TryParse(Encoding.ASCII.GetString(buffer, 0, read).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var pid) && pid > 0)
                    return pid;
            }
            catch (IOException)
            {
                return 0;
            }
            Thread.Sleep(20);
        }
        return 0;
    }

    /// <summary>Gives the lock up; the file stays, holding an id no lock stands behind.</summary>
    public void Dispose() => stream.Dispose();
}

/// <summary>How taking a data folder's lock went (<see cref="DataFolderLock.Take"/>).</summary>
public enum LockOutcome
{
    Taken,
    HeldByAnother,
    NotSupported,
    FolderUnwritable,
    Refused,
}
