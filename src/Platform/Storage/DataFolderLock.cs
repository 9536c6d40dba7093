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
    /// Takes the folder's lock, making the folder when it is missing. Null when another process holds
    /// it, with that process's id in <paramref name="holder"/> (0 when it has not written it yet).
    /// </summary>
    /// <exception cref="IOException">The folder or the lock file cannot be made or opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be written.</exception>
    public static DataFolderLock? TryTake(string folder, AppNames names, out int holder)
    {
        holder = 0;
        Storage.CreateFolder(folder);
        var stream = Storage.OpenOwnFile(Path.Combine(folder, names.LockFileName), FileMode.OpenOrCreate);
        // macOS has no byte-range locks for .NET: the game runs unguarded there rather than not at all.
        if (!OperatingSystem.IsMacOS())
        {
            try
            {
                stream.Lock(LockedByte, 1);
            }
            catch (IOException)
            {
                holder = ReadHolder(stream);
                stream.Dispose();
                return null;
            }
        }
        var text = Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        stream.SetLength(0);
        stream.Write(text);
        stream.Flush();
        return new DataFolderLock(stream);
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
