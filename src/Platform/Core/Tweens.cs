/*
 * Packs each goal value into a Vector4 and hands it to the tween runner of the calling thread's
 * current world, so every call here throws InvalidOperationException when that thread has none.
 */
using System.Numerics;

namespace Dunerush.Platform;

/// <summary>Starts tweens on the live world.</summary>
public static class Tweens
{
    public static Tween MoveX(Transform target, float to, float duration) => Start(target, TweenProperty.WorldX, new Vector4(to, 0, 0, 0), duration);
    public static Tween MoveY(Transform target, float to, float duration) => Start(target, TweenProperty.WorldY, new Vector4(to, 0, 0, 0), duration);
    /// <summary>
    /// The goal sits in X whichever axis moves, and the property alone names the axis: MoveZ to 5
    /// passes (5, 0, 0, 0) with WorldZ.
    /// </summary>
    public static Tween MoveZ(Transform target, float to, float duration) => Start(target, TweenProperty.WorldZ, new Vector4(to, 0, 0, 0), duration);
    public static Tween Scale(Transform target, Vector3 to, float duration) => Start(target, TweenProperty.Scale, new Vector4(to, 0), duration);
    public static Tween Scale(Transform target, float to, float duration) => Scale(target, new Vector3(to), duration);

    /// <summary>Turns the local rotation to the given Euler degrees the shortest way.</summary>
    public static Tween LocalRotate(Transform target, Vector3 eulerDegrees, float duration)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        // The quaternion's parts go in X, Y, Z, W order; code reading a LocalRotation goal must
        // keep that order.
        return Start(target, TweenProperty.LocalRotation, new Vector4(q.X, q.Y, q.Z, q.W), duration);
    }

    /// <summary>Kills every tween running on a transform.</summary>
    public static void KillAll(Transform target) => World.Current.Tweens.KillAll(target);

    /// <summary>
    /// Covers this thread's world only, not worlds on other threads.
    /// </summary>
    public static int Running => World.Current.Tweens.Count;

    private static Tween Start(Transform target, TweenProperty property, Vector4 to, float duration) =>
        World.Current.Tweens.Start(target, property, to, duration);
}
