using System.Drawing;
using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Lays out every enabled canvas, routes the pointer and typed input to widgets, and lists what to
/// draw. Right after input is latched it lays out and gives a press to the topmost widget under
/// the pointer that catches it (setting <see cref="PointerState.OverWidget"/>), so click handlers
/// run before anything updates; after late update it lays out again and rebuilds
/// <see cref="DrawList"/>. Trees are walked in child order: later siblings draw over earlier ones
/// and win presses; inactive objects and disabled widgets are skipped. Keys and gamepads act on
/// <see cref="Selected"/> through the frame's actions: moves, Tab, Press, and Back, which presses
/// the top screen's cancel control; what it does not take (Back on a screen without one, Left and
/// Right on a screen without focusable controls) is left for the game.
/// </summary>
public sealed class UiSystem : WorldSystem
{
    /// <summary>Window pixels a press inside a scroll list moves before the list takes it over as a drag.</summary>
    public const float DragThreshold = 10f;

    private readonly record struct Hit(UiCanvas Canvas, RectangleF Rect, RectangleF? Clip, UiControl? Control, UiScrollList? List);

    /// <summary>A control keys and gamepads can reach, as of the last layout.</summary>
    private readonly record struct Stop(UiCanvas Canvas, UiControl Control, RectangleF Rect, RectangleF? Clip, UiScrollList? List);

    private readonly List<UiCanvas> canvases = new();
    private readonly List<UiDrawItem> drawList = new();
    private readonly List<Hit> hits = new();
    private readonly List<UiRect> placed = new();
    private readonly List<Stop> stops = new();
    private readonly List<Stop> reading = new();
    private UiControl? selected;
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

    /// <summary>
    /// Lays every canvas out mirrored, as right-to-left readers expect: what stands at the left
    /// stands at the right, rows and grids run from the right, left and right alignments swap. A
    /// subtree under a <see cref="UiKeepDirection"/> keeps its own order inside its mirrored place.
    /// </summary>
    public bool RightToLeft { get; set; }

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

    /// <summary>
    /// The control keys and gamepads act on: one of the top screen's focusable controls (a widget
    /// that covers the whole canvas and catches presses hides everything beneath it). It is the
    /// screen's main control (else the first in reading order) until keys move it.
    /// </summary>
    public UiControl? Selected => selected;

    /// <summary>Whether the focus ring shows: after a key or gamepad move or press, until the next pointer press.</summary>
    public bool ShowsFocus { get; private set; }

    /// <summary>The focused control's rectangle in window pixels while the ring shows, else null.</summary>
    public RectangleF? FocusRing
    {
        get
        {
            if (!ShowsFocus || IndexOf(selected) is not (>= 0 and var at)) return null;
            return stops[at].Canvas.CanvasToScreen(stops[at].Rect);
        }
    }

    /// <summary>The focusable controls of the top screen in reading order: rows top to bottom, each left to right.</summary>
    public IReadOnlyList<UiControl> FocusOrder()
    {
        ReadingOrder();
        return reading.ConvertAll(static s => s.Control);
    }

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
        Navigate(World.Actions);
        if (held is not null && !(held.IsRunning && held.Interactable)) Drop();
        if (pointer.PressedThisFrame)
        {
            ShowsFocus = false;
            Press(pointer, pointer.PressPosition);
        }
        else if (held is not null && (pointer.Down || pointer.ReleasedThisFrame)) Drag(position);
        if (pointer.ReleasedThisFrame && held is not null) Release(position);
        if (World.TextInput.WheelNotches != 0f && ListAt(position) is { Interactable: true } list && list.IsRunning)
            list.Wheel(World.TextInput.WheelNotches);
        World.TextInput.Clear();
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
        UiText text => (text.Text, (text.ShowsCaret ? 1 : 0) | (text.ShowsSelection ? 2 : 0)),
        UiImage image => (image.Texture, image.Texture?.Version ?? 0),
        _ => (null, 0),
    };

    /// <summary>Lays out every canvas now and rebuilds the draw list and the press targets.</summary>
    public void Refresh()
    {
        drawList.Clear();
        hits.Clear();
        stops.Clear();
        for (var i = 0; i < canvases.Count; i++)
        {
            walking = canvases[i];
            origin = walking.PixelOrigin;
            pixelScale = walking.PixelScale;
            Walk(walking.Transform, UiCanvas.Area, Vector2.One, null, null, null, null, root: true, RightToLeft);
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
        // A screen that came or went takes the focus with it, to the main control of the top one.
        // Until keys move it the focus stays on the main control, so after a click that brings up
        // BUY, Enter buys.
        if (stops.Count == 0) selected = null;
        else if (IndexOf(selected) < 0 || (!ShowsFocus && focused is null)) selected = MainStop();
    }

    private void Walk(Transform t, RectangleF parent, Vector2 parentScale, RectangleF? clip, UiControl? control, UiScrollList? list, UiScrollList? parentList, bool root, bool mirror)
    {
        var obj = t.Object;
        if (!obj.IsEnabledInTree || !obj.IsAlive) return;

        var rect = parent;
        var scale = parentScale;
        if (!root && obj.Get<UiRect>() is { } layout)
        {
            ArrangeOwn(layout, obj, parent, parentScale, parentList);
            // Mirrored in its parent, which is mirrored already: the whole tree turns about the canvas's middle.
            layout.Mirrored = mirror;
            if (mirror)
            {
                var r = layout.Rect;
                var within = layout.AgainstWindow ? WindowArea() : parent;
                layout.Rect = new RectangleF(within.Left + within.Right - r.Right, r.Y, r.Width, r.Height);
            }
            rect = layout.Rect;
            scale = layout.Scale;
        }
        if (mirror && obj.Get<UiKeepDirection>() is { Enabled: true }) mirror = false;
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
        if (catches)
        {
            hits.Add(new Hit(walking, rect, clip, control, list));
            if (rect.Contains(UiCanvas.Area)) stops.Clear();
        }
        if (own is { Focusable: true, Interactable: true }) stops.Add(new Stop(walking, own, rect, clip, list));

        var ownList = own as UiScrollList;
        if (ownList is not null)
        {
            list = ownList;
            clip = clip is { } outer ? RectangleF.Intersect(outer, rect) : rect;
        }
        for (var i = 0; i < t.ChildCount; i++)
            Walk(t.GetChild(i), rect, scale, clip, control, list, ownList, root: false, mirror);
    }

    private void ArrangeOwn(UiRect layout, SceneObject obj, RectangleF parent, Vector2 parentScale, UiScrollList? parentList)
    {
        if (layout.AgainstWindow) parent = WindowArea();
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
            if (child.IsEnabled && child.IsAlive && child.Get<UiRect>() is { } r) placed.Add(r);
        }
    }

    private static T? Enabled<T>(SceneObject obj) where T : Component
    {
        var found = obj.Get<T>();
        return found is { Enabled: true } ? found : null;
    }

    // The whole window in the walked canvas's units: wider or taller than the canvas where bars show.
    private RectangleF WindowArea()
    {
        var world = walking.Object.World;
        var topLeft = walking.ScreenToCanvas(Vector2.Zero);
        return new RectangleF(topLeft.X, topLeft.Y, world.ScreenWidth / pixelScale, world.ScreenHeight / pixelScale);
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
        if (!held!.TakesDrag && heldList is not null && heldList.IsRunning && Vector2.Distance(position, pressPixel) > DragThreshold)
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

    // ---- keys and gamepads ----

    private void Navigate(ActionState actions)
    {
        if (focused is not null)
        {
            // Typing: Back leaves the field, Tab leaves it for the next control; the rest is text.
            if (actions.Take(InputAction.Back)) EndFocus(notify: true);
            var tab = actions.Take(InputAction.Next) ? 1 : actions.Take(InputAction.Previous) ? -1 : 0;
            if (tab == 0) return;
            EndFocus(notify: true);
            ShowsFocus = true;
            Step(tab);
            return;
        }
        if (stops.Count == 0) return;
        if (actions.Has(InputAction.Back) && CancelStop() is { } cancel)
        {
            actions.Take(InputAction.Back);
            cancel.Activate();
            return;
        }
        if (actions.Take(InputAction.Press))
        {
            ShowsFocus = true;
            selected!.Activate();
            return;
        }
        // Left and Right move a focused slider that takes keys, towards its fuller end on the right
        // (on the left when mirrored); Up and Down still leave it.
        if (ShowsFocus && selected is UiSlider { KeyStep: > 0f } slider && (actions.Has(InputAction.Left) || actions.Has(InputAction.Right)))
        {
            var right = actions.Take(InputAction.Right);
            if (!right) actions.Take(InputAction.Left);
            slider.Value += right != RightToLeft ? slider.KeyStep : -slider.KeyStep;
            return;
        }
        var tabbed = actions.Take(InputAction.Next) ? 1 : actions.Take(InputAction.Previous) ? -1 : 0;
        var direction = actions.Take(InputAction.Up) ? new Vector2(0f, -1f)
            : actions.Take(InputAction.Down) ? new Vector2(0f, 1f)
            : actions.Take(InputAction.Left) ? new Vector2(-1f, 0f)
            : actions.Take(InputAction.Right) ? new Vector2(1f, 0f)
            : Vector2.Zero;
        if (tabbed == 0 && direction == Vector2.Zero) return;
        // The first move only shows where the focus is.
        if (!ShowsFocus)
        {
            ShowsFocus = true;
            Reveal(IndexOf(selected));
            return;
        }
        if (tabbed != 0) Step(tabbed);
        else Move(direction);
    }

    private int IndexOf(UiControl? control)
    {
        if (control is null) return -1;
        for (var i = 0; i < stops.Count; i++)
            if (stops[i].Control == control) return i;
        return -1;
    }

    private UiControl MainStop()
    {
        foreach (var stop in stops)
            if (stop.Control.IsMain) return stop.Control;
        ReadingOrder();
        return reading[0].Control;
    }

    private UiControl? CancelStop()
    {
        foreach (var stop in stops)
            if (stop.Control.IsCancel) return stop.Control;
        return null;
    }

    // Rows by the controls' centres: a control whose centre is within a few units of the row's
    // first one is on that row, and a row reads left to right (right to left when mirrored).
    private void ReadingOrder()
    {
        const float rowSlack = 40f;
        reading.Clear();
        reading.AddRange(stops);
        reading.Sort(ByTop);
        var start = 0;
        for (var i = 1; i <= reading.Count; i++)
        {
            if (i < reading.Count && Centre(reading[i].Rect).Y - Centre(reading[start].Rect).Y <= rowSlack) continue;
            reading.Sort(start, i - start, RightToLeft ? ByRight : ByLeft);
            start = i;
        }
    }

    // Made once: sorting with a lambda wraps it in a new comparer at every call.
    [ProcessWide("A comparer with no state of its own, shared by every world's widgets.")]
    private static readonly Comparer<Stop> ByTop = Comparer<Stop>.Create(static (a, b) => Centre(a.Rect).Y.CompareTo(Centre(b.Rect).Y));
    [ProcessWide("A comparer with no state of its own, shared by every world's widgets.")]
    private static readonly Comparer<Stop> ByLeft = Comparer<Stop>.Create(static (a, b) => Centre(a.Rect).X.CompareTo(Centre(b.Rect).X));
    [ProcessWide("A comparer with no state of its own, shared by every world's widgets.")]
    private static readonly Comparer<Stop> ByRight = Comparer<Stop>.Create(static (a, b) => Centre(b.Rect).X.CompareTo(Centre(a.Rect).X));

    private static Vector2 Centre(RectangleF r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    private void Step(int by)
    {
        if (stops.Count == 0) return;
        ReadingOrder();
        var at = reading.FindIndex(s => s.Control == selected);
        var next = at < 0 ? 0 : (at + by + reading.Count) % reading.Count;
        selected = reading[next].Control;
        Reveal(IndexOf(selected));
    }

    // The nearest control that way. Controls in line with the focused one (overlapping it across
    // the way) come first, so Right along a row stays on the row even when a control above is
    // nearer; among the rest the gap across counts twice, and one much further to the side than
    // that way is not that way. A little of the centres' offset breaks ties. A control counts as that way once its centre is past half of the focused one's own
    // extent, so a row whose controls stand a little unevenly is still one row.
    private void Move(Vector2 way)
    {
        var from = stops[IndexOf(selected)].Rect;
        var centre = Centre(from);
        var across = new Vector2(way.Y, way.X);
        var best = -1;
        var bestScore = float.MaxValue;
        for (var i = 0; i < stops.Count; i++)
        {
            var r = stops[i].Rect;
            if (stops[i].Control == selected) continue;
            var offset = Centre(r) - centre;
            var along = Vector2.Dot(offset, way);
            if (along <= MathF.Max(1f, MathF.Abs(Vector2.Dot(new Vector2(from.Width, from.Height), way)) / 2f)) continue;
            var gap = across.X != 0f ? Gap(from.Left, from.Right, r.Left, r.Right) : Gap(from.Top, from.Bottom, r.Top, r.Bottom);
            var sideways = MathF.Abs(Vector2.Dot(offset, across));
            // Out of line and far more to the side than that way: not that way at all.
            if (gap > 0f && sideways > along) continue;
            var score = along + (gap > 0f ? OutOfLine + 2f * gap : 0f) + 0.1f * sideways;
            if (score < bestScore) (best, bestScore) = (i, score);
        }
        if (best < 0) return;
        selected = stops[best].Control;
        Reveal(best);
    }

    // More than any distance on the canvas.
    private const float OutOfLine = 10000f;

    private static float Gap(float aMin, float aMax, float bMin, float bMax) => MathF.Max(0f, MathF.Max(aMin, bMin) - MathF.Min(aMax, bMax));

    // A control scrolled out of its list's view is scrolled back into it.
    private void Reveal(int at)
    {
        if (at < 0 || stops[at] is not { List: { } list, Clip: { } clip } stop) return;
        var scale = MathF.Max(list.Rect.Scale.Y, 1e-6f);
        var r = stop.Rect;
        if (r.Top < clip.Top) list.Position -= new Vector2(0f, (clip.Top - r.Top) / scale);
        else if (r.Bottom > clip.Bottom) list.Position += new Vector2(0f, (r.Bottom - clip.Bottom) / scale);
        Refresh();
    }

    // ---- text fields ----

    internal void Focus(UiTextInput field)
    {
        if (focused == field) return;
        EndFocus(notify: true);
        focused = field;
        selected = field;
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
        while (World.TextInput.TryTake(out var c))
        {
            if (focused is null) continue;
            if (c == TextInputQueue.BackspaceKey) focused.Erase();
            else if (c == TextInputQueue.EnterKey) EndFocus(notify: true);
            else if (c == TextInputQueue.SelectAllKey) focused.SelectAll();
            else focused.Type((char)c);
        }
    }
}
