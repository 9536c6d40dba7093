using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The "Reduce motion" setting, kept in the preferences: while it is on the camera does not shake,
/// no confetti falls and the praise text shows where it stands instead of popping in and rising.
/// </summary>
public static class Motion
{
    public const string ReduceMotionKey = "ReduceMotion";

    public static bool IsReduced
    {
        get => World.Services.Preferences.GetInt(ReduceMotionKey, 0) != 0;
        set => World.Services.Preferences.SetInt(ReduceMotionKey, value ? 1 : 0);
    }

    /// <summary>Whether a given world's player asked for less motion; the window asks before it shakes the camera.</summary>
    public static bool IsReducedIn(World world) => world.Preferences.GetInt(ReduceMotionKey, 0) != 0;
}
