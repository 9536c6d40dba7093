using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// The one primary pointer (mouse or touch). Hosts feed press, move and release events between
/// frames; during a frame the state is fixed. Positions are pixels, origin top left, y down.
/// </summary>
public sealed class PointerState
{
    private readonly Queue<(int kind, Vector2 position)> events = new();
    private bool downNow;
    private Vector2 latest;

    public bool Down { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Set by a press this frame that a widget took; swipe code may still read the pointer.</summary>
    public bool OverWidget { get; set; }

    public void Press(Vector2 position) => events.Enqueue((1, position));
    public void Move(Vector2 position) => events.Enqueue((0, position));
    public void Release(Vector2 position) => events.Enqueue((2, position));

    internal void Latch()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        while (events.TryDequeue(out var e))
        {
            latest = e.position;
            if (e.kind == 1 && !downNow) { downNow = true; PressedThisFrame = true; }
            else if (e.kind == 2 && downNow) { downNow = false; ReleasedThisFrame = true; }
        }
        Down = downNow;
        Position = latest;
    }

    internal void EndFrame() => OverWidget = false;
}

/// <summary>The live world's primary pointer.</summary>
public static class Pointer
{
    public static bool Down => World.Current.Pointer.Down;
    public static bool Pressed => World.Current.Pointer.PressedThisFrame;
    public static bool Released => World.Current.Pointer.ReleasedThisFrame;
    public static Vector2 Position => World.Current.Pointer.Position;
}
