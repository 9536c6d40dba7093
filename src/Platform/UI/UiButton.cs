using System.Numerics;

namespace Dunerush.Platform;

/// <summary>A button: a press released over it again is a click.</summary>
public sealed class UiButton : UiControl
{
    public UiEvent OnClick { get; } = new();

    public UiButton() => Focusable = true;

    internal override void Activate() => OnClick.Invoke();

    private protected override void PointerUp(Vector2 canvasPoint, bool over)
    {
        if (over) OnClick.Invoke();
    }
}
