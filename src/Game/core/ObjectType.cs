namespace Dunerush.Gameplay;

/// <summary>The kinds of object the obstacle generator can spawn.</summary>
public enum ObjectType
{
    character = 0,
    vehicle = 1,
    twister = 2,
    stones = 3,
    propChair = 4,
    propTreeA = 5,
    propTreeB = 6,
    propSeaFishA = 7,
    propSeaFishB = 8,
    obstacleSeaShipA = 9,
    obstacleSeaShipB = 10,
    sandBucket = 11,
    treeLog = 12,
    propBarrier = 13,
    propCardboard = 14,
    sunScreenBig = 15,
    waterTwister = 16,
}
