namespace Dunerush.Gameplay;

// Global namespace, as for Game: the file records the bare type name "Level".

/// <summary>The progress of one level in the saved game.</summary>
[Serializable]
public class Level
{
    public int xpPoint;
    public int stars;
    public bool isOpen;
}
