using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// The one primary pointer (mouse or touch). Hosts feed press, move and release events between
/// frames; during a frame the state is fixed. Positions are pixels, origin top left, y down.
/// </summary>
public sealed class PointerState
{
    private readonly List<(int kind, Vector2 position)> events = new();
    // Events before this index came from the game during the last frame; the rest from the host since.
    private int hostFrom;
    private readonly KeySwipe swipe = new();
    private bool downNow;
    private Vector2 latest;

    /// <summary>A swipe played by <see cref="PlaySwipe"/> is under way; the device's own events wait until it ends.</summary>
    public bool SwipePlaying => swipe.IsPlaying;

    public bool Down { get; private set; }
    public bool PressedThisFrame { get; private set; }
    public bool ReleasedThisFrame { get; private set; }
    public Vector2 Position { get; private set; }

    /// <summary>Where this frame's press went down: a quick click's release may have moved on from it in the same frame.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>Set by a press this frame that a widget took; swipe code may still read the pointer.</summary>
    public bool OverWidget { get; set; }

    public void Press(Vector2 position) => events.Add((1, position));
    public void Move(Vector2 position) => events.Add((0, position));
    public void Release(Vector2 position) => events.Add((2, position));

    /// <summary>
    /// Plays a short horizontal swipe from <paramref name="from"/> over the next frames, one step a
    /// frame, as a finger would make it: keys and gamepads steer through the very path a swipe takes.
    /// Ignored while the pointer is held or another swipe plays.
    /// </summary>
    public void PlaySwipe(Vector2 from, bool right)
    {
        if (downNow || swipe.IsPlaying) return;
        swipe.Start(from, right);
    }

    internal void Latch()
    {
        PressedThisFrame = false;
        ReleasedThisFrame = false;
        if (swipe.IsPlaying)
        {
            // The mouse moving meanwhile would move the swipe's press and release.
            events.Clear();
            swipe.Feed(this);
        }
        // A played swipe adds its steps while it is fed, so the list is walked by index. A press and
        // its release in one frame make a click of that frame; a press after that release waits for
        // the next frame, so two quick clicks are two clicks.
        var used = 0;
        for (; used < events.Count; used++)
        {
            var e = events[used];
            if (e.kind == 1 && !downNow && ReleasedThisFrame) break;
            latest = e.position;
            if (e.kind == 1 && !downNow) { downNow = true; PressedThisFrame = true; PressPosition = e.position; }
            else if (e.kind == 2 && downNow) { downNow = false; ReleasedThisFrame = true; }
        }
        events.RemoveRange(0, used);
        hostFrom = 0;
        Down = downNow;
        Position = latest;
    }

    internal void EndFrame()
    {
        OverWidget = false;
        hostFrom = events.Count;
    }

    /// <summary>Moves the events the host reported since the last frame into <paramref name="into"/>.</summary>
    internal void TakeHost(List<PointerEvent> into)
    {
        for (var i = hostFrom; i < events.Count; i++) into.Add(new PointerEvent((PointerEventKind)events[i].kind, events[i].position));
        events.RemoveRange(hostFrom, events.Count - hostFrom);
    }

    internal void GiveHost(List<PointerEvent> events)
    {
        foreach (var e in events) this.events.Add(((int)e.Kind, e.Position));
    }

    /// <summary>Where the pointer is and whether it is held, as the next frame will start from.</summary>
    internal (bool Down, Vector2 Position) Held => (downNow, latest);

    internal void Restore(bool down, Vector2 position)
    {
        downNow = Down = down;
        latest = Position = position;
    }
}
