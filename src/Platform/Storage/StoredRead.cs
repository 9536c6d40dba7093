namespace Dunerush.Platform;

/// <summary>A bounded read: the outcome, the bytes when read, and the reason in words otherwise.</summary>
public readonly record struct StoredRead(ReadOutcome Outcome, byte[]? Bytes, string Reason)
{
    /// <summary>The content is there but not what a file of ours can be: set it aside.</summary>
    public bool IsDamaged => Outcome is ReadOutcome.NotRegular or ReadOutcome.TooLarge;
}
