using System.Globalization;

namespace Dunerush.Gameplay;

/// <summary>The steering's demands on the level table.</summary>
public static class SteeringContent
{
    /// <summary>
    /// Refuses a level record whose bot rate factor is not above 0: it divides the bots' decision
    /// interval, so 0 would leave them one decision for the whole race and a negative one none.
    /// </summary>
    /// <exception cref="InvalidDataException">The record is unusable; the message names the level and the value.</exception>
    public static void Validate(LevelSettings level, int number)
    {
        if (level.avoidancePossibality > 0f && float.IsFinite(level.avoidancePossibality)) return;
        var value = level.avoidancePossibality.ToString(CultureInfo.InvariantCulture);
        throw new InvalidDataException($"{LevelTable.FileName}: level {number}: avoidancePossibality {value} must be above 0.");
    }
}
