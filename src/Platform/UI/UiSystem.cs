using System.Drawing;
using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Lays out every enabled canvas, routes the pointer and typed input to widgets, and lists what to
/// draw. Right after input is latched it lays out and gives a press to the topmost widget under
/// the pointer that catches it (setting <see cref="PointerState.OverWidget"/>), so click handlers
/// run before anything updates; after late update it lays out again and rebuilds
/// <see cref="DrawList"/>. Trees are walked in child order: later siblings draw over earlier ones
/// and win presses; inactive objects and disabled widgets are skipped.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    /// <summary>Window pixels a press inside a scroll list moves before the list takes it over as a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly record struct Hit(UiCanvas Canvas, RectangleF Rect, RectangleF? Clip, UiControl? Control, UiScrollList? List);

    private readonly List<UiCanvas> canvases = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<Hit> hits = new();
    private readonly List<UiRect> placed = new();
    private UiControl? held;
    private UiCanvas? heldCanvas;
    private UiScrollList? heldList;
    private Vector2 pressPixel;
    private UiTextInput? focused;
    private int menus;
    // The last frame's draw list and what each item showed, to tell whether anything changed.
    private readonly List<UiDrawItem> lastDrawn = new();
    private readonly List<(object? Look, int Version)> lastLooks = new();

    // The canvas being walked and its mapping to window pixels.
    private UiCanvas walking = null!;
    private Vector2 origin;
    private float pixelScale;

    /// <summary>What to draw this frame, bottom first, as of the last layout.</summary>
    public IReadOnlyList<UiDrawItem> DrawList => drawList;

    /// <summary>
    /// Whether the window's font draws a character; a text field refuses one it does not, rather
    /// than show a square. Null (no window) takes every character.
    /// </summary>
    public Func<int, bool>? CanDraw { get; set; }

    /// <summary>Whether a screen marked <see cref="UiMenu"/> is shown.</summary>
    public bool MenuShown => menus > 0;

    /// <summary>
    /// Whether an opaque widget without rounded corners covers the whole window, as of the last
    /// layout: nothing drawn beneath the widgets (the 3D view) would show.
    /// </summary>
    public bool CoversWindow { get; private set; }

    /// <summary>
    /// Whether the widgets drew differently this frame from the frame before: moved, resized,
    /// changed colour, text or picture, came or went. What a 3D view's camera sees is not counted.
    /// </summary>
    public bool WidgetsChanged { get; private set; } = true;

    /// <summary>Counts the frames in which the widgets changed (<see cref="WidgetsChanged"/>): equal counts, the same picture of the widgets.</summary>
    public long WidgetsVersion { get; private set; }

    /// <summary>Whether a <see cref="UiView3D"/> is drawn, as of the last layout: what it shows may move while the widgets stand still.</summary>
    public bool ShowsView3D { get; private set; }

    internal void MenuOpened(int change) => menus += change;

    /// <summary>The text field taking typed input, if any.</summary>
    public UiTextInput? Focused => focused;

    public IReadOnlyList<UiCanvas> Canvases => canvases;

    internal void AddCanvas(UiCanvas canvas)
    {
        if (!canvases.Contains(canvas)) canvases.Add(canvas);
        SortCanvases();
    }

    internal void RemoveCanvas(UiCanvas canvas) => canvases.Remove(canvas);

    internal void SortCanvases() =>
        canvases.Sort(static (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Sequence.CompareTo(b.Sequence));

    protected internal override void AfterInput()
    {
        Refresh();
        var pointer = World.Pointer;
        var position = pointer.Position;
        // Keys typed before a press belong to the field that had focus then.
        TakeKeys();
        if (held is not null && !(held.IsActiveAndEnabled && held.Interactable)) Drop();
        if (pointer.PressedThisFrame) Press(pointer, position);
        else if (held is not null && (pointer.Down || pointer.ReleasedThisFrame)) Drag(position);
        if (pointer.ReleasedThisFrame && held is not null) Release(position);
        if (UiInput.WheelNotches != 0f && ListAt(position) is { Interactable: true } list && list.IsActiveAndEnabled)
            list.Wheel(UiInput.WheelNotches);
        UiInput.Clear();
    }

    protected internal override void AfterLateUpdate()
    {
        Refresh();
        WidgetsChanged = ChangedSinceLastFrame();
        if (WidgetsChanged) WidgetsVersion++;
    }

    private bool ChangedSinceLastFrame()
    {
        var changed = drawList.Count != lastDrawn.Count;
        for (var i = 0; i < drawList.Count && !changed; i++)
            changed = !drawList[i].Equals(lastDrawn[i]) || LookOf(drawList[i].Widget) != lastLooks[i];
        if (!changed) return false;
        lastDrawn.Clear();
        lastLooks.Clear();
        for (var i = 0; i < drawList.Count; i++)
        {
            lastDrawn.Add(drawList[i]);
            lastLooks.Add(LookOf(drawList[i].Widget));
        }
        return true;
    }

    private static (object? Look, int Version) LookOf(Widget widget) => widget switch
    {
        UiText text => (text.Text, text.ShowsCaret ? 1 : 0),
        UiImage image => (image.Texture, image.Texture?.Version ?? 0),
        _ => (null, 0),
    };

    /// <summary>Lays out every canvas now and rebuilds the draw list and the press targets.</summary>
    public void Refresh()
    {
        drawList.Clear();
        hits.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            walking = canvases[i];
            origin = walking.PixelOrigin;
            pixelScale = walking.PixelScale;
            Walk(walking.Transform, UiCanvas.Area, Vector2.One, null, null, null, null, root: true);
        }
        CoversWindow = false;
        ShowsView3D = false;
        var window = new RectangleF(0f, 0f, World.ScreenWidth, World.ScreenHeight);
        for (var i = 0; i < drawList.Count; i++)
        {
            var item = drawList[i];
            ShowsView3D |= item.Widget is UiView3D;
            CoversWindow |= item.Widget is UiImage { CornerRadius: <= 0f } image && item.Clip is null && item.Color.A >= 1f &&
                            (image.Texture is null || image.Texture.IsOpaque) && item.Rect.Contains(window);
        }
    }

    private void Walk(Transform t, RectangleF parent, Vector2 parentScale, RectangleF? clip, UiControl? control, UiScrollList? list, UiScrollList? parentList, bool root)
    {
        var obj = t.Object;
        if (!obj.ActiveInHierarchy || !obj.IsAlive) return;

        var rect = parent;
        var scale = parentScale;
        if (!root && obj.Get<UiRect>() is { } layout)
        {
            ArrangeOwn(layout, obj, parent, parentScale, parentList);
            rect = layout.Rect;
            scale = layout.Scale;
        }
        // A widget scaled to nothing (a pop-in tween's first frame) keeps its children's placement.
        if (scale.X > 0f && scale.Y > 0f && Enabled<UiLayoutGroup>(obj) is { } group)
        {
            CollectChildren(t);
            group.Place(placed, new Vector2(rect.Width, rect.Height) / scale);
        }

        var own = Enabled<UiControl>(obj);
        if (own is not null) control = own;
        var tint = own?.Tint ?? Color.White;
        var catches = own is not null;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Widget { Enabled: true } widget || !widget.IsAlive) continue;
            catches |= widget.CatchesPointer;
            drawList.Add(new UiDrawItem(widget, ToScreen(rect), clip is { } c ? ToScreen(c) : null, pixelScale * scale.Y, widget.Color * tint, Enabled<UiOutline>(obj)));
        }
        if (catches) hits.Add(new Hit(walking, rect, clip, control, list));

        var ownList = own as UiScrollList;
        if (ownList is not null)
        {
            list = ownList;
            clip = clip is { } outer ? RectangleF.Intersect(outer, rect) : rect;
        }
        for (var i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), rect, scale, clip, control, list, ownList, root: false);
    }

    private void ArrangeOwn(UiRect layout, SceneObject obj, RectangleF parent, Vector2 parentScale, UiScrollList? parentList)
    {
        layout.Arrange(parent, parentScale, Vector2.Zero);
        if (layout.Scale.X <= 0f || layout.Scale.Y <= 0f) return;
        if (Enabled<UiLayoutGroup>(obj) is { FitContent: true } group)
        {
            CollectChildren(obj.Transform);
            var height = group.ContentHeight(placed, layout.Rect.Width / layout.Scale.X);
            layout.OffsetMax = new Vector2(layout.OffsetMax.X, layout.OffsetMin.Y + height);
            layout.Arrange(parent, parentScale, Vector2.Zero);
        }
        if (parentList is not null && parentList.Content == layout)
        {
            var shift = parentList.Clamp(new Vector2(layout.Rect.Width, layout.Rect.Height) / parentScale, new Vector2(parent.Width, parent.Height) / parentScale);
            if (shift != Vector2.Zero) layout.Arrange(parent, parentScale, shift);
        }
    }

    private void CollectChildren(Transform t)
    {
        placed.Clear();
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            if (child.ActiveSelf && child.IsAlive && child.Get<UiRect>() is { } r) placed.Add(r);
        }
    }

    private static T? Enabled<T>(SceneObject obj) where T : Component
    {
        var found = obj.Get<T>();
        return found is { Enabled: true } ? found : null;
    }

    private RectangleF ToScreen(RectangleF r) => new(origin.X + r.X * pixelScale, origin.Y + r.Y * pixelScale, r.Width * pixelScale, r.Height * pixelScale);

    internal static bool Inside(RectangleF r, Vector2 p) => p.X >= r.Left && p.X <= r.Right && p.Y >= r.Top && p.Y <= r.Bottom;

    /// <summary>The control a press at <paramref name="pixel"/> would go to, as of the last layout; null where none would.</summary>
    public UiControl? ControlAt(Vector2 pixel) => HitAt(pixel)?.Control;

    // The list the pointer is over: the one holding the widget under it, or the list itself where
    // the pointer is over its gaps and margins.
    private UiScrollList? ListAt(Vector2 pixel) => HitAt(pixel) is { } hit ? hit.Control as UiScrollList ?? hit.List : null;

    private Hit? HitAt(Vector2 pixel)
    {
        for (var i = hits.Count - 1; i >= 0; i--)
        {
            var hit = hits[i];
            var p = hit.Canvas.ScreenToCanvas(pixel);
            if (Inside(hit.Rect, p) && (hit.Clip is not { } clip || Inside(clip, p))) return hit;
        }
        return null;
    }

    // ---- the pointer ----

    private void Press(PointerState pointer, Vector2 position)
    {
        Drop();
        var hit = HitAt(position);
        if (hit is null)
        {
            EndFocus(notify: true);
            return;
        }
        pointer.OverWidget = true;
        var h = hit.Value;
        if (focused is not null && h.Control != focused) EndFocus(notify: true);
        if (h.Control is not { Interactable: true } control) return;
        held = control;
        heldCanvas = h.Canvas;
        heldList = h.List is { Interactable: true } list && list != control ? list : null;
        pressPixel = position;
        control.Press(h.Canvas.ScreenToCanvas(position));
    }

    private void Drag(Vector2 position)
    {
        if (!held!.TakesDrag && heldList is not null && heldList.IsActiveAndEnabled && Vector2.Distance(position, pressPixel) > DragThreshold)
        {
            held.Cancel();
            held = heldList;
            heldList = null;
            held.Press(heldCanvas!.ScreenToCanvas(pressPixel));
        }
        if (held.TakesDrag) held.Drag(heldCanvas!.ScreenToCanvas(position));
    }

    private void Release(Vector2 position)
    {
        var control = held!;
        var over = HitAt(position)?.Control == control;
        var point = heldCanvas!.ScreenToCanvas(position);
        held = null;
        heldList = null;
        control.Release(point, over);
    }

    private void Drop()
    {
        held?.Cancel();
        held = null;
        heldList = null;
    }

    // ---- text fields ----

    internal void Focus(UiTextInput field)
    {
        if (focused == field) return;
        EndFocus(notify: true);
        focused = field;
        field.BeginEdit();
    }

    /// <summary>The field is going away: its edit ends, with its handlers called only if it still exists.</summary>
    internal void Unfocus(UiTextInput field)
    {
        if (focused == field) EndFocus(notify: field.IsAlive);
    }

    private void EndFocus(bool notify)
    {
        var field = focused;
        focused = null;
        field?.EndEdit(notify);
    }

    private void TakeKeys()
    {
        if (focused is not null && !focused.Interactable) EndFocus(notify: true);
        while (UiInput.TryTake(out var c))
        {
            if (focused is null) continue;
            if (c == UiInput.BackspaceKey) focused.Erase();
            else if (c == UiInput.EnterKey) EndFocus(notify: true);
            else focused.Type((char)c);
        }
    }
}
