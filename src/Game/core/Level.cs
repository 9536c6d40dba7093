namespace Dunerush.Gameplay;

// The saved-game file names this class "Level" whatever its namespace: SavedGameFile spells it.

/// <summary>The progress of one level in the saved game.</summary>
[Serializable]
public class Level
{
    public int xpPoint;
    public int stars;
    public bool isOpen;
}
