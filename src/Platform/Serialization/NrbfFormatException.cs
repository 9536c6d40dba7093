namespace Dunerush.Platform.Serialization;

/// <summary>An MS-NRBF stream that is not the graph its reader expects; the message says why.</summary>
public sealed class NrbfFormatException : Exception
{
    public NrbfFormatException(string message, Exception? inner = null) : base(message, inner) { }
}
