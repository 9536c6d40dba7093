using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// How far a runner's limbs are turned from their rest pose: Euler degrees per limb (about the
/// limb's own pivot) and a shift of the body. Poses add and blend, so motions can be layered.
/// </summary>
public struct Pose
{
    /// <summary>Added to the body's rest position (a bob or a crouch).</summary>
    public Vector3 BodyOffset;
    public Vector3 Body;
    public Vector3 Head;
    public Vector3 ArmLeft;
    public Vector3 ArmRight;
    public Vector3 LegLeft;
    public Vector3 LegRight;

    public static Pose Lerp(in Pose a, in Pose b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Pose
        {
            BodyOffset = Vector3.Lerp(a.BodyOffset, b.BodyOffset, t),
            Body = Vector3.Lerp(a.Body, b.Body, t),
            Head = Vector3.Lerp(a.Head, b.Head, t),
            ArmLeft = Vector3.Lerp(a.ArmLeft, b.ArmLeft, t),
            ArmRight = Vector3.Lerp(a.ArmRight, b.ArmRight, t),
            LegLeft = Vector3.Lerp(a.LegLeft, b.LegLeft, t),
            LegRight = Vector3.Lerp(a.LegRight, b.LegRight, t),
        };
    }

    public static Pose operator +(in Pose a, in Pose b) => new()
    {
        BodyOffset = a.BodyOffset + b.BodyOffset,
        Body = a.Body + b.Body,
        Head = a.Head + b.Head,
        ArmLeft = a.ArmLeft + b.ArmLeft,
        ArmRight = a.ArmRight + b.ArmRight,
        LegLeft = a.LegLeft + b.LegLeft,
        LegRight = a.LegRight + b.LegRight,
    };

    public static Pose operator *(in Pose a, float k) => new()
    {
        BodyOffset = a.BodyOffset * k,
        Body = a.Body * k,
        Head = a.Head * k,
        ArmLeft = a.ArmLeft * k,
        ArmRight = a.ArmRight * k,
        LegLeft = a.LegLeft * k,
        LegRight = a.LegRight * k,
    };
}
