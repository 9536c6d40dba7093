using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Sinks a button's face onto its lip while the button is held, so a press feels like one.</summary>
public class ButtonPress : Component
{
    public UiControl button = null!;
    public Transform face = null!;
    public float depth = 10f;

    protected override void OnLateUpdate() => face.LocalPosition = button.IsPressed ? new Vector3(0f, -depth, 0f) : Vector3.Zero;
}
