namespace Dunerush.Platform;

/// <summary>The axis of the object that a capsule collider lies along.</summary>
public enum CapsuleAxis { X, Y, Z }
