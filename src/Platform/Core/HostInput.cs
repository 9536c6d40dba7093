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
    public readonly List<PointerEvent> Pointer = new();
    public readonly List<InputAction> Actions = new();
    public readonly List<Key> Keys = new();

    /// <summary>Typed characters, or <see cref="TextInputQueue.BackspaceKey"/> and <see cref="TextInputQueue.EnterKey"/>.</summary>
    public readonly List<int> Text = new();

    public float Wheel;

    public bool IsEmpty => Pointer.Count == 0 && Actions.Count == 0 && Keys.Count == 0 && Text.Count == 0 && Wheel == 0f;

    public void Clear()
    {
        Pointer.Clear();
        Actions.Clear();
        Keys.Clear();
        Text.Clear();
        Wheel = 0f;
    }

    public void CopyFrom(HostInput other)
    {
        Clear();
        Pointer.AddRange(other.Pointer);
        Actions.AddRange(other.Actions);
        Keys.AddRange(other.Keys);
        Text.AddRange(other.Text);
        Wheel = other.Wheel;
    }
}
