namespace Dunerush.Platform;

/// <summary>
/// How a surface looks: a colour multiplied by an optional main texture, lit by the scene's sun.
/// One material may be shared by many renderers (a template's); <see cref="MeshRenderer.Material"/>
/// gives a renderer a copy of its own before code changes it.
/// </summary>
public sealed class Material
{
    [ProcessWide("Material ids are unique in the process, so the window's cache never takes one material for another.")]
    private static int nextId;

    private Color color = Color.White;
    private Texture? mainTexture;
    private bool transparent;

    public string Name { get; set; }

    /// <summary>Unique per material in the process; the window batches renderers by mesh and material.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Bumped on every change.</summary>
    public int Version { get; private set; }

    public Color Color
    {
        get => color;
        set { color = value; Version++; }
    }

    /// <summary>The texture multiplied with <see cref="Color"/>; none draws the colour alone.</summary>
    public Texture? MainTexture
    {
        get => mainTexture;
        set { mainTexture = value; Version++; }
    }

    /// <summary>Blended with what is behind it, using the alpha of colour and texture; drawn after everything opaque.</summary>
    public bool Transparent
    {
        get => transparent;
        set { transparent = value; Version++; }
    }

    public Material(string name, Color color, Texture? mainTexture = null, bool transparent = false)
    {
        Name = name;
        this.color = color;
        this.mainTexture = mainTexture;
        this.transparent = transparent;
    }

    public Material(string name = "Material") : this(name, Color.White) { }

    /// <summary>A new material with the same settings (the texture is shared, as textures are assets).</summary>
    public Material Copy(string? name = null) => new(name ?? Name, color, mainTexture, transparent);

    public override string ToString() => Name;
}
