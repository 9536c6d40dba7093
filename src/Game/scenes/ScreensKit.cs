using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The look every screen shares: a warm beach palette, cream rounded panels, big glossy pill
/// buttons with a darker lip, bold text with an ink outline, all on the 1080 × 1920 canvas.
/// Pictures are painted once per run and shared.
/// </summary>
public static class ScreensKit
{
    public static readonly Color Ink = Color.FromBytes(30, 58, 95);
    public static readonly Color Cream = Color.FromBytes(255, 246, 226);
    public static readonly Color CreamDeep = Color.FromBytes(246, 222, 182);
    public static readonly Color Sand = Color.FromBytes(246, 215, 167);
    public static readonly Color Sunset = Color.FromBytes(255, 140, 66);
    public static readonly Color Coral = Color.FromBytes(255, 107, 107);
    public static readonly Color Sun = Color.FromBytes(255, 201, 60);
    public static readonly Color Sea = Color.FromBytes(31, 162, 201);
    public static readonly Color Lagoon = Color.FromBytes(46, 196, 182);
    public static readonly Color Leaf = Color.FromBytes(61, 190, 114);
    public static readonly Color Grape = Color.FromBytes(155, 93, 229);
    public static readonly Color Shade = new(0.05f, 0.1f, 0.2f, 0.6f);

    /// <summary>
    /// The smallest text size any screen uses: at a 388 × 691 window its capitals stand 11 pixels
    /// tall. A text this size needs a widget that fits it whole, or the window draws it smaller.
    /// </summary>
    public const float SmallestText = 50f;

    [ProcessWide("The screens' pictures, painted once each under this lock and shared by every world.")]
    private static readonly Dictionary<string, Texture> painted = new();

    /// <summary>A picture painted once per run under <paramref name="key"/>.</summary>
    public static Texture Art(string key, Func<Texture> paint)
    {
        lock (painted)
        {
            if (!painted.TryGetValue(key, out var texture)) painted[key] = texture = paint();
            return texture;
        }
    }

    public static Texture StarArt => Art("star", () => ScreensArt.Star());
    public static Texture CoinArt => Art("coin", () => ScreensArt.Coin());

    /// <summary>An empty object filling its parent.</summary>
    public static SceneObject Group(Transform parent, string name)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Add<UiRect>().Stretch();
        return obj;
    }

    /// <summary>An empty object of a fixed size pinned to a point of its parent (see <see cref="UiRect.Place"/>).</summary>
    public static SceneObject Node(Transform parent, string name, Vector2 anchor, float x, float y, float width, float height)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Add<UiRect>().Place(anchor, x, y, width, height);
        return obj;
    }

    /// <summary>A plain rounded rectangle of one colour.</summary>
    public static UiImage Box(Transform parent, string name, Vector2 anchor, float x, float y, float width, float height, Color color, float radius = 0f)
    {
        var image = Node(parent, name, anchor, x, y, width, height).Add<UiImage>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A picture; it lets presses through unless it is a button's face.</summary>
    public static UiImage Picture(Transform parent, string name, Texture texture, Vector2 anchor, float x, float y, float width, float height)
    {
        var image = Node(parent, name, anchor, x, y, width, height).Add<UiImage>();
        image.Texture = texture;
        image.CatchesPointer = false;
        return image;
    }

    /// <summary>A layer over the whole window, bars beside the canvas included, that takes every press, so nothing beneath an overlay reacts.</summary>
    public static UiImage Backdrop(Transform parent, string name, Color color, Texture? texture = null)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Add<UiRect>().FillWindow();
        var image = obj.Add<UiImage>();
        image.Color = color;
        image.Texture = texture;
        return image;
    }

    /// <summary>
    /// A shade along the top or bottom edge of the window, as wide as the window however wide it
    /// is, <paramref name="height"/> canvas units tall; it lets presses through.
    /// </summary>
    public static UiImage Scrim(Transform parent, string name, Texture texture, bool top, float height)
    {
        var obj = SceneObject.Create(name, parent);
        var rect = obj.Add<UiRect>();
        rect.AgainstWindow = true;
        if (top) rect.Set(UiAnchor.TopLeft, UiAnchor.TopRight, Vector2.Zero, new Vector2(0f, height));
        else rect.Set(UiAnchor.BottomLeft, UiAnchor.BottomRight, new Vector2(0f, -height), Vector2.Zero);
        var image = obj.Add<UiImage>();
        image.Texture = texture;
        image.CatchesPointer = false;
        return image;
    }

    /// <summary>A cream card with a soft shadow beneath it.</summary>
    public static SceneObject Card(Transform parent, string name, Vector2 anchor, float x, float y, float width, float height, Color? top = null, Color? bottom = null)
    {
        var card = Node(parent, name, anchor, x, y, width, height);
        var shadow = Box(card.Transform, "Shadow", UiAnchor.Top, 0f, 14f, width, height, Color.Black.WithAlpha(0.22f), 56f);
        shadow.CatchesPointer = false;
        var face = Picture(card.Transform, "Face", PanelArt(width, height, 56f, top ?? Cream, bottom ?? CreamDeep, Color.White.WithAlpha(0.9f), 6f), UiAnchor.Top, 0f, 0f, width, height);
        face.CatchesPointer = true;
        return card;
    }

    public static Texture PanelArt(float width, float height, float radius, Color top, Color bottom, Color? border = null, float borderWidth = 0f)
    {
        // Painted at half the canvas size: a 540-pixel-wide window shows the canvas at half size.
        int w = Math.Max(8, (int)(width / 2f)), h = Math.Max(8, (int)(height / 2f));
        var key = $"panel {w}x{h} {radius} {top} {bottom} {border} {borderWidth}";
        return Art(key, () => ScreensArt.Panel(key, w, h, radius / 2f, top, bottom, border, borderWidth / 2f));
    }

    /// <summary>The words under <paramref name="key"/> in the player's language, for a widget's text.</summary>
    public static Phrase Say(string key, params (string Name, object Value)[] values) => Phrase.Of(key, values);

    public static UiText Label(Transform parent, string name, Phrase text, Vector2 anchor, float x, float y, float width, float height, float size, Color color, bool outline = false, UiAlign align = UiAlign.Centre)
    {
        var label = Node(parent, name, anchor, x, y, width, height).Add<UiText>();
        LocalText.Show(label, text);
        label.Size = size;
        label.Bold = true;
        label.Color = color;
        label.Alignment = align;
        if (outline) Outline(label.Object, Ink, size / 11f);
        return label;
    }

    /// <summary>A text filling its parent.</summary>
    public static UiText Caption(Transform parent, string name, Phrase text, float size, Color color, bool outline = false)
    {
        var obj = Group(parent, name);
        var label = obj.Add<UiText>();
        LocalText.Show(label, text);
        label.Size = size;
        label.Bold = true;
        label.Color = color;
        if (outline) Outline(obj, Color.Lerp(color, Color.Black, 0.55f), size / 13f);
        return label;
    }

    public static UiOutline Outline(SceneObject obj, Color color, float thickness)
    {
        var edge = obj.Add<UiOutline>();
        edge.Color = color;
        edge.Thickness = thickness;
        return edge;
    }

    /// <summary>Plays the click sound, then does <paramref name="action"/>: what an authored button binding does.</summary>
    public static Action Clicked(Action action) => () =>
    {
        AudioManager.Instance.PlayButtonPressSound();
        action();
    };

    /// <summary>
    /// A big pill button: a glossy face over a darker lip, a bold caption. <paramref name="onClick"/>
    /// is bound as it is; wrap it in <see cref="Clicked"/> for the click sound.
    /// </summary>
    public static UiButton Button(Transform parent, string name, Phrase text, Vector2 anchor, float x, float y, float width, float height, Color color, float textSize, Action onClick)
    {
        var obj = Node(parent, name, anchor, x, y, width, height);
        var radius = height / 2f;
        var back = obj.Add<UiImage>();
        back.Texture = PanelArt(width, height, radius, Color.Lerp(color, Color.Black, 0.3f), Color.Lerp(color, Color.Black, 0.4f));
        var face = Picture(obj.Transform, "Face", PanelArt(width, height - 14f, radius - 7f, Color.Lerp(color, Color.White, 0.25f), color), UiAnchor.Top, 0f, 0f, width, height - 14f);
        if (!text.IsLiteral || text.Literal.Length > 0) Outline(Caption(face.Transform, "Text", text, textSize, Color.White).Object, Color.Lerp(color, Ink, 0.7f), textSize / 13f);
        var button = obj.Add<UiButton>();
        button.OnClick.Add(onClick);
        var press = obj.Add<ButtonPress>();
        (press.button, press.face) = (button, face.Transform);
        return button;
    }

    /// <summary>A round button showing a picture.</summary>
    public static UiButton IconButton(Transform parent, string name, Texture icon, Vector2 anchor, float x, float y, float size, Color color, Action onClick)
    {
        var button = Button(parent, name, "", anchor, x, y, size, size, color, 0f, onClick);
        var face = button.Object.Find("Face")!.Transform;
        Picture(face, "Icon", icon, UiAnchor.Centre, 0f, 0f, size * 0.58f, size * 0.58f);
        return button;
    }

    /// <summary>A rounded pill showing a coin and a number; returns the number's text.</summary>
    public static UiText CoinPill(Transform parent, string name, Vector2 anchor, float x, float y, float width)
    {
        var pill = Node(parent, name, anchor, x, y, width, 110f);
        var back = pill.Add<UiImage>();
        back.Texture = PanelArt(width, 110f, 55f, Ink.WithAlpha(0.88f), Ink.WithAlpha(0.78f), Color.White.WithAlpha(0.5f), 4f);
        back.CatchesPointer = false;
        Picture(pill.Transform, "Coin", CoinArt, UiAnchor.Left, 14f, 0f, 84f, 84f);
        return Label(pill.Transform, "Value", "0", UiAnchor.Right, -30f, 0f, width - 130f, 90f, 60f, Color.White, align: UiAlign.Right);
    }

    /// <summary>A bar whose fill shows a value from 0 to 1; the race sets it, so it takes no presses.</summary>
    public static UiSlider Bar(Transform parent, string name, Vector2 anchor, float x, float y, float width, float height, Color fill)
    {
        var track = Box(parent, name, anchor, x, y, width, height, Ink.WithAlpha(0.45f), height / 2f);
        Outline(track.Object, Color.White.WithAlpha(0.75f), 4f);
        var fillObj = SceneObject.Create("Fill", track.Transform);
        var fillRect = fillObj.Add<UiRect>().Stretch();
        var fillImage = fillObj.Add<UiImage>();
        fillImage.Color = fill;
        fillImage.CornerRadius = height / 2f;
        var slider = track.Object.Add<UiSlider>();
        slider.Interactable = false;
        // Not interactable, but shown in full colour: the bar is a display, not a disabled control.
        slider.DisabledTint = Color.White;
        slider.Fill = fillRect;
        slider.SetWithoutNotify(0f);
        return slider;
    }
}
