using System.Runtime.InteropServices;

namespace Dunerush.Platform;

public static partial class Storage
{
    /// <summary>
    /// Set-aside copies kept per file: "NAME.corrupt", "NAME.corrupt.1", ...; the first one set aside
    /// (often the player's real progress, before a run of bad starts) and the newest after it stay,
    /// those between are removed.
    /// </summary>
    public const int KeptAsideCopies = 5;

    public const string AsideSuffix = ".corrupt";

    /// <summary>
    /// Reads a whole file of at most <paramref name="maxBytes"/>, counting the bytes actually read,
    /// never the length the file reports (a link to /dev/zero reports 0 and never ends). Only a
    /// regular file is opened, so a FIFO cannot hang the read.
    /// </summary>
    public static StoredRead ReadBounded(string path, int maxBytes)
    {
        try
        {
            switch (KindOf(path))
            {
                case FileKind.Missing: return new(ReadOutcome.Missing, null, "there is no file");
                case FileKind.Directory: return new(ReadOutcome.Missing, null, "a folder stands in its place");
                case FileKind.Other: return new(ReadOutcome.NotRegular, null, "it is not a regular file");
            }
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var buffer = new byte[Math.Min(maxBytes + 1, 16 << 10)];
            var length = 0;
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (length > maxBytes) return new(ReadOutcome.TooLarge, null, $"it holds more than the {maxBytes} bytes allowed");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1L, buffer.Length * 2L));
                }
                var read = stream.Read(buffer, length, buffer.Length - length);
                if (read == 0) break;
                length += read;
            }
            if (length > maxBytes) return new(ReadOutcome.TooLarge, null, $"it holds more than the {maxBytes} bytes allowed");
            Array.Resize(ref buffer, length);
            return new(ReadOutcome.Read, buffer, "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return new(ReadOutcome.Missing, null, "there is no file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(ReadOutcome.CannotRead, null, OneLine(e.Message));
        }
    }

    /// <summary>
    /// Moves a damaged file aside to the first free name of "NAME.corrupt", "NAME.corrupt.1", ...
    /// (a copy already there is never replaced), then removes all but the first and the newest, so
    /// <see cref="KeptAsideCopies"/> stay. Answers the new name.
    /// </summary>
    /// <exception cref="IOException">The file could not be moved; it is where it was.</exception>
    /// <exception cref="UnauthorizedAccessException">The folder may not be changed; the file is where it was.</exception>
    public static string SetAside(string path)
    {
        for (var attempt = 0; ; attempt++)
        {
            var copies = AsideCopies(path);
            var next = copies.Count == 0 ? 0 : copies[^1].Number + 1;
            var aside = next == 0 ? path + AsideSuffix : path + AsideSuffix + "." + next;
            try
            {
                File.Move(path, aside, overwrite: false);
            }
            catch (IOException) when (attempt < 3 && (File.Exists(aside) || Directory.Exists(aside)))
            {
                continue;
            }
            copies.Add((next, aside));
            for (var i = 1; i < copies.Count - (KeptAsideCopies - 1); i++)
            {
                try { File.Delete(copies[i].Path); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
            return aside;
        }
    }

    /// <summary>
    /// <see cref="SetAside"/> for callers that go on either way: answers the new name, or null with
    /// <paramref name="why"/> the file stayed where it was.
    /// </summary>
    public static string? TrySetAside(string path, out string why)
    {
        try
        {
            why = "";
            return SetAside(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
    }

    // The set-aside copies of a file, oldest (lowest number) first; "NAME.corrupt" is number 0.
    private static List<(int Number, string Path)> AsideCopies(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var stem = Path.GetFileName(path) + AsideSuffix;
        var copies = new List<(int, string)>();
        if (!Directory.Exists(folder)) return copies;
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, stem + "*"))
        {
            var name = Path.GetFileName(entry);
            if (name == stem) copies.Add((0, entry));
            else if (name.Length > stem.Length + 1 && name[stem.Length] == '.'
                     && int.TryParse(name.AsSpan(stem.Length + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number)
                     && number > 0 && number < int.MaxValue)
                copies.Add((number, entry));
        }
        copies.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return copies;
    }

    private enum FileKind { Missing, Regular, Directory, Other }

    // What the path names once links are followed. Linux says it through statx; elsewhere a file that
    // is there counts as regular (the bounded read still ends).
    private static FileKind KindOf(string path)
    {
        if (Directory.Exists(path)) return FileKind.Directory;
        if (!File.Exists(path)) return FileKind.Missing;
        if (!OperatingSystem.IsLinux() || !statxWorks) return FileKind.Regular;
        var buffer = new byte[256];
        try
        {
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                // ENOENT: a link whose target went away.
                return errno == 2 ? FileKind.Missing : FileKind.Regular;
            }
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            statxWorks = false;
            return FileKind.Regular;
        }
        var mode = BitConverter.ToUInt16(buffer, 28);
        return (mode & 0xF000) switch
        {
            0x8000 => FileKind.Regular,
            0x4000 => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    [ProcessWide("Whether this system's kernel answers statx: a fact of the machine, found once for the process.")]
    private static bool statxWorks = true;
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;

    // struct statx is the same on every Linux architecture: its 16-bit stx_mode sits at byte 28.
#pragma warning disable SYSLIB1054 // The source-generated form needs unsafe code; this one call marshals a path and a byte buffer.
    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
#pragma warning restore SYSLIB1054
}
