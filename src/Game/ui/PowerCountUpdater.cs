using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// How many of one power the player holds: "0" when shown with none, "+" (get more) after a power
/// change leaves none. Every power change refreshes it, whichever power changed.
/// </summary>
public class PowerCountUpdater : Component
{
    public int powerID;
    public UiText txtCount = null!;

    protected override void OnEnabled()
    {
        UserProfile.OnPowerCountUpdated += OnPowerCountUpdated;
        if (powerID >= 1) Fill(emptyText: "0");
    }

    protected override void OnDisabled() => UserProfile.OnPowerCountUpdated -= OnPowerCountUpdated;

    public void OnPowerCountUpdated(string power) => Fill(emptyText: "+");

    // A power id that matches no power leaves the authored text.
    private void Fill(string emptyText)
    {
        var record = UserProfile.PowerDetails.Find(p => p._powerId == powerID);
        if (record is null) return;
        txtCount.Text = record._powerCount <= 0 ? emptyText : record._powerCount.ToString(CultureInfo.InvariantCulture);
    }
}
