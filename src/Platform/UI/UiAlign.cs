namespace Dunerush.Platform;

/// <summary>Where text sits in its rectangle.</summary>
public enum UiAlign
{
    TopLeft, Top, TopRight,
    Left, Centre, Right,
    BottomLeft, Bottom, BottomRight,
}
