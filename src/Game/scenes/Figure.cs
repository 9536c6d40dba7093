using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The people of the game: a body, a head and four limbs on their joints, so the motion sets can
/// swing them. Runners and the store's preview are built from the same figure.
/// </summary>
public static class Figure
{
    public sealed record Look(Material Skin, Material Hair, Material Shorts, Material Shoes, Material Eye);

    /// <summary>Builds the figure under <paramref name="root"/> with its feet at <paramref name="feet"/>; torso and sleeves wear <paramref name="shirt"/>.</summary>
    /// <returns>The body joint, the head joint and the torso's renderer.</returns>
    public static (Transform Body, Transform Head, MeshRenderer Torso) Build(Transform root, float feet, Look look, Material shirt)
    {
        var body = Joint(root, "Body", new Vector3(0f, feet + 0.95f, 0f));
        var torso = Part(body, "Torso", Mesh.Cube, shirt, new Vector3(0f, 0.33f, 0f), new Vector3(0.56f, 0.64f, 0.34f));
        Part(body, "Hips", Mesh.Cube, look.Shorts, new Vector3(0f, 0.02f, 0f), new Vector3(0.52f, 0.22f, 0.32f));

        var head = Joint(body, "Head", new Vector3(0f, 0.66f, 0f));
        Part(head, "Face", Mesh.Sphere, look.Skin, new Vector3(0f, 0.22f, 0f), new Vector3(0.44f, 0.46f, 0.42f));
        Part(head, "Hair", Mesh.Sphere, look.Hair, new Vector3(0f, 0.33f, -0.03f), new Vector3(0.47f, 0.32f, 0.46f));
        Part(head, "EyeLeft", Mesh.Sphere, look.Eye, new Vector3(-0.09f, 0.24f, 0.19f), new Vector3(0.07f, 0.09f, 0.05f));
        Part(head, "EyeRight", Mesh.Sphere, look.Eye, new Vector3(0.09f, 0.24f, 0.19f), new Vector3(0.07f, 0.09f, 0.05f));

        foreach (var (name, side) in new[] { ("ArmLeft", -1f), ("ArmRight", 1f) })
        {
            var arm = Joint(body, name, new Vector3(0.36f * side, 0.58f, 0f));
            Part(arm, "Sleeve", Mesh.Sphere, shirt, new Vector3(0f, -0.04f, 0f), new Vector3(0.2f, 0.2f, 0.2f));
            Part(arm, "Arm", Mesh.Capsule, look.Skin, new Vector3(0f, -0.27f, 0f), new Vector3(0.15f, 0.27f, 0.15f));
        }
        foreach (var (name, side) in new[] { ("LegLeft", -1f), ("LegRight", 1f) })
        {
            var leg = Joint(root, name, new Vector3(0.14f * side, feet + 0.9f, 0f));
            Part(leg, "Leg", Mesh.Capsule, look.Skin, new Vector3(0f, -0.42f, 0f), new Vector3(0.19f, 0.42f, 0.19f));
            Part(leg, "Shoe", Mesh.Cube, look.Shoes, new Vector3(0f, -0.85f, 0.05f), new Vector3(0.2f, 0.12f, 0.32f));
        }
        return (body, head, torso);
    }

    public static Transform Joint(Transform parent, string name, Vector3 localPosition)
    {
        var joint = SceneObject.Create(name, parent).Transform;
        joint.LocalPosition = localPosition;
        return joint;
    }

    public static MeshRenderer Part(Transform parent, string name, Mesh mesh, Material material, Vector3 localPosition, Vector3 scale)
    {
        var part = SceneObject.Create(name, parent);
        part.Transform.LocalPosition = localPosition;
        part.Transform.LocalScale = scale;
        var renderer = part.Add<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.SharedMaterial = material;
        return renderer;
    }
}
