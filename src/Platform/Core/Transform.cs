using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent. The world is
/// left-handed as the game describes it: +x right, +y up, +z forward.
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// Holds children in the order they were parented; SetParent and DetachFromParentForDestroy
    /// keep it in step with each child's Parent.
    /// </summary>
    private readonly List<Transform> children = new();
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    // World pose as of a Version; every frame asks it of each renderer, body and probe, most of which stood still.
    private Matrix4x4 worldMatrix;
    private Quaternion worldRotation;
    private int worldMatrixVersion, worldRotationVersion;
    /// <summary>
    /// False until first computed, and again after Forget, since an equal Version alone cannot show
    /// that the parent link changed.
    /// </summary>
    private bool worldMatrixKnown, worldRotationKnown;

    public SceneObject Object { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;

    /// <summary>Bumped on every change of this transform or an ancestor; lets engine parts notice moves cheaply.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner) => Object = owner;

    public Transform GetChild(int index) => children[index];

    public IReadOnlyList<Transform> Children => children;

    /// <summary>Makes room for this many children, so objects that come and go under it later make nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); Touch(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    public Vector3 LocalEulerAngles
    {
        get => Euler.FromQuaternion(localRotation);
        set => LocalRotation = Euler.ToQuaternion(value);
    }

    /// <summary>
    /// Row-vector order: scale applies first, then rotation, then translation, so a child's matrix
    /// goes on the left of its parent's.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!worldMatrixKnown || worldMatrixVersion != Version)
            {
                worldMatrix = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                worldMatrixVersion = Version;
                worldMatrixKnown = true;
            }
            return worldMatrix;
        }
    }

    public Vector3 Position
    {
        get => Parent is null ? localPosition : Vector3.Transform(localPosition, Parent.WorldMatrix);
        set
        {
            if (Parent is null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.WorldMatrix, out var inverse);
                LocalPosition = Vector3.Transform(value, inverse);
            }
        }
    }

    public Quaternion Rotation
    {
        get
        {
            if (Parent is null) return localRotation;
            if (!worldRotationKnown || worldRotationVersion != Version)
            {
                worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
                worldRotationVersion = Version;
                worldRotationKnown = true;
            }
            return worldRotation;
        }
        // Undoes the parent's turn: under a parent yawed 90 degrees, a world yaw of 120 is stored
        // as a local yaw of 30.
        set => LocalRotation = Parent is null ? value : Quaternion.Inverse(Parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Euler.FromQuaternion(Rotation);
        set => Rotation = Euler.ToQuaternion(value);
    }

    /// <summary>The world scale, ignoring skew from rotated non-uniform parents.</summary>
    public Vector3 WorldScale => Parent is null ? localScale : Parent.WorldScale * localScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>
    /// Changes one world axis but writes the whole position back, so under a rotated parent several
    /// local coordinates may change.
    /// </summary>
    public void SetWorldX(float x) { var p = Position; p.X = x; Position = p; }
    public void SetWorldY(float y) { var p = Position; p.Y = y; Position = p; }
    public void SetWorldZ(float z) { var p = Position; p.Z = z; Position = p; }

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Moves by <paramref name="offset"/>, in this transform's own axes or in world axes.</summary>
    public void Translate(Vector3 offset, Space space = Space.Self) =>
        Position += space == Space.Self ? Vector3.Transform(offset, Rotation) : offset;

    /// <summary>Rotates by Euler degrees about this transform's own axes or about the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var delta = Euler.ToQuaternion(eulerDegrees);
        // The right-hand factor turns first, so delta on the right is about own axes and delta on
        // the left about world axes.
        if (space == Space.Self) LocalRotation = localRotation * delta;
        else Rotation = delta * Rotation;
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>Changes the parent, keeping the world pose (default) or the local pose.</summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        // Walks up from the new parent before anything is changed, so a cycle, which would make
        // Touch recurse without end, throws with the tree intact.
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot parent \"{Object.Name}\" under its own descendant \"{parent!.Object.Name}\".");
        // World values must be read here, while the old parent is still linked.
        var position = Position;
        var rotation = Rotation;
        var scale = WorldScale;
        Parent?.children.Remove(this);
        if (Parent is null) Object.World.RootRemoved(Object);
        Parent = parent;
        // Version has not moved yet, so the caches must be dropped by hand before anything reads
        // the pose under the new parent.
        Forget();
        if (parent is null) Object.World.RootAdded(Object);
        else parent.children.Add(this);
        if (keepWorldPose)
        {
            localPosition = position;
            localRotation = rotation;
            localScale = scale;
            if (parent is not null)
            {
                var parentScale = parent.WorldScale;
                // A world scale of 6 under a parent scale of 2 becomes a local 3; a zero parent
                // scale leaves that axis undivided.
                localScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
                Rotation = rotation;
                Position = position;
            }
        }
        Touch();
        var parentActive = parent?.Object.IsEnabledInTree ?? true;
        Object.World.UpdateActivation(Object, parentActive && Object.IsEnabled);
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?.children.Remove(this);
        Parent = null;
        // Nothing calls Touch here, so without Forget the cached world pose would still count as
        // current.
        Forget();
    }

    private void Forget() => worldMatrixKnown = worldRotationKnown = false;

    private static float Divide(float a, float b) => b == 0f ? a : a / b;

    private void Touch()
    {
        // Descendants are bumped too because their world pose depends on this one: a change to a
        // parent of three leaves raises four versions.
        Version++;
        for (var i = 0; i < children.Count; i++) children[i].Touch();
    }
}
