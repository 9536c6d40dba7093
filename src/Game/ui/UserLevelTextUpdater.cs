using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The profile's level counter as "Level 07" (two digits below 10), refreshed 0.1 s after each showing and on every change.</summary>
public class UserLevelTextUpdater : Component
{
    public UiText? txtLevel;

    protected override void OnEnabled()
    {
        UserProfile.OnUserLevelUpdated += OnUserLevelUpdatedEvent;
        CallLater(nameof(UpdateUserLevel), 0.1f);
    }

    protected override void OnDisabled() => UserProfile.OnUserLevelUpdated -= OnUserLevelUpdatedEvent;

    public void UpdateUserLevel() => OnUserLevelUpdatedEvent("");

    public void OnUserLevelUpdatedEvent(string temp)
    {
        if (txtLevel is not null) txtLevel.Text = LevelLabel(UserProfile.UserCurrentLevel);
    }

    public static string LevelLabel(int level) =>
        (level <= 9 ? "Level 0" : "Level ") + level.ToString(CultureInfo.InvariantCulture);
}
