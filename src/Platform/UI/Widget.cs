namespace Dunerush.Platform;

/// <summary>
/// Something a widget tree draws: text, an image, a 3D view. It fills its object's
/// <see cref="UiRect"/> (one is added, filling the parent, if the object has none).
/// </summary>
public abstract class Widget : Component
{
    private UiRect? rect;

    public Color Color { get; set; } = Color.White;

    /// <summary>Whether presses stop here (and go to the nearest control above), or fall through to what lies beneath.</summary>
    public bool CatchesPointer { get; set; } = true;

    public UiRect Rect
    {
        get
        {
            if (rect is null || !rect.IsAlive) rect = Object.Get<UiRect>() ?? Object.Add<UiRect>().Stretch();
            return rect;
        }
    }

    protected internal override void OnCreate() => _ = Rect;
}
