using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// What keys and gamepads do where the widgets leave them: Back on the start screen asks whether
/// to quit, and in a race pauses it; the gamepad's Start pauses and resumes; a window that loses
/// the focus pauses a running race. In a race Left and Right play a swipe on the pointer, so keys,
/// gamepads and fingers all steer through the one swipe path; the number keys and the pad's X, Y
/// and shoulder buttons use a power.
/// </summary>
public sealed class ScreenKeys : Component
{
    public RacePause pause = null!;
    public SceneObject quitQuestion = null!;

    protected override void OnUpdate()
    {
        var ui = UiManager.instance!;
        // The question belongs to the start screen: whatever leaves it (Play pressed by the
        // unattended player, say) takes the question away with it.
        if (quitQuestion.IsEnabled && ui.oldWindow != ui.startScreen.main) quitQuestion.SetEnabled(false);
        var actions = World.Current.Actions;
        if (actions.Take(InputAction.Suspend) && !pause.IsCounting) pause.Pause();
        if (actions.Take(InputAction.Pause)) pause.Toggle();
        if (actions.Take(InputAction.Back)) Back();
        Steer(actions);
        UsePowers(actions);
    }

    // The number keys and the pad's face and shoulder buttons use a power as its button does;
    // the game manager checks that a race runs and that the power is there to use.
    private void UsePowers(ActionState actions)
    {
        for (var k = 0; k < PowerActions.Length; k++)
            if (actions.Take(PowerActions[k]) && !pause.IsPaused) GameManager.instance?.UsePower(k + 1);
    }

    [ProcessWide("The power keys' actions: a fixed table, never written.")]
    private static readonly InputAction[] PowerActions = [InputAction.Shortcut1, InputAction.Shortcut2, InputAction.Shortcut3, InputAction.Shortcut4];

    private void Back()
    {
        var ui = UiManager.instance!;
        if (RacePause.CanPause || pause.IsCounting) pause.Pause();
        else if (ui.oldWindow == ui.startScreen.main && !AnyOverlay(ui)) quitQuestion.SetEnabled(true);
    }

    private bool AnyOverlay(UiManager ui) =>
        ui.settingScreen.main.IsEnabled || ui.storeScreen.main.IsEnabled || quitQuestion.IsEnabled;

    private void Steer(ActionState actions)
    {
        var left = actions.Has(InputAction.Left);
        var right = actions.Has(InputAction.Right);
        if (left == right || pause.IsPaused || !RacePause.CanPause) return;
        actions.Take(left ? InputAction.Left : InputAction.Right);
        var world = World.Current;
        world.Pointer.PlaySwipe(new Vector2(world.ScreenWidth / 2f, world.ScreenHeight / 2f), right);
    }

    /// <summary>The quit question's Quit: the program ends as when the window is closed, saving first.</summary>
    public void Quit()
    {
        World.Log.Write("Quit");
        World.Current.RequestQuit();
    }

    public void CancelQuit() => quitQuestion.SetEnabled(false);
}
