/*
 * Builds ready-made widgets in code: each builder creates an object under the given parent, gives
 * it a rectangle, then adds what it shows and returns the component a caller is likely to go on
 * setting. Button and Bar are put together from Panel, and Button also from Caption, so a change
 * to those two shapes reaches them as well. RoundedBar stands apart, computing a texture pixel by
 * pixel instead of placing objects.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Game;

/// <summary>The few widget shapes the screens are made of, in the game's colours.</summary>
public static class ScreenKit
{
    /// <summary>
    /// Also the outline colour of Label, so changing it recolours the edge of outlined labels.
    /// </summary>
    public static readonly Color Navy = Color.FromBytes(18, 53, 91);
    public static readonly Color Sea = Color.FromBytes(31, 162, 201);
    public static readonly Color Sand = Color.FromBytes(246, 215, 167);
    public static readonly Color Sun = Color.FromBytes(255, 201, 60);
    public static readonly Color Coral = Color.FromBytes(255, 107, 107);
    public static readonly Color Leaf = Color.FromBytes(46, 196, 120);
    public static readonly Color Shade = new(0.04f, 0.1f, 0.2f, 0.55f);

    /// <summary>An empty object under <paramref name="parent"/> filling it.</summary>
    public static SceneObject Group(Transform parent, string name)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Add<UiRect>().Stretch();
        return obj;
    }

    /// <summary>
    /// The returned image leads back to its object, which is how Button and Bar add their own
    /// components to a panel. Both pass half the height as radius, which makes the ends full half
    /// circles.
    /// </summary>
    public static UiImage Panel(Transform parent, string name, Vector2 anchor, float x, float y, float width, float height, Color color, float radius = 36f)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Add<UiRect>().Place(anchor, x, y, width, height);
        var image = obj.Add<UiImage>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A full-screen tint that lets presses through to nothing beneath it.</summary>
    public static UiImage Backdrop(Transform parent, string name, Color color)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Add<UiRect>().Stretch();
        var image = obj.Add<UiImage>();
        image.Color = color;
        image.CatchesPointer = false;
        return image;
    }

    public static UiText Label(Transform parent, string name, string text, Vector2 anchor, float x, float y, float width, float height, float size, Color color, bool outline = false)
    {
        var obj = SceneObject.Create(name, parent);
        obj.Add<UiRect>().Place(anchor, x, y, width, height);
        var label = obj.Add<UiText>();
        label.Text = text;
        label.Size = size;
        label.Bold = true;
        label.Color = color;
        if (outline)
        {
            var edge = obj.Add<UiOutline>();
            edge.Color = Navy;
            // The edge grows with the text: size 48 gets a thickness of 4.
            edge.Thickness = size / 12f;
        }
        return label;
    }

    /// <summary>A text filling its parent, centred.</summary>
    public static UiText Caption(Transform parent, string text, float size, Color color)
    {
        var obj = SceneObject.Create("Text", parent);
        obj.Add<UiRect>().Stretch();
        var label = obj.Add<UiText>();
        label.Text = text;
        label.Size = size;
        label.Bold = true;
        label.Color = color;
        return label;
    }

    /// <summary>
    /// Stacks a lip and a face on a back panel that carries the button itself. The height must be
    /// well above 12, since lip and face are each 12 shorter than the back: at height 96 both are
    /// 84 tall with a radius of 42, one at the bottom and one at the top, which leaves 12 of the
    /// lip showing below the face.
    /// </summary>
    public static UiButton Button(Transform parent, string name, string text, Vector2 anchor, float x, float y, float width, float height, Color color, float textSize, Action onClick)
    {
        var back = Panel(parent, name, anchor, x, y, width, height, color, height / 2f);
        // A darker lip under the face makes it read as something to press.
        var lip = Panel(back.Transform, "Lip", UiAnchor.Bottom, 0f, 0f, width, height - 12f, Color.Lerp(color, Color.Black, 0.3f), (height - 12f) / 2f);
        // Lip and face give up presses so that the back, which holds the button, is the one to
        // receive them over its whole area.
        lip.CatchesPointer = false;
        var face = Panel(back.Transform, "Face", UiAnchor.Top, 0f, 0f, width, height - 12f, color, (height - 12f) / 2f);
        face.CatchesPointer = false;
        // The back is there for its area only; left coloured, it would fill in around the lip and
        // hide the raised look.
        back.Color = Color.Clear;
        var caption = Caption(face.Transform, text, textSize, Color.White);
        var edge = caption.Object.Add<UiOutline>();
        // Derived from the button's own colour, and darker than the lip, so white text stays
        // readable on any face colour passed in.
        edge.Color = Color.Lerp(color, Color.Black, 0.45f);
        edge.Thickness = textSize / 14f;
        var button = back.Object.Add<UiButton>();
        button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>A bar whose fill shows a value from 0 to 1; the race sets it, so it takes no presses.</summary>
    public static UiSlider Bar(Transform parent, string name, Vector2 anchor, float x, float y, float width, float height, Color fill)
    {
        var track = Panel(parent, name, anchor, x, y, width, height, new Color(1f, 1f, 1f, 0.45f), height / 2f);
        var fillObj = SceneObject.Create("Fill", track.Transform);
        var fillRect = fillObj.Add<UiRect>().Stretch();
        var fillImage = fillObj.Add<UiImage>();
        fillImage.Color = fill;
        fillImage.CornerRadius = height / 2f;
        var slider = track.Object.Add<UiSlider>();
        slider.Interactable = false;
        // The slider gets the rectangle, not the image, so it shows its value through the fill's
        // extent; the stretch above is only the starting layout.
        slider.Fill = fillRect;
        // Starts the bar empty without raising a change to listeners.
        slider.SetWithoutNotify(0f);
        return slider;
    }

    /// <summary>A rounded bar of one colour as a texture, for rows whose background code swaps.</summary>
    public static Texture RoundedBar(string name, Color color, int width = 320, int height = 48)
    {
        // Starts fully clear; the loop then writes all four bytes of each pixel. The width must be
        // at least the height, or the clamp below gets a minimum above its maximum and throws.
        var texture = new Texture(name, width, height, Color.Clear);
        var radius = height / 2f;
        var (r, g, b, a) = color.ToBytes();
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Distance outside the rounded ends, softened over one pixel.
            var cx = Math.Clamp(x + 0.5f, radius, width - radius);
            // The nearest point on the bar's middle line is the centre, so between the ends only
            // the vertical distance counts. At 320 by 48 the radius is 24: the corner pixel lies
            // about 33.2 from (24, 24), so d is about 9.2 and it stays clear, while a top pixel
            // mid-bar has d = -0.5 and is fully covered.
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(cx, radius)) - radius;
            var coverage = Math.Clamp(0.5f - d, 0f, 1f);
            var i = (y * width + x) * 4;
            texture.Pixels[i] = r;
            texture.Pixels[i + 1] = g;
            texture.Pixels[i + 2] = b;
            // Only alpha is scaled; the colour bytes stay whole, so the soft edge fades out
            // without darkening.
            texture.Pixels[i + 3] = (byte)(a * coverage);
        }
        // Needed after writing to the pixel array directly, and only once all pixels are in.
        texture.MarkChanged();
        return texture;
    }
}
