namespace Dunerush.Gameplay;

/// <summary>One record of the level table.</summary>
public class LevelData
{
    public int LevelNumber;
    public int LevelObjectCount;
    public List<int> List_LevelObjectID = new();
}
