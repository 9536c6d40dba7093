using System.Numerics;

namespace Dunerush.Platform;

/// <summary>Places the children in cells of one size, left to right and then down.</summary>
public sealed class UiGridLayout : UiLayoutGroup
{
    public Vector2 CellSize { get; set; } = new(200f, 200f);
    public Vector2 Spacing { get; set; }

    /// <summary>Cells per row; 0 fits as many as the width takes.</summary>
    public int Columns { get; set; }

    /// <summary>Centres the block of columns in the width instead of starting at the left.</summary>
    public bool CentreColumns { get; set; }

    internal override void Place(IReadOnlyList<UiRect> children, Vector2 size)
    {
        var columns = ColumnsFor(size.X);
        var blockWidth = columns * CellSize.X + (columns - 1) * Spacing.X;
        var left = Padding.Left + (CentreColumns ? (size.X - Padding.Left - Padding.Right - blockWidth) / 2f : 0f);
        for (var i = 0; i < children.Count; i++)
        {
            var cell = new Vector2(left + i % columns * (CellSize.X + Spacing.X), Padding.Top + i / columns * (CellSize.Y + Spacing.Y));
            children[i].Set(UiAnchor.TopLeft, UiAnchor.TopLeft, cell, cell + CellSize);
        }
    }

    internal override float ContentHeight(IReadOnlyList<UiRect> children, float width)
    {
        var rows = (children.Count + ColumnsFor(width) - 1) / ColumnsFor(width);
        return Padding.Top + Padding.Bottom + (rows > 0 ? rows * CellSize.Y + (rows - 1) * Spacing.Y : 0f);
    }

    private int ColumnsFor(float width)
    {
        if (Columns > 0) return Columns;
        var room = width - Padding.Left - Padding.Right + Spacing.X;
        // A hair of slack so cells that fit exactly are not lost to rounding.
        return Math.Max(1, (int)MathF.Floor(room / (CellSize.X + Spacing.X) + 1e-4f));
    }
}
