using System.Numerics;

namespace Dunerush.Platform;

/// <summary>An on/off switch; a click flips it. It shows <see cref="OnGraphic"/> while on and <see cref="OffGraphic"/> while off.</summary>
public sealed class UiToggle : UiControl
{
    private bool isOn;
    private SceneObject? onGraphic;
    private SceneObject? offGraphic;

    /// <summary>Called with the new state whenever it changes, except through <see cref="SetWithoutNotify"/>.</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Called with the state each time it is shown, however it was set, so pictures beside the switch can follow it.</summary>
    public UiEvent<bool> OnShown { get; } = new();

    public UiToggle() => Focusable = true;

    internal override void Activate() => IsOn = !IsOn;

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetWithoutNotify(value);
            OnValueChanged.Invoke(value);
        }
    }

    public SceneObject? OnGraphic
    {
        get => onGraphic;
        set { onGraphic = value; ShowState(); }
    }

    public SceneObject? OffGraphic
    {
        get => offGraphic;
        set { offGraphic = value; ShowState(); }
    }

    public void SetWithoutNotify(bool value)
    {
        isOn = value;
        ShowState();
    }

    private void ShowState()
    {
        if (onGraphic.Alive()) onGraphic!.SetEnabled(isOn);
        if (offGraphic.Alive()) offGraphic!.SetEnabled(!isOn);
        OnShown.Invoke(isOn);
    }

    private protected override void PointerUp(Vector2 canvasPoint, bool over)
    {
        if (over) IsOn = !IsOn;
    }
}
