namespace Dunerush.Platform;

/// <summary>A filled rectangle: a texture tinted by the colour, or the colour alone with rounded corners.</summary>
public sealed class UiImage : Widget
{
    public Texture? Texture { get; set; }

    /// <summary>Corner radius in canvas units, for a plain colour; 0 gives square corners.</summary>
    public float CornerRadius { get; set; }
}
