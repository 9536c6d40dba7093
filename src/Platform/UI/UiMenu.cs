namespace Dunerush.Platform;

/// <summary>
/// Marks a screen as a menu, where a player reads and chooses rather than plays. While one is
/// shown (<see cref="UiSystem.MenuShown"/>) and its widgets stand still, the window may draw less
/// often than it runs frames.
/// </summary>
public sealed class UiMenu : Component
{
    protected internal override void OnEnabled() => Object.World.System<UiSystem>().MenuOpened(+1);

    protected internal override void OnDisabled() => Object.World.FindSystem<UiSystem>()?.MenuOpened(-1);
}
