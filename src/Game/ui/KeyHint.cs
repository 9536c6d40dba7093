using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>A hint naming the key an action is bound to; it follows the player's bindings and language.</summary>
public class KeyHint : Component
{
    public InputAction action;
    public UiText text = null!;

    protected override void OnEnabled()
    {
        Controls.Of(World).Changed.Add(Refresh);
        Refresh();
    }

    protected override void OnDisabled() => Controls.Of(World).Changed.Remove(Refresh);

    public void Refresh() => LocalText.Show(text, Controls.Of(World).KeyName(action));
}
