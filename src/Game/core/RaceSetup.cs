namespace Dunerush.Gameplay;

/// <summary>
/// The setup of one race, fixed when the race is asked for: the level, its tuning record, the
/// scenery set its band switches on and whether it is ridden on the sea. The race manager makes it
/// from the level table and the race scene hands it to the parts that need the level (the runners,
/// their steering, the obstacle generator and the twisters it spawns), so none of them reads the
/// level off the manager.
/// </summary>
/// <param name="Level">The level number, 1 for the first level.</param>
/// <param name="Settings">The level's record in the level table.</param>
/// <param name="Environment">The scenery set the level's band switches on: its position in the generator's <c>environment</c>.</param>
/// <param name="IsWater">The level's band is on the sea: the runners ride boats.</param>
public sealed record RaceSetup(int Level, LevelSettings Settings, int Environment, bool IsWater)
{
    /// <summary>
    /// The seed the race's draws start from. The race draws it as its scene begins to load (a
    /// replay takes its recording's), after the race was asked for, so it is null until then.
    /// </summary>
    public int? Seed { get; init; }
}
