using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The race scene's rig: hands the finish point to the race manager, shows and names the runners
/// when the race starts, and swaps the race camera for the podium camera at the end.
/// </summary>
public class SetupLevel : Component
{
    public Transform endPoint = null!;
    public SceneObject mainCam = null!;
    public SceneObject podiumCam = null!;
    public SceneObject podiumObj = null!;

    /// <summary>Position i holds the runner of kind i, since the runners are named by position.</summary>
    public SceneObject[] players = [];

    public SceneObject arrow = null!;

    protected override void OnEnabled() => GameManager.OnGameEnd += GameEnded;

    protected override void OnDisabled() => GameManager.OnGameEnd -= GameEnded;

    protected override void OnStart()
    {
        var manager = GameManager.instance!;
        manager.setupLevel = this;
        manager.endPoint = endPoint;
        manager.StartSetup();
        if (manager.isDirectStart) EnablePlayerController(true);
    }

    public void EnablePlayerController(bool isEnabled)
    {
        var manager = GameManager.instance!;
        for (var i = 0; i < players.Length; i++)
        {
            var runner = players[i];
            runner.SetEnabled(isEnabled);
            runner.Get<PlayerController>()!.TriggerAnimation();
            runner.Name = manager.playerNames[i];
        }
        mainCam.Get<FollowTarget>()!.Enabled = isEnabled;
        arrow.SetEnabled(manager.isGameLoaded);
    }

    public void ToggleCam()
    {
        mainCam.SetEnabled(false);
        podiumCam.SetEnabled(true);
    }

    // The race is already stopped here, so this keeps the runners shown for the podium and hides the arrow.
    public void GameEnded() => EnablePlayerController(true);
}
