using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Lays the power buttons out for the window's shape: a row in the bottom right corner, under the
/// runner's feet, in a window about as narrow as the canvas; in a window wide enough to have
/// room beside the track, a column of bigger buttons up the window's right edge.
/// </summary>
public class PowerRow : Component
{
    /// <summary>The buttons and the glows behind them, in key order.</summary>
    public UiRect[] buttons = [];
    public UiRect[] halos = [];
    public float buttonSize;
    public float gap;
    public float margin;

    /// <summary>How much bigger the buttons are in the column.</summary>
    public float columnScale = 1.5f;

    /// <summary>
    /// The room beside the canvas, in canvas units, from which the column is used: a window of
    /// about 16:9 or wider. In a narrower one the lanes beside the runner reach the window's edge.
    /// </summary>
    public float columnFrom = 1100f;

    public bool IsColumn { get; private set; }

    private bool isLaidOut;

    protected override void OnEnabled() => Fit();

    protected override void OnUpdate() => Fit();

    private void Fit()
    {
        var world = World;
        if (world.ScreenWidth <= 0 || world.ScreenHeight <= 0) return;
        var scale = MathF.Min(world.ScreenWidth / UiCanvas.ReferenceWidth, world.ScreenHeight / UiCanvas.ReferenceHeight);
        var beside = (world.ScreenWidth / scale - UiCanvas.ReferenceWidth) / 2f;
        var column = beside >= columnFrom;
        if (isLaidOut && column == IsColumn) return;
        (isLaidOut, IsColumn) = (true, column);
        var count = buttons.Length;
        var rect = Object.Get<UiRect>()!;
        var along = count * buttonSize + (count - 1) * gap;
        if (column)
        {
            // Scaled about its bottom right corner, so the margin is kept in window terms.
            rect.Place(UiAnchor.BottomRight, -3f * margin, -3f * margin, buttonSize, along);
            Transform.LocalScale = new System.Numerics.Vector3(columnScale, columnScale, 1f);
        }
        else
        {
            rect.Place(UiAnchor.BottomRight, -3f * margin, -margin, along, buttonSize);
            Transform.LocalScale = System.Numerics.Vector3.One;
        }
        for (var i = 0; i < count; i++)
        {
            var back = (count - 1 - i) * (buttonSize + gap);
            var (x, y) = column ? (0f, -back) : (-back, 0f);
            buttons[i].Place(UiAnchor.BottomRight, x, y, buttonSize, buttonSize);
            halos[i].Place(UiAnchor.BottomRight, x + 12f, y + 6f, buttonSize + 24f, buttonSize + 12f);
        }
    }
}
