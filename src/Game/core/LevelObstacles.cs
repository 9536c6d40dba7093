namespace Dunerush.Gameplay;

/// <summary>One spawn quota of a level: how many of one kind go into its distribution.</summary>
[Serializable]
public class LevelObstacles
{
    public int spawnCount;
    public ObjectType objType;
}
