namespace Dunerush.Gameplay;

/// <summary>A replay file that cannot be played: damaged, cut short, of another format version or from another build.</summary>
public sealed class ReplayFormatException(string message, bool isDamaged = true) : Exception(message)
{
    /// <summary>The bytes themselves are bad (not a file from another version or build, which is whole).</summary>
    public bool IsDamaged { get; } = isDamaged;
}
