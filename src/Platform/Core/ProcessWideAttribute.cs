namespace Dunerush.Platform;

/// <summary>
/// Marks a static field that outlives every world: state the whole process (or each thread of it)
/// shares on purpose. Worlds share nothing else, so every mutable static carries this mark with the
/// reason it may stay; a test lists the statics and refuses one without it.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = false)]
public sealed class ProcessWideAttribute(string why) : Attribute
{
    /// <summary>Why this state belongs to the process rather than to a world.</summary>
    public string Why { get; } = why;
}
