using System.Numerics;

namespace Dunerush.Platform;

/// <summary>What happened to the pointer between two frames.</summary>
public enum PointerEventKind : byte
{
    Move,
    Press,
    Release,
}

/// <summary>One pointer event as the host reported it, in pixels.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vector2 Position);

/// <summary>
/// Everything a host handed a world for one frame: pointer events, actions, key presses, typed text
/// and wheel notches, in the order they came. What the game itself feeds its queues (the autopilot's
/// drag, a key's swipe) is not in it, so a frame tap that records these and plays them back later
/// gives the world exactly the same input.
/// </summary>
public sealed class HostInput
{
    // Made on first use: a recorded race keeps one input per frame that had any, most with one
    // kind of event, so the lists it never needs cost it nothing.
    private List<PointerEvent>? pointer;
    private List<InputAction>? actions;
    private List<Key>? keys;
    private List<int>? text;

    public List<PointerEvent> Pointer => pointer ??= new();
    public List<InputAction> Actions => actions ??= new();
    public List<Key> Keys => keys ??= new();

    /// <summary>Typed characters, or <see cref="TextInputQueue.BackspaceKey"/> and <see cref="TextInputQueue.EnterKey"/>.</summary>
    public List<int> Text => text ??= new();

    public float Wheel;

    /// <summary>Pointer events, actions, keys and characters together.</summary>
    public int EventCount => (pointer?.Count ?? 0) + (actions?.Count ?? 0) + (keys?.Count ?? 0) + (text?.Count ?? 0);

    public bool IsEmpty => EventCount == 0 && Wheel == 0f;

    public void Clear()
    {
        pointer?.Clear();
        actions?.Clear();
        keys?.Clear();
        text?.Clear();
        Wheel = 0f;
    }

    public void CopyFrom(HostInput other)
    {
        Clear();
        if (other.pointer is { Count: > 0 }) Pointer.AddRange(other.pointer);
        if (other.actions is { Count: > 0 }) Actions.AddRange(other.actions);
        if (other.keys is { Count: > 0 }) Keys.AddRange(other.keys);
        if (other.text is { Count: > 0 }) Text.AddRange(other.text);
        Wheel = other.Wheel;
    }
}
