namespace Dunerush.Platform;

/// <summary>
/// The actions of one frame. Hosts (and tests) add actions between frames; at the start of a frame
/// they become that frame's actions, in the order they came. A reader may take an action, so a
/// press that closed a screen is not seen again by the screen beneath it in the same frame.
/// </summary>
public sealed class ActionState
{
    private readonly List<InputAction> queued = new();
    private readonly List<InputAction> current = new();

    /// <summary>An action since the last frame; it counts in the next frame.</summary>
    public void Add(InputAction action) => queued.Add(action);

    /// <summary>Whether the action came this frame and nobody took it yet.</summary>
    public bool Has(InputAction action) => current.Contains(action);

    /// <summary>Takes the action if it came this frame: true once, then false for everyone else.</summary>
    public bool Take(InputAction action) => current.Remove(action);

    /// <summary>This frame's actions nobody has taken, oldest first.</summary>
    public IReadOnlyList<InputAction> Pending => current;

    internal void TakeHost(List<InputAction> into)
    {
        into.AddRange(queued);
        queued.Clear();
    }

    internal void GiveHost(List<InputAction> actions) => queued.AddRange(actions);

    internal void Latch()
    {
        current.Clear();
        current.AddRange(queued);
        queued.Clear();
    }
}
