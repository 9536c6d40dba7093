using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// A window onto a taller (or wider) <see cref="Content"/>: a drag or the mouse wheel moves the
/// content, which is clipped to the list's rectangle for drawing and for presses. A drag that starts
/// on a button inside the list moves the list once it goes past a few pixels, and the button lets go.
/// </summary>
public sealed class UiScrollList : UiControl
{
    private Vector2 pressPoint;
    private Vector2 pressPosition;

    /// <summary>The child that scrolls; anchor it to the list's top (or left) edge.</summary>
    public UiRect? Content { get; set; }

    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }

    /// <summary>Canvas units one wheel notch moves.</summary>
    public float WheelStep { get; set; } = 120f;

    /// <summary>How far the content is scrolled from its start, in its own units; kept within the content at layout.</summary>
    public Vector2 Position { get; set; }

    internal override bool TakesDrag => true;

    private protected override void PointerDown(Vector2 canvasPoint)
    {
        pressPoint = canvasPoint;
        pressPosition = Position;
    }

    private protected override void PointerDrag(Vector2 canvasPoint)
    {
        var moved = (canvasPoint - pressPoint) / Vector2.Max(Rect.Scale, new Vector2(1e-6f));
        Position = pressPosition - Mask(moved);
    }

    internal void Wheel(float notches)
    {
        var step = notches * WheelStep;
        Position -= Vertical ? new Vector2(0f, step) : new Vector2(step, 0f);
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    /// <summary>Keeps the position within the content and returns the shift for its layout.</summary>
    internal Vector2 Clamp(Vector2 contentSize, Vector2 viewSize)
    {
        var room = Vector2.Max(Vector2.Zero, contentSize - viewSize);
        Position = Mask(Vector2.Clamp(Position, Vector2.Zero, room));
        return -Position;
    }
}
