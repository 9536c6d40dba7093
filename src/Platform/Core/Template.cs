using System.Numerics;

namespace Dunerush.Platform;

/// <summary>A recipe for an object tree; instantiating it builds a fresh copy at a pose.</summary>
public sealed class Template
{
    private readonly Action<SceneObject> build;

    public string Name { get; }

    public Template(string name, Action<SceneObject> build)
    {
        Name = name;
        this.build = build;
    }

    public SceneObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        SceneObject root = null!;
        World.Current.Build(() =>
        {
            root = SceneObject.Create(Name);
            root.Transform.SetPositionAndRotation(position, rotation);
            build(root);
            // Parenting after building keeps the world pose the caller asked for.
            if (parent is not null) root.Transform.SetParent(parent, keepWorldPose: true);
        });
        return root;
    }

    public SceneObject Instantiate(Transform? parent = null) => Instantiate(Vector3.Zero, Quaternion.Identity, parent);

    public override string ToString() => Name;
}
