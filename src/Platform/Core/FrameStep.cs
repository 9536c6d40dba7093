namespace Dunerush.Platform;

/// <summary>
/// One step of a frame: a phase of the world's own, one system's part in a phase, or a host's
/// action. <see cref="Name"/> is how the step reads in the frame's description.
/// </summary>
public sealed class FrameStep
{
    public FramePhase Phase { get; }
    public string Name { get; }

    /// <summary>The systems the step runs, in order (physics: every fixed step runs each of them).</summary>
    public IReadOnlyList<WorldSystem> Systems => systems;

    internal readonly WorldSystem[] systems;
    internal readonly Action? action;

    private FrameStep(FramePhase phase, string name, WorldSystem[] systems, Action? action)
    {
        Phase = phase;
        Name = name;
        this.systems = systems;
        this.action = action;
    }

    internal static FrameStep Of(FramePhase phase, string name) => new(phase, name, [], null);

    internal static FrameStep Of(FramePhase phase, string name, WorldSystem[] systems) => new(phase, name, systems, null);

    /// <summary>A host's action, run where the host places it in the list.</summary>
    public static FrameStep Host(string name, Action action) => new(FramePhase.Host, name, [], action);

    public override string ToString() => Name;
}
