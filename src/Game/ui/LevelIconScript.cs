using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>One icon of the level list: its star images, in display order, its number, best time and button.</summary>
public class LevelIconScript : Component
{
    public UiImage[] stars = [];

    /// <summary>The text that shows the level's number.</summary>
    public UiText? number;

    /// <summary>The player's best time on the level, from its ghost; empty while there is none.</summary>
    public UiText? bestTime;

    /// <summary>The badge that marks the level to play next, shown with the ring.</summary>
    public SceneObject? currentMark;
    internal UiButton? btn;
    internal int index;

    protected override void OnStart() => btn = Object.Get<UiButton>();
}
