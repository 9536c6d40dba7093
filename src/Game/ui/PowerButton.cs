using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// One power's button on the game-play screen: how many the player holds, dim when there are none,
/// a lock over the number of the level that unlocks it while it is locked, and a glow while the power is under way.
/// A dim or locked button still takes presses: the race answers them with why the power cannot be used.
/// </summary>
public class PowerButton : Component
{
    public int powerID;
    public UiButton button = null!;
    public UiText txtCount = null!;
    public SceneObject locked = null!;
    public UiText lockedText = null!;
    public SceneObject halo = null!;

    /// <summary>The key's number and the count's badge, hidden under the lock.</summary>
    public SceneObject? key;
    public SceneObject? badge;

    /// <summary>The button's face and picture, dimmed while there is nothing to use.</summary>
    public UiImage[] faces = [];

    public static readonly Color Dimmed = new(0.75f, 0.75f, 0.75f, 0.6f);

    protected override void OnEnabled()
    {
        UserProfile.OnPowerCountUpdated += OnPowerCountUpdated;
        Refresh();
    }

    protected override void OnDisabled() => UserProfile.OnPowerCountUpdated -= OnPowerCountUpdated;

    public void OnPowerCountUpdated(string power) => Refresh();

    // A race is under way while this shows, so a held count is the number to see: no "+" here.
    public void Refresh()
    {
        var profile = UserProfile.Instance;
        var isUnlocked = profile.GetPowerUnlockStatus(powerID);
        var count = profile.GetPowerCount(powerID);
        txtCount.Text = count.ToString(CultureInfo.InvariantCulture);
        locked.SetEnabled(!isUnlocked);
        lockedText.Text = PowerUnlocks.UnlockLevel(powerID) is { } level ? level.ToString(CultureInfo.InvariantCulture) : "";
        key?.SetEnabled(isUnlocked);
        badge?.SetEnabled(isUnlocked);
        var isUsable = isUnlocked && count > 0;
        foreach (var face in faces) face.Color = isUsable ? Color.White : Dimmed;
    }

    protected override void OnUpdate()
    {
        var powers = GameManager.instance?.player?.Get<RacePowers>();
        var isOn = powers is not null && powers.IsActive(powerID);
        if (halo.IsEnabled != isOn) halo.SetEnabled(isOn);
    }
}
