using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Switches lists of scene objects on and off when the race ends.</summary>
public class OnGameEnd : Component
{
    public SceneObject[] enableList = [];
    public SceneObject[] disableList = [];

    protected override void OnEnabled() => GameManager.OnGameEnd += GameEnded;

    protected override void OnDisabled() => GameManager.OnGameEnd -= GameEnded;

    private void GameEnded()
    {
        foreach (var obj in enableList) obj.SetEnabled(true);
        foreach (var obj in disableList) obj.SetEnabled(false);
    }
}
