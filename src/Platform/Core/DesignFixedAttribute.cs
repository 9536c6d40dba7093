namespace Dunerush.Platform;

/// <summary>
/// Marks a member that looks unused or empty but stays because the game's design names it: a
/// control binds it, a designer's scene holds it, or a caller expects it to exist.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = false)]
public sealed class DesignFixedAttribute(string why) : Attribute
{
    /// <summary>Who relies on this member.</summary>
    public string Why { get; } = why;
}
