using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The start window's name field reports the name it is filled with at launch, as if the player had
/// typed it, so a returning player races under the saved name without typing it again.
/// </summary>
public class NameFieldReport : Component
{
    // Made after the screen manager, so its start, which fills the field from the saved game, has run.
    protected override void OnStart() => UiManager.instance?.CheckNameInput();
}
