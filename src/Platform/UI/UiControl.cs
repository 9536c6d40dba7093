using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// A widget that answers the pointer: buttons, toggles, sliders, text fields, scroll lists. A press
/// on any widget that catches the pointer goes to the nearest enabled control on it or above it;
/// a control that is not interactable swallows the press and does nothing. The control tints the
/// widgets on its own object to show that it is held or disabled.
/// </summary>
public abstract class UiControl : Component
{
    private UiRect? rect;

    public bool Interactable { get; set; } = true;
    public Color PressedTint { get; set; } = new(0.78f, 0.78f, 0.78f);
    public Color DisabledTint { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>Whether keys and gamepads can move the focus to it; buttons, toggles and text fields can unless told not to.</summary>
    public bool Focusable { get; set; }

    /// <summary>The screen's main control (PLAY, NEXT, BUY): the focus starts on it when its screen comes up.</summary>
    public bool IsMain { get; set; }

    /// <summary>The control Back presses (Escape, the gamepad's B) while its screen is on top: Close, Back, Done, Cancel.</summary>
    public bool IsCancel { get; set; }

    /// <summary>True from a press on this control until the pointer is released or the press is lost.</summary>
    public bool IsPressed { get; private set; }

    public UiRect Rect
    {
        get
        {
            if (rect is null || !rect.IsAlive) rect = Object.Get<UiRect>() ?? Object.Add<UiRect>().Stretch();
            return rect;
        }
    }

    internal Color Tint => !Interactable ? DisabledTint : IsPressed ? PressedTint : Color.White;

    /// <summary>Whether dragging is this control's own gesture; otherwise a drag inside a scroll list moves the list.</summary>
    internal virtual bool TakesDrag => false;

    protected internal override void OnCreate() => _ = Rect;

    protected internal override void OnDisabled() => IsPressed = false;

    internal void Press(Vector2 canvasPoint)
    {
        IsPressed = true;
        PointerDown(canvasPoint);
    }

    internal void Drag(Vector2 canvasPoint) => PointerDrag(canvasPoint);

    internal void Release(Vector2 canvasPoint, bool over)
    {
        IsPressed = false;
        PointerUp(canvasPoint, over);
    }

    internal void Cancel() => IsPressed = false;

    /// <summary>What Enter, Space or the gamepad's A does to it while it has the focus: a click, a flip, the start of an edit.</summary>
    internal virtual void Activate() { }

    private protected virtual void PointerDown(Vector2 canvasPoint) { }
    private protected virtual void PointerDrag(Vector2 canvasPoint) { }

    /// <summary><paramref name="over"/>: the release landed on this control again.</summary>
    private protected virtual void PointerUp(Vector2 canvasPoint, bool over) { }
}
