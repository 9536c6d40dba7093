using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// A running 64-bit FNV-1a hash of the race's poses, fed once a frame: every runner's and every live
/// obstacle's position and rotation, bit for bit. <see cref="Frame"/> is the last frame's value and
/// <see cref="Race"/> folds every frame's value in turn, so two runs of one seed agree on both exactly
/// when they agree on every pose of every frame. Nothing here depends on object identity or string
/// hashing: runners are visited by their race index and obstacles in the order the pool holds them.
/// </summary>
public sealed class PoseHash
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    private ulong frame = OffsetBasis;
    private ulong race = OffsetBasis;

    /// <summary>The value of the last frame closed with <see cref="EndFrame"/>.</summary>
    public ulong Frame { get; private set; } = OffsetBasis;

    /// <summary>Every closed frame's value folded in order, the first frame first.</summary>
    public ulong Race => race;

    /// <summary>How many frames have been closed.</summary>
    public int Frames { get; private set; }

    /// <summary>How many poses the frame being fed holds so far.</summary>
    public int Poses { get; private set; }

    /// <summary>Adds one object's pose to the frame being fed.</summary>
    public void Add(Vector3 position, Quaternion rotation)
    {
        Mix(ref frame, position.X);
        Mix(ref frame, position.Y);
        Mix(ref frame, position.Z);
        Mix(ref frame, rotation.X);
        Mix(ref frame, rotation.Y);
        Mix(ref frame, rotation.Z);
        Mix(ref frame, rotation.W);
        Poses++;
    }

    /// <summary>Adds the object's world pose to the frame being fed.</summary>
    public void Add(SceneObject obj)
    {
        var transform = obj.Transform;
        Add(transform.Position, transform.Rotation);
    }

    /// <summary>Closes the frame being fed: folds it into <see cref="Race"/> and starts the next one.</summary>
    /// <returns>The closed frame's value.</returns>
    public ulong EndFrame()
    {
        // The count goes in as well, so a frame that lost an object never matches by chance of order.
        MixWord(ref frame, (uint)Poses);
        Frame = frame;
        MixWord(ref race, (uint)frame);
        MixWord(ref race, (uint)(frame >> 32));
        Frames++;
        frame = OffsetBasis;
        Poses = 0;
        return Frame;
    }

    /// <summary>
    /// Feeds and closes one frame of a race: the runners by their race index, then every live object
    /// under the obstacle pool in the pool's order.
    /// </summary>
    public ulong AddFrame(IReadOnlyList<Player> runners, SceneObject? obstaclePool)
    {
        // The race keeps its runners sorted by distance; the hash wants an order that never changes.
        // By position, not foreach: a foreach over the interface allocates an enumerator, and this runs every frame.
        for (var index = 0; index < runners.Count; index++)
            for (var r = 0; r < runners.Count; r++)
                if (runners[r] is { } runner && runner.index == index && runner.PlayerObj is { } obj && obj.Alive()) Add(obj);
        if (obstaclePool.Alive())
        {
            var pool = obstaclePool!.Transform;
            for (var i = 0; i < pool.ChildCount; i++)
            {
                var child = pool.GetChild(i).Object;
                if (child.IsEnabled) Add(child);
            }
        }
        return EndFrame();
    }

    /// <summary>Starts over, as for a new race.</summary>
    public void Reset()
    {
        frame = race = Frame = OffsetBasis;
        Frames = Poses = 0;
    }

    /// <summary>The value as the game prints it: 16 lower-case hex digits.</summary>
    public static string Format(ulong value) => value.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);

    private static void Mix(ref ulong hash, float value) => MixWord(ref hash, BitConverter.SingleToUInt32Bits(value));

    private static void MixWord(ref ulong hash, uint word)
    {
        for (var b = 0; b < 4; b++)
        {
            hash ^= (byte)(word >> (8 * b));
            hash *= Prime;
        }
    }
}
