using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>One runner's entry in the race ranking, ordered by distance from the start.</summary>
public class Player : IComparable
{
    public SceneObject? PlayerObj;
    public int index;
    public float distance;

    /// <summary>
    /// Orders by <see cref="distance"/>, shortest first; a NaN distance equals another NaN and is below
    /// every number. Null sorts before every entry.
    /// </summary>
    /// <exception cref="ArgumentException"><paramref name="obj"/> is not a <see cref="Player"/>.</exception>
    public int CompareTo(object? obj)
    {
        if (obj is null) return 1;
        if (obj is not Player other)
            throw new ArgumentException($"A race entry compares only with another race entry, not with {obj.GetType().Name}.", nameof(obj));
        return distance.CompareTo(other.distance) switch { < 0 => -1, > 0 => 1, _ => 0 };
    }
}
