namespace Dunerush.Platform;

/// <summary>
/// Keyboard keys by what is printed on them: the letters, the digits of the top row and
/// of the keypad, the arrows
/// and the few others a game asks about. The window maps its own key codes onto them.
/// </summary>
public enum Key
{
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    Left,
    Right,
    Up,
    Down,
    Tab,
    Enter,
    KeypadEnter,
    Space,
    Escape,
    Keypad0,
    Keypad1,
    Keypad2,
    Keypad3,
    Keypad4,
    Keypad5,
    Keypad6,
    Keypad7,
    Keypad8,
    Keypad9,
}

/// <summary>
/// A world's key presses, for shortcuts of the game's own (<see cref="World.Keys"/>). Hosts report presses between frames; a press counts as "pressed this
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
