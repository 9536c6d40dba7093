using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Places the active children of its object, overriding their own anchors and offsets, in child
/// order. With <see cref="FitContent"/> the object's own height follows what it holds, growing down
/// from its top edge, which is what a scroll list's content wants.
/// </summary>
public abstract class UiLayoutGroup : Component
{
    public UiPadding Padding { get; set; }
    public bool FitContent { get; set; }

    /// <summary>Places the children inside a rectangle of the given width and height in this object's units.</summary>
    internal abstract void Place(IReadOnlyList<UiRect> children, Vector2 size);

    /// <summary>The height the children need, for a rectangle of the given width.</summary>
    internal abstract float ContentHeight(IReadOnlyList<UiRect> children, float width);
}
