using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// A value between <see cref="Min"/> and <see cref="Max"/>, always kept inside them, shown by a fill
/// that covers that fraction of the slider. Dragging along an interactable slider sets the value.
/// </summary>
public sealed class UiSlider : UiControl
{
    private float min;
    private float max = 1f;
    private float value;
    private UiRect? fill;
    private UiSliderDirection direction;

    /// <summary>Called with the new value whenever it changes, except through <see cref="SetWithoutNotify"/>.</summary>
    public UiEvent<float> OnValueChanged { get; } = new();

    public float Min
    {
        get => min;
        set { min = value; Value = this.value; }
    }

    public float Max
    {
        get => max;
        set { max = value; Value = this.value; }
    }

    public float Value
    {
        get => value;
        set
        {
            var kept = Clamp(value);
            if (kept == this.value) return;
            SetWithoutNotify(kept);
            OnValueChanged.Invoke(kept);
        }
    }

    /// <summary>Where the value lies between the ends, 0 to 1.</summary>
    public float Fraction => max == min ? 0f : (value - min) / (max - min);

    /// <summary>The rectangle stretched to show the value; the slider sets its anchors.</summary>
    public UiRect? Fill
    {
        get => fill;
        set { fill = value; ShowValue(); }
    }

    /// <summary>How far Left and Right move the value while the slider has the focus; 0 leaves the keys to the focus.</summary>
    public float KeyStep { get; set; }

    public UiSliderDirection Direction
    {
        get => direction;
        set { direction = value; ShowValue(); }
    }

    internal override bool TakesDrag => true;

    public void SetWithoutNotify(float newValue)
    {
        value = Clamp(newValue);
        ShowValue();
    }

    private float Clamp(float v)
    {
        var low = MathF.Min(min, max);
        var high = MathF.Max(min, max);
        return float.IsNaN(v) ? low : Math.Clamp(v, low, high);
    }

    private void ShowValue()
    {
        if (!fill.Alive()) return;
        var f = Fraction;
        if (direction == UiSliderDirection.LeftToRight)
        {
            fill!.AnchorMin = Vector2.Zero;
            fill.AnchorMax = new Vector2(f, 1f);
        }
        else
        {
            fill!.AnchorMin = new Vector2(0f, 1f - f);
            fill.AnchorMax = Vector2.One;
        }
    }

    private protected override void PointerDown(Vector2 canvasPoint) => Follow(canvasPoint);

    private protected override void PointerDrag(Vector2 canvasPoint) => Follow(canvasPoint);

    private void Follow(Vector2 p)
    {
        var r = Rect.Rect;
        var t = direction == UiSliderDirection.LeftToRight
            ? (r.Width > 0f ? (Rect.Mirrored ? r.Right - p.X : p.X - r.Left) / r.Width : 0f)
            : (r.Height > 0f ? (r.Bottom - p.Y) / r.Height : 0f);
        Value = min + Math.Clamp(t, 0f, 1f) * (max - min);
    }
}
