using System.Drawing;
using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// The root of a widget tree: a portrait canvas of 1080 × 1920 units, scaled to fit the window
/// whole and centred, with bars on the longer side. Canvases draw in <see cref="Order"/>, later on top.
/// </summary>
public sealed class UiCanvas : Component
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;

    private int order;

    public int Order
    {
        get => order;
        set
        {
            order = value;
            if (EnabledActive) Object.World.System<UiSystem>().SortCanvases();
        }
    }

    public static RectangleF Area => new(0f, 0f, ReferenceWidth, ReferenceHeight);

    /// <summary>Window pixels per canvas unit.</summary>
    public float PixelScale => MathF.Min(Object.World.ScreenWidth / ReferenceWidth, Object.World.ScreenHeight / ReferenceHeight);

    /// <summary>The window pixel where the canvas's top left corner lands.</summary>
    public Vector2 PixelOrigin
    {
        get
        {
            var world = Object.World;
            var scale = PixelScale;
            return new Vector2((world.ScreenWidth - ReferenceWidth * scale) / 2f, (world.ScreenHeight - ReferenceHeight * scale) / 2f);
        }
    }

    public Vector2 ScreenToCanvas(Vector2 pixel) => (pixel - PixelOrigin) / PixelScale;

    public Vector2 CanvasToScreen(Vector2 point) => PixelOrigin + point * PixelScale;

    public RectangleF CanvasToScreen(RectangleF rect)
    {
        var scale = PixelScale;
        var origin = PixelOrigin;
        return new RectangleF(origin.X + rect.X * scale, origin.Y + rect.Y * scale, rect.Width * scale, rect.Height * scale);
    }

    protected internal override void OnEnabled() => Object.World.System<UiSystem>().AddCanvas(this);

    protected internal override void OnDisabled() => Object.World.FindSystem<UiSystem>()?.RemoveCanvas(this);
}
