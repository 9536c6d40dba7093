using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>A hint naming the key an action is bound to, or a phrase made of the bindings; it follows the player's bindings and language.</summary>
public class KeyHint : Component
{
    public InputAction action;
    public UiText text = null!;

    /// <summary>The words to show, made from the bindings; none shows the key of <see cref="action"/>.</summary>
    public Func<InputBindings, Phrase>? phrase;

    protected override void OnEnabled()
    {
        Controls.Of(World).Changed.Add(Refresh);
        Refresh();
    }

    protected override void OnDisabled() => Controls.Of(World).Changed.Remove(Refresh);

    public void Refresh() => LocalText.Show(text, phrase is { } words ? words(World.Bindings) : Controls.Of(World).KeyName(action));
}
