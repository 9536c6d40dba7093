namespace Dunerush.Platform;

/// <summary>An outline drawn around the text or image on the same object while this component is enabled.</summary>
public sealed class UiOutline : Component
{
    public Color Color { get; set; } = Color.Black;

    /// <summary>Width in canvas units.</summary>
    public float Thickness { get; set; } = 4f;
}
