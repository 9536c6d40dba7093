using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>A coin balance text that follows the profile's coin changes and refreshes 0.1 s after each showing.</summary>
public class CoinTextUpdater : Component
{
    public UiText? txtCoins;

    protected override void OnEnabled()
    {
        UserProfile.OnCoinsUpdated += OnCoinsUpdatedEvent;
        CallLater(nameof(UpdateCoin), 0.1f);
    }

    protected override void OnDisabled() => UserProfile.OnCoinsUpdated -= OnCoinsUpdatedEvent;

    public void UpdateCoin() => OnCoinsUpdatedEvent(UserProfile.Instance.GetCoinCount());

    public void OnCoinsUpdatedEvent(int currentBalance)
    {
        if (txtCoins is null) return;
        // The refresh after each showing mostly finds the balance unchanged; its text is kept for that.
        if (shown is not { } last || last.Balance != currentBalance) shown = (currentBalance, currentBalance.ToString(CultureInfo.InvariantCulture));
        txtCoins.Text = shown.Value.Text;
    }

    // Per counter, so a new world starts with nothing shown, like a new launch.
    private (int Balance, string Text)? shown;
}
