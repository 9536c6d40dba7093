using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Pauses a race: game time stops (runners, obstacles, twisters, timers and tweens freeze, since
/// they all run on game time or only while the race runs) and the pause card offers Resume,
/// Retry, Settings and Home. Resuming counts "3", "2", "1" on the wall clock before the race goes
/// on. It lives on the screens' root, beside the screen manager, and survives every race.
/// </summary>
public sealed class RacePause : Component
{
    /// <summary>How long each number of the count before the race goes on stays up, in seconds.</summary>
    public const float CountStep = 0.6f;
    public const int CountFrom = 3;

    public SceneObject card = null!;
    public SceneObject countdown = null!;
    public UiText countdownText = null!;

    private bool wasRunning;
    private float wasScale;
    private float countLeft;

    /// <summary>The race is held: the card is up, or the count before going on is running.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>The count before going on is running.</summary>
    public bool IsCounting { get; private set; }

    /// <summary>A race (or its first-play tutorial) is on screen and going: there is something to pause.</summary>
    public static bool CanPause
    {
        get
        {
            var manager = GameManager.instance;
            var ui = UiManager.instance;
            if (manager is null || ui is null || ui.oldWindow != ui.gamePlayScreen.main) return false;
            return manager.isGameLoaded || manager.tutorial is { Enabled: true };
        }
    }

    /// <summary>Stops the race and shows the card; during the count, the count stops and the card comes back.</summary>
    public void Pause()
    {
        if (IsCounting)
        {
            IsCounting = false;
            countdown.SetEnabled(false);
            card.SetEnabled(true);
            return;
        }
        if (IsPaused || !CanPause) return;
        var manager = GameManager.instance!;
        wasRunning = manager.isGameLoaded;
        wasScale = World.TimeScale;
        manager.isGameLoaded = false;
        World.TimeScale = 0f;
        IsPaused = true;
        card.SetEnabled(true);
        World.Log.Write("Paused");
    }

    /// <summary>The card's Resume: the card goes and the count starts; a tutorial waiting for its swipe needs no count.</summary>
    public void Resume()
    {
        if (!IsPaused || IsCounting) return;
        card.SetEnabled(false);
        if (!wasRunning)
        {
            GoOn();
            return;
        }
        IsCounting = true;
        countLeft = CountFrom * CountStep;
        ShowCount();
        countdown.SetEnabled(true);
    }

    /// <summary>The gamepad's Start: pauses a running race, resumes a paused one.</summary>
    public void Toggle()
    {
        if (IsPaused && !IsCounting) Resume();
        else Pause();
    }

    /// <summary>The card's Retry: the level starts over at once.</summary>
    public void Retry()
    {
        if (!IsPaused) return;
        Close();
        GameManager.instance!.ReloadScene();
    }

    /// <summary>The card's Home: back to the start screen, the race given up.</summary>
    public void Home()
    {
        if (!IsPaused) return;
        Close();
        World.TimeScale = 1f;
        GameManager.instance!.OnHome();
    }

    public void Settings() => GameManager.instance!.ShowSettingScr(true);

    // Leaves the race for another: the card and count go, and a tutorial left open is put away
    // unfinished, so the next Play shows it again.
    private void Close()
    {
        IsPaused = IsCounting = false;
        card.SetEnabled(false);
        countdown.SetEnabled(false);
        var manager = GameManager.instance!;
        if (manager.tutorial is { Enabled: true } tutorial)
        {
            tutorial.Enabled = false;
            UiManager.instance!.ShowTutorialScreen(false);
        }
    }

    protected override void OnUpdate()
    {
        if (!IsCounting) return;
        // Game time stands still until the count is done; the count runs on the wall clock.
        countLeft -= World.UnscaledDelta;
        if (countLeft > 1e-4f)
        {
            ShowCount();
            return;
        }
        GoOn();
    }

    private void GoOn()
    {
        IsCounting = IsPaused = false;
        countdown.SetEnabled(false);
        World.TimeScale = wasScale;
        GameManager.instance!.isGameLoaded = wasRunning;
        World.Log.Write("Resumed");
    }

    private void ShowCount()
    {
        var number = Math.Clamp((int)MathF.Ceiling(countLeft / CountStep - 1e-4f), 1, CountFrom);
        countdownText.Text = Numbers[number];
    }

    [ProcessWide("The count's fixed texts: a table, never written.")]
    private static readonly string[] Numbers = Enumerable.Range(0, CountFrom + 1).Select(n => n.ToString(CultureInfo.InvariantCulture)).ToArray();
}
