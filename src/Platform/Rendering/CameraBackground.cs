namespace Dunerush.Platform;

public enum CameraBackground
{
    /// <summary>A gradient from <see cref="Camera.SkyTop"/> down to <see cref="Camera.SkyHorizon"/>.</summary>
    Sky,
    /// <summary>One colour, <see cref="Camera.SolidColor"/> (may be see-through for a render target).</summary>
    Solid,
}
