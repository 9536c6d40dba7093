namespace Dunerush.Gameplay;

/// <summary>The authored tuning of one level; never written to the saved game.</summary>
[Serializable]
public class LevelSettings
{
    public List<LevelObstacles> levelObstacles = new();
    public float avoidancePossibality;
    public float obstacleDistance;
    public float wideObstacleDistance;
    public float speedVariation;
    public float obstacleRemoveTime;
    public float twisterRemoval;
    public float playerSpeed;
}
