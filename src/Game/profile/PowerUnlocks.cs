using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Unlocks the profile's powers as the player gets on: power k goes on sale in the store once the
/// level <see cref="unlockLevels"/>[k − 1] is open in the saved game. The unlock is stored as the
/// power's preference flag, so it holds from then on, whatever happens to the saved game later.
/// </summary>
public class PowerUnlocks : Component
{
    /// <summary>The level that unlocks each power, power 1 first.</summary>
    public int[] unlockLevels = [3, 6, 10];

    protected override void OnEnabled() => GameManager.OnGameEnd += RaceEnded;

    protected override void OnDisabled() => GameManager.OnGameEnd -= RaceEnded;

    // The race manager has read the saved game by now: it starts first on the same object.
    protected override void OnStart() => Apply();

    // A pass opens the next level only after the race-end event, so the check waits for the rest of the frame.
    private void RaceEnded() => CallLater(nameof(Apply), 0f);

    /// <summary>The level that unlocks a power, as the boot scene's unlocks have it; none for a power they do not name.</summary>
    public static int? UnlockLevel(int powerId) =>
        GameManager.instance?.Object.Get<PowerUnlocks>() is { } unlocks && powerId >= 1 && powerId <= unlocks.unlockLevels.Length
            ? unlocks.unlockLevels[powerId - 1]
            : null;

    /// <summary>What a locked power says about how it unlocks.</summary>
    public static Phrase LockedText(int powerId) =>
        UnlockLevel(powerId) is { } level ? Phrase.Of("power.unlocks_at", ("level", level)) : Phrase.Of("power.locked");

    public void Apply()
    {
        if (GameManager.MyData is not { } saved) return;
        var levels = saved.LevelCollection;
        for (var k = 1; k <= unlockLevels.Length; k++)
        {
            var level = unlockLevels[k - 1];
            var key = UserProfile.PowerUnlockKey(k);
            if (level < levels.Count && levels[level].isOpen && World.Preferences.GetInt(key) == 0) World.Preferences.SetInt(key, 1);
        }
    }
}
