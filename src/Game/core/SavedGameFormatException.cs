namespace Dunerush.Gameplay;

/// <summary>Bytes that are not a saved game of exactly the expected shape; <see cref="Reason"/> says what is wrong.</summary>
public sealed class SavedGameFormatException : Exception
{
    public string Reason { get; }

    public SavedGameFormatException(string reason, Exception? inner = null) : base($"Not a saved game: {reason}.", inner)
    {
        Reason = reason;
    }
}
