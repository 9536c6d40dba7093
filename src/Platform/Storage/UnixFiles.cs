using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Dunerush.Platform;

/// <summary>
/// The few file calls .NET does not offer on Linux and macOS: flushing a folder's entries to disk,
/// and opening a file without following a link, then asking what it is.
/// </summary>
internal static class UnixFiles
{
    private static bool Linux => OperatingSystem.IsLinux();

    // The flags differ between the systems, and on Linux between the architectures.
    private static int ReadOnly => 0;
    private static int WriteOnly => 1;
    private static int ReadWrite => 2;
    private static int Create => Linux ? 0x40 : 0x200;
    private static int Exclusive => Linux ? 0x80 : 0x800;
    private static int NonBlocking => Linux ? 0x800 : 0x4;
    private static int CloseOnExec => Linux ? 0x80000 : 0x1000000;
    private static int NoFollow => !Linux ? 0x100
        : RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    private const int EExist = 17, EIntr = 4, EInval = 22, EAccess = 13, EPerm = 1, EReadOnly = 30;
    private static int ELoop => Linux ? 40 : 62;
    private static int ENotSupported => Linux ? 95 : 45;

    /// <summary>
    /// Flushes a folder's own entries to disk, so a file renamed or made in it survives a power cut.
    /// A system or file system that cannot flush a folder is taken as done.
    /// </summary>
    /// <exception cref="IOException">The disk reported an error: what the folder holds may not be on it.</exception>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        int fd;
        try
        {
            fd = Open(folder, ReadOnly | CloseOnExec, 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return;
        }
        // A folder we may not open for reading cannot be flushed by us; its file was flushed itself.
        if (fd < 0) return;
        try
        {
            while (Fsync(fd) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                if (errno == EIntr) continue;
                if (errno == EInval || errno == ENotSupported || errno == EReadOnly) return;
                throw new IOException($"The folder {folder} could not be flushed to disk ({Marshal.GetPInvokeErrorMessage(errno)}).", errno);
            }
        }
        finally
        {
            Close(fd);
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending (<paramref name="append"/>) or for reading and
    /// writing, made with mode 0600 when missing, never following a link. Only a regular file is
    /// kept, and on Linux only one with a single name that belongs to this user: anything else was
    /// not made by the game, is closed untouched and refused. <paramref name="created"/> says the
    /// call made the file.
    /// </summary>
    /// <exception cref="ForeignFileException">The path names a link, a folder, a special file or another's file.</exception>
    /// <exception cref="IOException">The file could not be opened or made.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder or the file may not be written.</exception>
    public static FileStream OpenOwn(string path, bool append, out bool created)
    {
        var access = (append ? WriteOnly : ReadWrite) | NoFollow | NonBlocking | CloseOnExec;
        created = true;
        var fd = Open(path, access | Create | Exclusive, 0b110_000_000);
        var errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd < 0 && errno == EExist)
        {
            created = false;
            fd = Open(path, access, 0);
            errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        }
        if (fd < 0)
        {
            if (errno == ELoop) throw new ForeignFileException(path, "it is a link");
            // A FIFO opened to write without a reader, or a device.
            if (errno is 6 or 21 or 19) throw new ForeignFileException(path, errno == 21 ? "a folder stands in its place" : "it is not a regular file");
            var message = $"{path}: {Marshal.GetPInvokeErrorMessage(errno)}";
            if (errno is 2 or 20) throw new DirectoryNotFoundException(message);
            if (errno is EAccess or EPerm or EReadOnly) throw new UnauthorizedAccessException(message, new IOException(message, errno));
            throw new IOException(message, errno);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Foreign(handle) is { } why) throw new ForeignFileException(path, why);
            var stream = new FileStream(handle, append ? FileAccess.Write : FileAccess.ReadWrite, bufferSize: 0);
            if (append) stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // Why an open file is not one the game made: not regular, more than one name, another user's.
    private static string? Foreign(SafeFileHandle handle)
    {
        // Elsewhere the open without following links is the whole check.
        if (!Linux) return null;
        var buffer = new byte[256];
        try
        {
            // AT_EMPTY_PATH: the descriptor itself. Mask: type, mode, nlink, uid.
            if (Statx(handle.DangerousGetHandle().ToInt32(), "", 0x1000, 0x7, buffer) != 0) return null;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
        var links = BitConverter.ToUInt32(buffer, 16);
        var uid = BitConverter.ToUInt32(buffer, 20);
        var mode = BitConverter.ToUInt16(buffer, 28);
        if ((mode & 0xF000) != 0x8000) return "it is not a regular file";
        if (links != 1) return "it has another name (a hard link)";
        if (uid != GetEuid()) return "it belongs to another user";
        return null;
    }

#pragma warning disable SYSLIB1054 // The source-generated form needs unsafe code; these calls marshal a path and a byte buffer.
    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint GetEuid();

    // struct statx is the same on every Linux architecture: stx_nlink at byte 16, stx_uid at 20, stx_mode at 28.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
#pragma warning restore SYSLIB1054
}

/// <summary>A path the game was to open as its own file names something it did not make; it was left untouched.</summary>
public sealed class ForeignFileException(string path, string why)
    : IOException($"{path} is not the game's own file ({why}); it is left as it is")
{
    public string Why { get; } = why;
}
