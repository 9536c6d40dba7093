using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The first-play swipe tutorial on the race manager's object: enabled while the race waits for
/// one horizontal swipe, which ends it. That swipe only starts the race and never moves the
/// runner: the steering counts only swipes it watched from the press on.
/// </summary>
public class Tutorial : Component
{
    /// <summary>
    /// The tutorial screen's instruction: the swipe, and the keys that make the same swipe (as the
    /// player bound them); it tells the player that the starting swipe does not change lane.
    /// </summary>
    public const string ScreenTextKey = "tutorial.text";

    /// <summary>The instruction in English with the keys as they come.</summary>
    public const string ScreenText = "Swipe left or right (or press \u2190 \u2192 or A / D) to start the race.\nAfter that, each swipe moves you one lane.";

    public UiRect? hand;
    private Vector2 firstPressPos;
    private Vector2 secondPressPos;
    private Vector2 currentSwipe;

    // As in the steering: a release whose press came before the tutorial opened is not a swipe.
    private bool isPressWatched;

    protected override void OnEnabled() => isPressWatched = false;

    protected override void OnUpdate() => Swipe();

    /// <summary>Reads the pointer once; a left or right swipe ends the tutorial.</summary>
    public void Swipe()
    {
        if (World.Pointer.PressedThisFrame)
        {
            firstPressPos = World.Pointer.PressPosition;
            isPressWatched = true;
        }
        if (!World.Pointer.ReleasedThisFrame || !isPressWatched) return;
        isPressWatched = false;
        secondPressPos = World.Pointer.Position;
        currentSwipe = Swipes.Direction(firstPressPos, secondPressPos);
        var kind = Swipes.Classify(currentSwipe);
        if (kind is Swipes.Kind.Left or Swipes.Kind.Right) EndTutorial();
        if (Swipes.LogLine(kind) is { } line) World.Log.Write(line);
    }

    public void EndTutorial() => GameManager.instance!.EndTutorial();
}
