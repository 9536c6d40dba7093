namespace Dunerush.Platform;

/// <summary>
/// A world's key presses, for shortcuts of the game's own (<see cref="World.Keys"/>). Hosts report presses between frames; a press counts as "pressed this
/// frame" in the first frame that asks after it, and only then.
/// </summary>
public sealed class KeyPresses(World world)
{
    private readonly List<Key> arriving = new();
    private readonly HashSet<Key> pending = new();
    private readonly HashSet<Key> current = new();
    private long latchedFrame = -1;

    /// <summary>A press since the last frame; it counts from the next frame on.</summary>
    public void Press(Key key)
    {
        lock (pending) arriving.Add(key);
    }

    internal void TakeHost(List<Key> into)
    {
        lock (pending)
        {
            into.AddRange(arriving);
            arriving.Clear();
        }
    }

    internal void GiveHost(List<Key> keys)
    {
        lock (pending) arriving.AddRange(keys);
    }

    /// <summary>The presses reported since the last frame join those waiting to be asked after.</summary>
    internal void Admit()
    {
        lock (pending)
        {
            pending.UnionWith(arriving);
            arriving.Clear();
        }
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
