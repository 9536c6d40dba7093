using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// The limbs of a figure, found by name among an object's descendants, with their rest pose.
/// Build a figure so that each limb object sits at its joint (shoulder, hip, neck, waist) with
/// its mesh as a child hanging from there; turning the limb then swings the mesh about the joint.
/// A limb that is missing is left out; a rig with none does nothing.
/// </summary>
public sealed class Rig
{
    public const string BodyName = "Body";
    public const string HeadName = "Head";
    public const string ArmLeftName = "ArmLeft";
    public const string ArmRightName = "ArmRight";
    public const string LegLeftName = "LegLeft";
    public const string LegRightName = "LegRight";

    private readonly Limb body, head, armLeft, armRight, legLeft, legRight;

    private readonly struct Limb(Transform? transform)
    {
        public readonly Transform? Transform = transform;
        public readonly Vector3 RestPosition = transform?.LocalPosition ?? default;
        public readonly Quaternion RestRotation = transform?.LocalRotation ?? Quaternion.Identity;

        public void Apply(Vector3 degrees, Vector3 offset)
        {
            if (!Transform.Alive()) return;
            Transform!.LocalRotation = RestRotation * Euler.ToQuaternion(degrees);
            Transform.LocalPosition = RestPosition + offset;
        }
    }

    /// <summary>Finds the limbs under <paramref name="root"/> (itself excluded) and takes their current local poses as rest.</summary>
    public Rig(SceneObject root)
    {
        body = new Limb(FindNamed(root.Transform, BodyName));
        head = new Limb(FindNamed(root.Transform, HeadName));
        armLeft = new Limb(FindNamed(root.Transform, ArmLeftName));
        armRight = new Limb(FindNamed(root.Transform, ArmRightName));
        legLeft = new Limb(FindNamed(root.Transform, LegLeftName));
        legRight = new Limb(FindNamed(root.Transform, LegRightName));
    }

    /// <summary>How many of the six limbs were found.</summary>
    public int LimbCount =>
        (body.Transform is null ? 0 : 1) + (head.Transform is null ? 0 : 1) + (armLeft.Transform is null ? 0 : 1) +
        (armRight.Transform is null ? 0 : 1) + (legLeft.Transform is null ? 0 : 1) + (legRight.Transform is null ? 0 : 1);

    public Transform? Body => body.Transform;
    public Transform? Head => head.Transform;
    public Transform? ArmLeft => armLeft.Transform;
    public Transform? ArmRight => armRight.Transform;
    public Transform? LegLeft => legLeft.Transform;
    public Transform? LegRight => legRight.Transform;

    /// <summary>Puts every limb at its rest pose turned by the pose's angles.</summary>
    public void Apply(in Pose pose)
    {
        body.Apply(pose.Body, pose.BodyOffset);
        head.Apply(pose.Head, default);
        armLeft.Apply(pose.ArmLeft, default);
        armRight.Apply(pose.ArmRight, default);
        legLeft.Apply(pose.LegLeft, default);
        legRight.Apply(pose.LegRight, default);
    }

    private static Transform? FindNamed(Transform parent, string name)
    {
        // Breadth first, so a limb near the top wins over a same-named part deeper down.
        var queue = new Queue<Transform>();
        queue.Enqueue(parent);
        while (queue.Count > 0)
        {
            var t = queue.Dequeue();
            for (var i = 0; i < t.ChildCount; i++)
            {
                var child = t.GetChild(i);
                if (child.Object.Name == name && child.Object.IsAlive) return child;
                queue.Enqueue(child);
            }
        }
        return null;
    }
}
