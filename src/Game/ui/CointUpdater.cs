using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>A coin balance text filled once when it first starts, then rewritten on every coin change it sees.</summary>
public class CointUpdater : Component
{
    public UiText coin = null!;

    protected override void OnEnabled() => UserProfile.OnCoinsUpdated += OnCoinsUpdatedEvent;

    protected override void OnDisabled() => UserProfile.OnCoinsUpdated -= OnCoinsUpdatedEvent;

    protected override void OnStart() => coin.Text = UserProfile.Instance.GetCoinCount().ToString(CultureInfo.InvariantCulture);

    public void OnCoinsUpdatedEvent(int currentBalance) => coin.Text = currentBalance.ToString(CultureInfo.InvariantCulture);
}
