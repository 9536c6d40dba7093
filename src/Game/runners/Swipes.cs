using System.Numerics;

namespace Dunerush.Gameplay;

/// <summary>
/// What a swipe means, read from its direction alone: within 30° of the horizontal it is a lane
/// step, within 30° of the vertical it only logs, anything between (or no movement) means nothing.
/// The player's steering and the tutorial read swipes the same way.
/// </summary>
public static class Swipes
{
    public enum Kind
    {
        None,
        Up,
        Down,
        Left,
        Right,
    }

    /// <summary>
    /// The direction from press to release, of length 1 (zero when the pointer did not move), with
    /// y up: pixels have y down, and a finger moving towards the top of the screen is an up swipe.
    /// </summary>
    public static Vector2 Direction(Vector2 pressPixel, Vector2 releasePixel)
    {
        var moved = releasePixel - pressPixel;
        moved.Y = -moved.Y;
        var length = moved.Length();
        return length > 0f ? moved / length : Vector2.Zero;
    }

    /// <summary>Strict comparisons in this order, so a swipe at exactly 30° or 60° off the horizontal means nothing.</summary>
    public static Kind Classify(Vector2 direction)
    {
        var (x, y) = (direction.X, direction.Y);
        if (y > 0f && x > -0.5f && x < 0.5f) return Kind.Up;
        if (y < 0f && x > -0.5f && x < 0.5f) return Kind.Down;
        if (x < 0f && y > -0.5f && y < 0.5f) return Kind.Left;
        if (x > 0f && y > -0.5f && y < 0.5f) return Kind.Right;
        return Kind.None;
    }

    /// <summary>The log line of a swipe's direction ("up swipe" …); none for a swipe that means nothing.</summary>
    public static string? LogLine(Kind kind) => kind switch
    {
        Kind.Up => "up swipe",
        Kind.Down => "down swipe",
        Kind.Left => "left swipe",
        Kind.Right => "right swipe",
        _ => null,
    };
}
