using System.Drawing;
using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Where a widget object sits, relative to its parent's rectangle (the whole canvas for a top
/// object). Anchors are fractions of the parent, (0, 0) its top left and (1, 1) its bottom right;
/// offsets, in canvas units (y down), move the two anchored corners. Equal anchors pin a rectangle
/// of fixed size to one point of the parent; anchors (0, 0) and (1, 1) stretch it with the parent.
/// The object's transform animates on top of that: local scale about <see cref="Pivot"/>, and the
/// local x and y position as a displacement in canvas units, y up as in the world, so "rise" tweens
/// move a widget up the screen.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin { get; set; } = UiAnchor.Centre;
    public Vector2 AnchorMax { get; set; } = UiAnchor.Centre;
    public Vector2 OffsetMin { get; set; } = new(-50f, -50f);
    public Vector2 OffsetMax { get; set; } = new(50f, 50f);

    /// <summary>The point scaling keeps in place, as a fraction of the rectangle.</summary>
    public Vector2 Pivot { get; set; } = UiAnchor.Centre;

    /// <summary>
    /// Laid out in the whole window instead of the parent: the canvas keeps its shape and shows bars
    /// in a window of another shape, and a backdrop must cover those too.
    /// </summary>
    public bool AgainstWindow { get; set; }

    /// <summary>Fills the whole window, bars included (see <see cref="AgainstWindow"/>).</summary>
    public UiRect FillWindow()
    {
        AgainstWindow = true;
        return Stretch();
    }

    /// <summary>Laid out: the rectangle in canvas units, after animation and scrolling.</summary>
    public RectangleF Rect { get; internal set; }

    /// <summary>Laid out mirrored, for a right-to-left reader (see <see cref="UiSystem.RightToLeft"/>).</summary>
    public bool Mirrored { get; internal set; }

    /// <summary>Laid out: the scale from this object's own units to canvas units (its and its ancestors' transform scales).</summary>
    public Vector2 Scale { get; internal set; } = Vector2.One;

    /// <summary>What the offsets add to the anchored span: the whole size when the anchors meet.</summary>
    public Vector2 Size
    {
        get => OffsetMax - OffsetMin;
        set
        {
            var pivotPoint = OffsetMin + Pivot * (OffsetMax - OffsetMin);
            OffsetMin = pivotPoint - Pivot * value;
            OffsetMax = OffsetMin + value;
        }
    }

    /// <summary>Fills the parent, less the margins.</summary>
    public UiRect Stretch(float left = 0f, float top = 0f, float right = 0f, float bottom = 0f) =>
        Set(UiAnchor.TopLeft, UiAnchor.BottomRight, new Vector2(left, top), new Vector2(-right, -bottom));

    /// <summary>
    /// A rectangle of fixed size pinned to a point of the parent: <paramref name="anchor"/> is both
    /// that point and the matching point of the rectangle, and (x, y) moves it from there. So
    /// (TopLeft, 40, 40, …) sits 40 units in from the top left corner, (Centre, 0, 0, …) is centred,
    /// and (Bottom, 0, -100, …) stands 100 units above the bottom edge.
    /// </summary>
    public UiRect Place(Vector2 anchor, float x, float y, float width, float height)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = anchor;
        OffsetMin = new Vector2(x, y) - anchor * new Vector2(width, height);
        OffsetMax = OffsetMin + new Vector2(width, height);
        return this;
    }

    public UiRect Set(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        AnchorMin = anchorMin;
        AnchorMax = anchorMax;
        OffsetMin = offsetMin;
        OffsetMax = offsetMax;
        return this;
    }

    /// <summary>Whether a canvas point lies in the laid-out rectangle, edges included.</summary>
    public bool Contains(Vector2 canvasPoint) => UiSystem.Inside(Rect, canvasPoint);

    /// <summary>Lays this rectangle out in its parent's; <paramref name="parentScale"/> turns own units into canvas units.</summary>
    internal void Arrange(RectangleF parent, Vector2 parentScale, Vector2 shift)
    {
        var origin = new Vector2(parent.X, parent.Y);
        var span = new Vector2(parent.Width, parent.Height);
        var local = Transform.LocalPosition;
        var move = (new Vector2(local.X, -local.Y) + shift) * parentScale;
        var min = origin + AnchorMin * span + OffsetMin * parentScale + move;
        var max = origin + AnchorMax * span + OffsetMax * parentScale + move;
        max = Vector2.Max(min, max);
        var scale = Transform.LocalScale;
        var own = new Vector2(scale.X, scale.Y);
        if (own != Vector2.One)
        {
            var pivotPoint = min + Pivot * (max - min);
            var a = pivotPoint + (min - pivotPoint) * own;
            var b = pivotPoint + (max - pivotPoint) * own;
            min = Vector2.Min(a, b);
            max = Vector2.Max(a, b);
        }
        Rect = new RectangleF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        Scale = parentScale * Vector2.Abs(own);
    }
}
