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
/// Key presses for developer shortcuts, of the world this thread runs (<see cref="World.Keys"/>).
/// </summary>
public static class Keys
{
    /// <summary>A host reports a key that went down since the last frame.</summary>
    public static void Press(Key key) => World.Services.Keys.Press(key);

    public static bool WasPressed(Key key) => World.Current.Keys.WasPressed(key);
}

/// <summary>
/// A world's key presses. Hosts report presses between frames; a press counts as "pressed this
/// frame" in the first frame that asks after it, and only then.
/// </summary>
public sealed class KeyPresses(World world)
{
    private readonly HashSet<Key> pending = new();
    private readonly HashSet<Key> current = new();
    private long latchedFrame = -1;

    public void Press(Key key)
    {
        lock (pending) pending.Add(key);
    }

    public bool WasPressed(Key key)
    {
        var frame = world.FrameCount;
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
}
