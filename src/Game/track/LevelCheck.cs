using System.Globalization;

namespace Dunerush.Gameplay;

/// <summary>
/// The content check of the level records that the obstacle generator draws from: each level's
/// quotas must add up to 100 and name only the seventeen kinds, each with templates to draw.
/// The draw picks a position in [0, 100) of the expanded quotas and a template of the kind's
/// group, so anything else would reach past a list.
/// </summary>
public static class LevelCheck
{
    /// <summary>Checks every record of a level table (level n at position n − 1) against the race scene's template groups.</summary>
    /// <exception cref="InvalidDataException">A record is refused; the message names the level and the entry.</exception>
    public static void CheckLevels(IReadOnlyList<LevelSettings> levels)
    {
        for (var i = 0; i < levels.Count; i++) CheckLevel(i + 1, levels[i], TrackTemplates.CountOf);
    }

    /// <summary>Checks one level's record against a generator's own template groups.</summary>
    public static void CheckLevel(int level, LevelSettings record, ObstacleGenerator generator) =>
        CheckLevel(level, record, kind => generator.GroupOf(kind)?.obstacles.Length ?? 0);

    internal static void CheckLevel(int level, LevelSettings record, Func<ObjectType, int> templatesOf)
    {
        var total = 0;
        var quotas = record.levelObstacles;
        for (var i = 0; i < quotas.Count; i++)
        {
            var quota = quotas[i];
            var known = Enum.IsDefined(quota.objType);
            var entry = $"quota {i + 1} ({(known ? quota.objType.ToString() : Text((int)quota.objType))} × {Text(quota.spawnCount)})";
            if (!known) throw Bad(level, $"{entry} names kind {Text((int)quota.objType)}, which is not one of the kinds 0 to 16");
            if (quota.spawnCount > 0 && templatesOf(quota.objType) == 0)
                throw Bad(level, $"{entry} names a kind whose template group is empty");
            total += quota.spawnCount;
        }
        if (total != 100) throw Bad(level, $"the quotas add up to {Text(total)}, not 100");
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static InvalidDataException Bad(int level, string what) => new($"Level {Text(level)}: {what}.");
}
