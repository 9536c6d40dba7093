using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Names the progress bars after the runners each time the game-play window opens; the player's bar keeps its own tag.</summary>
public class RunnerTags : Component
{
    public UiText[] botNames = [];

    protected override void OnEnabled()
    {
        var names = GameManager.instance?.playerNames;
        if (names is null) return;
        for (var i = 0; i < botNames.Length && i + 1 < names.Length; i++) botNames[i].Text = names[i + 1] ?? "";
    }
}
