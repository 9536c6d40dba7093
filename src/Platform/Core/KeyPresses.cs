namespace Dunerush.Platform;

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
