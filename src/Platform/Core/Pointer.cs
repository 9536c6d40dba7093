/*
 * Forwards each read to the current world's pointer state, keeping no copy.
 */
using System.Numerics;

namespace Dunerush.Platform;

/// <summary>The live world's primary pointer.</summary>
public static class Pointer
{
    public static bool Down => World.Current.Pointer.Down;
    /// <summary>
    /// A tap begun and ended between two frames sets this and Released together, with Down false.
    /// </summary>
    public static bool Pressed => World.Current.Pointer.PressedThisFrame;
    public static bool Released => World.Current.Pointer.ReleasedThisFrame;
    public static Vector2 Position => World.Current.Pointer.Position;
}
