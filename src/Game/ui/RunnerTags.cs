using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Names the progress bars after the runners each time the game-play window opens: the player's name on the player's bar, the bots' on theirs.</summary>
public class RunnerTags : Component
{
    public UiText[] names = [];

    protected override void OnEnabled()
    {
        var drawn = GameManager.instance?.playerNames;
        if (drawn is null) return;
        for (var i = 0; i < names.Length && i < drawn.Length; i++) names[i].Text = drawn[i] ?? "";
    }
}
