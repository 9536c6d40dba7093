using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Loads a scene by build index for a control that asks for one.</summary>
public class LevelLoader : Component
{
    protected override void OnStart() => GameManager.instance!.levelLoader = this;

    [DesignFixed("The level rig offers it to any control that loads a scene by index; nothing in the game calls it.")]
    public void LoadActiveLevel(int index) => Object.World.RequestScene(index);
}
