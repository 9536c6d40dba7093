namespace Dunerush.Platform;

/// <summary>
/// Draws a mesh with a material at its object's transform. Reading <see cref="Material"/> gives
/// this renderer a copy of its own first, so a colour or texture set through it leaves every
/// other renderer of the same template as it was; <see cref="SharedMaterial"/> is the one they share.
/// </summary>
public sealed class MeshRenderer : Component
{
    [ProcessWide("The grey every renderer starts with; shared and never changed (a renderer copies it before it changes it).")]
    private static readonly Material defaultMaterial = new("Default", Color.White);

    private Material material = defaultMaterial;
    private bool ownsMaterial;
    private Bounds worldBounds;
    private int boundsTransformVersion = -1;
    private int boundsMeshId = -1;
    private int boundsMeshVersion = -1;

    /// <summary>Cameras (by their visibility slot) that saw this renderer in the last pass.</summary>
    internal ulong SeenBy;

    public Mesh? Mesh { get; set; }

    /// <summary>
    /// The object whose components hear when this renderer leaves every view; its own object when
    /// null. A thing whose visible part sits on a child that moves on its own (a tumbling stone)
    /// points this at the thing's root, so the root still learns it went out of sight.
    /// </summary>
    public SceneObject? ViewOwner { get; set; }

    /// <summary>Draws a dark round blob on the ground under the object.</summary>
    public bool CastsShadow { get; set; }

    /// <summary>
    /// Where something opaque stands between the camera and this renderer, it is drawn through in
    /// this flat colour (blended over what hides it by the colour's alpha), so a thing the player
    /// must never lose stays in sight; null (or a clear colour) shows it only where nothing hides it.
    /// Opaque renderers only.
    /// </summary>
    public Color? ShowThrough { get; set; }

    /// <summary>The material as it is, possibly shared with other renderers; setting it shares the given one.</summary>
    public Material SharedMaterial
    {
        get => material;
        set
        {
            material = value ?? throw new ArgumentNullException(nameof(value));
            ownsMaterial = false;
        }
    }

    /// <summary>This renderer's own material: the shared one is copied on first access, then kept.</summary>
    public Material Material
    {
        get
        {
            TakeOwnMaterial();
            return material;
        }
        set
        {
            material = value ?? throw new ArgumentNullException(nameof(value));
            ownsMaterial = true;
        }
    }

    /// <summary>
    /// Gives this renderer its copy of the shared material now, if it has none yet: what
    /// <see cref="Material"/> does on first access, for a moment when making it costs nothing that matters.
    /// </summary>
    public void TakeOwnMaterial()
    {
        if (ownsMaterial) return;
        material = material.Copy(material.Name + " (own)");
        ownsMaterial = true;
    }

    /// <summary>True once this renderer has a material of its own.</summary>
    public bool HasOwnMaterial => ownsMaterial;

    /// <summary>Seen by at least one enabled camera in the last visibility pass (after late update).</summary>
    public bool IsVisible => SeenBy != 0;

    /// <summary>The box around the mesh in world axes, as the transform places it now.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var mesh = Mesh;
            if (mesh is null) return new Bounds(Transform.Position, Transform.Position);
            var version = Transform.Version;
            if (version != boundsTransformVersion || mesh.Id != boundsMeshId || mesh.Version != boundsMeshVersion)
            {
                worldBounds = mesh.LocalBounds.Transformed(Transform.WorldMatrix);
                boundsTransformVersion = version;
                boundsMeshId = mesh.Id;
                boundsMeshVersion = mesh.Version;
            }
            return worldBounds;
        }
    }

    protected internal override void OnCreate() => Object.World.System<VisibilitySystem>().Register(this);
}
