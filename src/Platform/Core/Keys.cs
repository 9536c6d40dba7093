namespace Dunerush.Platform;

/// <summary>Keyboard keys the game asks about by name; the window maps its own key codes onto them.</summary>
public enum Key
{
    P,
    F,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    Tab,
    Enter,
    KeypadEnter,
    Space,
    Escape,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Keypad1,
    Keypad2,
    Keypad3,
    Keypad4,
}

/// <summary>
/// Key presses for developer shortcuts. Hosts report presses between frames; a press counts as
/// "pressed this frame" in the first frame that asks after it, and only then.
/// </summary>
public static class Keys
{
    private static readonly HashSet<Key> pending = new();
    private static readonly HashSet<Key> current = new();
    private static long latchedFrame = -1;

    static Keys() => HostServices.OnReset(Clear);

    /// <summary>A host reports a key that went down since the last frame.</summary>
    public static void Press(Key key)
    {
        lock (pending) pending.Add(key);
    }

    public static bool WasPressed(Key key)
    {
        var frame = World.Current.FrameCount;
        if (frame != latchedFrame)
        {
            latchedFrame = frame;
            lock (pending)
            {
                current.Clear();
                current.UnionWith(pending);
                pending.Clear();
            }
        }
        return current.Contains(key);
    }

    private static void Clear()
    {
        lock (pending)
        {
            pending.Clear();
            current.Clear();
        }
        latchedFrame = -1;
    }
}
