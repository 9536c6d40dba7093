/*
 * Selects the transform value that TweenRunner reads and writes for a tween.
 */
namespace Dunerush.Platform;

internal enum TweenProperty { WorldX, WorldY, WorldZ, Scale, LocalRotation }
