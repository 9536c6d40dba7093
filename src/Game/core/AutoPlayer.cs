using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Plays unattended: presses Play on the start window, swipes the tutorial away, and two seconds
/// after a result presses next level after a pass or retry after a fail. It presses the same
/// buttons a player would, so the whole flow runs as it does by hand.
/// </summary>
public class AutoPlayer : Component
{
    public const float PlayDelay = 1f;
    public const float ResultDelay = 2f;
    public const float TutorialDelay = 1f;

    public UiButton playButton = null!;
    public UiButton nextButton = null!;
    public UiButton retryButton = null!;

    // The race the two presses below belong to. Only the live rig is held: a finished race's
    // scene kept here would stay in memory for the rest of the run.
    private SetupLevel? race;
    private bool isPlayPressed;
    private bool isResultAnswered;
    private float waited;
    private int swipeStep;

    protected override void OnUpdate()
    {
        var manager = GameManager.instance;
        var ui = UiManager.instance;
        if (manager is null || ui is null || !manager.setupLevel.Alive()) return;

        if (ui.tutorialScreen.main.IsEnabledInTree)
        {
            SwipeTutorial();
            return;
        }
        swipeStep = 0;

        if (race != manager.setupLevel)
        {
            race = manager.setupLevel;
            isPlayPressed = false;
            isResultAnswered = false;
        }

        // World.Delta stands still while the tutorial pauses the game; these waits are the player's own.
        waited += World.UnscaledDelta;
        if (!isResultAnswered && ui.levelPassScreen.main.IsEnabledInTree) Press(nextButton, ResultDelay, ref isResultAnswered);
        else if (!isResultAnswered && ui.levelFailScreen.main.IsEnabledInTree) Press(retryButton, ResultDelay, ref isResultAnswered);
        else if (!isPlayPressed && ui.startScreen.main.IsEnabledInTree && manager.isGameLoaded) Press(playButton, PlayDelay, ref isPlayPressed);
        else waited = 0f;
    }

    private void Press(UiButton button, float delay, ref bool done)
    {
        if (waited < delay) return;
        waited = 0f;
        done = true;
        button.OnClick.Invoke();
    }

    // A short drag to the right across the middle of the screen, a frame between press and release.
    private void SwipeTutorial()
    {
        var pointer = World.Current.Pointer;
        var middle = new Vector2(Object.World.ScreenWidth / 2f, Object.World.ScreenHeight * 0.6f);
        switch (swipeStep)
        {
            case 0:
                waited += World.UnscaledDelta;
                if (waited < TutorialDelay) return;
                waited = 0f;
                pointer.Press(middle);
                swipeStep = 1;
                break;
            case 1:
                pointer.Move(middle + new Vector2(Object.World.ScreenWidth * 0.3f, 0f));
                pointer.Release(middle + new Vector2(Object.World.ScreenWidth * 0.3f, 0f));
                swipeStep = 2;
                break;
            default:
                // Still open a while later: the swipe went astray, so try again.
                waited += World.UnscaledDelta;
                if (waited < TutorialDelay) return;
                waited = 0f;
                swipeStep = 0;
                break;
        }
    }
}
