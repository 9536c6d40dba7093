namespace Dunerush.Platform;

/// <summary>Shows what a camera draws into its <see cref="Camera.Target"/>, stretched over the widget (the store's preview character).</summary>
public sealed class UiView3D : Widget
{
    public Camera? Camera { get; set; }
}
