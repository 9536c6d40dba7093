using Dunerush.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Dunerush.Desktop;

/// <summary>Draws the ring round the control keys and gamepads act on, over every widget, while it shows.</summary>
internal static class FocusRingDrawer
{
    private static readonly Color Ink = new(30, 58, 95, 230);
    private static readonly Color Gold = new(255, 214, 64, 255);

    public static void Draw(World world)
    {
        if (world.FindSystem<UiSystem>()?.FocusRing is not { } r) return;
        var scale = MathF.Min(world.ScreenWidth / UiCanvas.ReferenceWidth, world.ScreenHeight / UiCanvas.ReferenceHeight);
        var thickness = MathF.Max(2f, 10f * scale);
        var gap = MathF.Max(2f, 8f * scale);
        // Pills are round at the ends; tiles and square buttons get softer corners.
        var roundness = r.Width > r.Height * 1.6f || r.Height > r.Width * 1.6f ? 1f : 0.45f;
        var outer = new Rectangle(r.X - gap - thickness, r.Y - gap - thickness, r.Width + 2f * (gap + thickness), r.Height + 2f * (gap + thickness));
        var inner = new Rectangle(r.X - gap, r.Y - gap, r.Width + 2f * gap, r.Height + 2f * gap);
        Raylib.DrawRectangleRoundedLinesEx(outer, roundness, 12, thickness * 0.5f, Ink);
        Raylib.DrawRectangleRoundedLinesEx(inner, roundness, 12, thickness, Gold);
    }
}
