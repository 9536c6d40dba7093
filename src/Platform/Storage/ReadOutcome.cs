namespace Dunerush.Platform;

/// <summary>How a read of a stored file came out.</summary>
public enum ReadOutcome
{
    /// <summary>The bytes are in <see cref="StoredRead.Bytes"/>.</summary>
    Read,
    /// <summary>No file (a folder in its place counts as none, as it always has).</summary>
    Missing,
    /// <summary>The file is there but may not be read now (permissions, a lock, a failing disk); it is left as it is.</summary>
    CannotRead,
    /// <summary>A FIFO, a device or a socket, or a link to one: refused unread.</summary>
    NotRegular,
    /// <summary>More bytes than the file may hold; refused after reading one byte past the limit.</summary>
    TooLarge,
}
