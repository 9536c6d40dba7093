using System.Drawing;

namespace Dunerush.Platform;

/// <summary>
/// One widget to draw this frame, in window pixels: its rectangle, the clip it is drawn in (the
/// scroll lists around it), pixels per canvas unit for sizes such as text, and its tinted colour.
/// </summary>
public readonly record struct UiDrawItem(Widget Widget, RectangleF Rect, RectangleF? Clip, float PixelScale, Color Color, UiOutline? Outline);
