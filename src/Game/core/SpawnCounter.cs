using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Counts the objects the obstacle generator spawns: each one gets a mover the moment it is placed.</summary>
public sealed class SpawnCounter : WorldSystem
{
    public int Count { get; set; }

    protected override void ComponentAdded(Component component)
    {
        if (component is MoveObstacle) Count++;
    }
}
