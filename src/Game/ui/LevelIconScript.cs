using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>One icon of the level list: its star images, in display order, its number and its button.</summary>
public class LevelIconScript : Component
{
    public UiImage[] stars = [];

    /// <summary>The text that shows the level's number.</summary>
    public UiText? number;
    internal UiButton? btn;
    internal int index;

    protected override void OnStart() => btn = Object.Get<UiButton>();
}
