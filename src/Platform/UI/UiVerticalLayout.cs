/*
 * Stacks children in list order by a running top offset, and sums the same padding, heights and
 * spacing for the content height, so both calculations must change together.
 */
using System.Numerics;

namespace Dunerush.Platform;

/// <summary>Stacks the children top to bottom, each keeping its own height.</summary>
public sealed class UiVerticalLayout : UiLayoutGroup
{
    public float Spacing { get; set; }

    /// <summary>Children take the full width inside the padding; otherwise they keep their width, centred.</summary>
    public bool StretchWidth { get; set; } = true;

    internal override void Place(IReadOnlyList<UiRect> children, Vector2 size)
    {
        var y = Padding.Top;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var height = child.Size.Y;
            if (StretchWidth)
            {
                // The anchors span the parent's width, so the right offset counts from its right
                // edge and is negative to move inward.
                child.Set(UiAnchor.TopLeft, new Vector2(1f, 0f), new Vector2(Padding.Left, y), new Vector2(-Padding.Right, y + height));
            }
            else
            {
                var width = child.Size.X;
                // Centre of the padded area: width 200 with padding 20 left and 40 right gives 90,
                // not 100.
                var centre = Padding.Left + (size.X - Padding.Left - Padding.Right) / 2f;
                child.Set(UiAnchor.TopLeft, UiAnchor.TopLeft, new Vector2(centre - width / 2f, y), new Vector2(centre + width / 2f, y + height));
            }
            y += height + Spacing;
        }
    }

    internal override float ContentHeight(IReadOnlyList<UiRect> children, float width)
    {
        var height = Padding.Top + Padding.Bottom;
        // Spacing goes only between children: heights 40 and 60 with spacing 5 add 105.
        for (var i = 0; i < children.Count; i++) height += children[i].Size.Y + (i > 0 ? Spacing : 0f);
        return height;
    }
}
