using System.Globalization;
using System.Xml;
using System.Xml.Linq;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The authored tuning of every level, read from the content file "Levels.xml", and its bands: the
/// runs of levels that share a scenery set, one of them on the sea. A bad entry stops start-up with
/// a message that names it, since a race cannot be played on a broken table.
/// </summary>
public sealed class LevelTable
{
    public const string Resource = "Levels";
    public const string FileName = "Levels.xml";

    /// <summary>The level records, level n at position n − 1.</summary>
    public LevelSettings[] Levels { get; }

    /// <summary>Number of levels the saved game holds, its unused entry 0 included.</summary>
    public int LevelCount { get; }

    /// <summary>The bands in the order the table gives them; every level lies in exactly one.</summary>
    public IReadOnlyList<LevelBand> Bands { get; }

    private LevelTable(LevelSettings[] levels, int levelCount, LevelBand[] bands)
    {
        Levels = levels;
        LevelCount = levelCount;
        Bands = bands;
    }

    /// <summary>The band that <paramref name="level"/> lies in.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The table has no such level.</exception>
    public LevelBand BandOf(int level)
    {
        foreach (var band in Bands)
            if (band.Holds(level)) return band;
        throw new ArgumentOutOfRangeException(nameof(level), level, $"The level table has levels 1 to {Levels.Length}.");
    }

    /// <summary>The scenery set of a level: the position in the generator's environment that its band switches on.</summary>
    public int EnvironmentFor(int level) => BandOf(level).Scenery;

    /// <summary>The setup of a race on <paramref name="level"/>, without the seed its scene will draw as it loads.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The table has no such level.</exception>
    public RaceSetup RaceFor(int level)
    {
        var band = BandOf(level);
        return new RaceSetup(level, Levels[level - 1], band.Scenery, band.IsWater);
    }

    public static LevelTable Load() => Parse(Resources.LoadText(Resource));

    /// <exception cref="InvalidDataException">The text is not a valid level table; the message names the bad entry.</exception>
    public static LevelTable Parse(string xml)
    {
        XDocument doc;
        try
        {
            doc = XDocument.Parse(xml);
        }
        catch (XmlException e)
        {
            throw Bad($"not well-formed XML: {e.Message.TrimEnd('.')}");
        }
        var root = doc.Root!;
        if (root.Name != "Levels") throw Bad($"the root element is <{root.Name}>, not <Levels>");
        var levelCount = ReadInt(root, "levelCount", "<Levels>");

        var levels = new List<LevelSettings>();
        XElement? bandList = null;
        foreach (var element in root.Elements())
        {
            if (element.Name == "Bands")
            {
                if (bandList is not null) throw Bad("<Bands> is given twice");
                bandList = element;
                continue;
            }
            var where = $"entry {levels.Count + 1}";
            if (element.Name != "Level") throw Bad($"{where}: unknown element <{element.Name}>");
            var number = ReadInt(element, "number", where);
            if (number != levels.Count + 1) throw Bad($"{where}: has number {number}; levels must be numbered 1, 2, 3 … in order");
            levels.Add(ReadLevel(element, $"level {number}"));
        }

        if (levels.Count == 0) throw Bad("no levels");
        // Level numbers 1 … levelCount − 1 are played, each needing its record.
        if (levelCount < 2 || levelCount - 1 > levels.Count)
            throw Bad($"<Levels>: levelCount {levelCount} needs levels 1 to {levelCount - 1}, but the table has {levels.Count}");
        var bands = ReadBands(bandList ?? throw Bad("<Bands> is missing: every level needs its scenery band"), levels.Count);
        return new LevelTable(levels.ToArray(), levelCount, bands);
    }

    // Each band is a run of levels on one scenery set; together they hold every level of the table once.
    private static LevelBand[] ReadBands(XElement list, int tableLevels)
    {
        var bands = new List<LevelBand>();
        foreach (var element in list.Elements())
        {
            var where = $"band {bands.Count + 1}";
            if (element.Name != "Band") throw Bad($"{where}: unknown element <{element.Name}>");
            var first = ReadInt(element, "first", where);
            var last = ReadInt(element, "last", where);
            if (first > last) throw Bad($"{where}: runs from level {first} back to level {last}");
            if (first < 1 || last > tableLevels) throw Bad($"{where}: levels {first} to {last} reach past the table's levels 1 to {tableLevels}");
            var name = (string?)element.Attribute("scenery") ?? throw Bad($"{where}: scenery is missing");
            var scenery = Array.IndexOf(TrackScenery.Names, name);
            if (scenery < 0) throw Bad($"{where}: unknown scenery \"{name}\"; the sets are {string.Join(", ", TrackScenery.Names.Select(n => $"\"{n}\""))}");
            var water = (string?)element.Attribute("water") ?? "false";
            if (water is not ("true" or "false")) throw Bad($"{where}: water \"{water}\" is neither true nor false");
            bands.Add(new LevelBand(first, last, scenery, water == "true"));
        }
        for (var level = 1; level <= tableLevels; level++)
        {
            var holding = bands.FindIndex(b => b.Holds(level));
            if (holding < 0) throw Bad($"level {level} is in no band");
            var second = bands.FindIndex(holding + 1, b => b.Holds(level));
            if (second >= 0) throw Bad($"level {level} is in band {holding + 1} and band {second + 1}");
        }
        return bands.ToArray();
    }

    private static LevelSettings ReadLevel(XElement element, string where)
    {
        var level = new LevelSettings
        {
            playerSpeed = ReadPositive(element, "playerSpeed", where),
            avoidancePossibality = ReadPositive(element, "avoidancePossibality", where),
            obstacleDistance = ReadPositive(element, "obstacleDistance", where),
            wideObstacleDistance = ReadPositive(element, "wideObstacleDistance", where),
            speedVariation = ReadFloat(element, "speedVariation", where),
            obstacleRemoveTime = ReadFloat(element, "obstacleRemoveTime", where),
            twisterRemoval = ReadFloat(element, "twisterRemoval", where),
            levelObstacles = new List<LevelObstacles>(),
        };
        if (level.speedVariation is < 0f or >= 1f) throw Bad($"{where}: speedVariation {Text(level.speedVariation)} must be at least 0 and below 1");
        if (level.obstacleRemoveTime < 0f) throw Bad($"{where}: obstacleRemoveTime {Text(level.obstacleRemoveTime)} must not be negative");
        if (level.twisterRemoval < 0f) throw Bad($"{where}: twisterRemoval {Text(level.twisterRemoval)} must not be negative");

        var total = 0;
        foreach (var child in element.Elements())
        {
            if (child.Name != "Obstacle") throw Bad($"{where}: unknown element <{child.Name}>");
            var typeName = (string?)child.Attribute("type") ?? throw Bad($"{where}: an <Obstacle> has no type");
            // Names only: a number would slip past as an undefined kind.
            if (!Enum.TryParse<ObjectType>(typeName, ignoreCase: false, out var type) || !Enum.IsDefined(type) || char.IsDigit(typeName[0]) || typeName[0] == '-')
                throw Bad($"{where}: unknown obstacle type \"{typeName}\"");
            var count = ReadInt(child, "count", $"{where}, obstacle {typeName}");
            if (count < 1) throw Bad($"{where}, obstacle {typeName}: count {count} must be at least 1");
            total += count;
            level.levelObstacles.Add(new LevelObstacles { objType = type, spawnCount = count });
        }
        // The generator draws a position in [0, 100) from the expanded list, so it must have exactly 100 entries.
        if (total != 100) throw Bad($"{where}: obstacle counts add up to {total}, not 100");
        return level;
    }

    private static int ReadInt(XElement element, string name, string where)
    {
        var text = (string?)element.Attribute(name) ?? throw Bad($"{where}: {name} is missing");
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw Bad($"{where}: {name} \"{text}\" is not a whole number");
        return value;
    }

    private static float ReadFloat(XElement element, string name, string where)
    {
        var text = (string?)element.Attribute(name) ?? throw Bad($"{where}: {name} is missing");
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
            throw Bad($"{where}: {name} \"{text}\" is not a number");
        return value;
    }

    private static float ReadPositive(XElement element, string name, string where)
    {
        var value = ReadFloat(element, name, where);
        if (!(value > 0f)) throw Bad($"{where}: {name} {Text(value)} must be above 0");
        return value;
    }

    private static string Text(float value) => value.ToString(CultureInfo.InvariantCulture);

    private static InvalidDataException Bad(string what) => new($"{FileName}: {what}.");
}

/// <summary>A run of levels, <see cref="First"/> to <see cref="Last"/>, played on one scenery set; <see cref="IsWater"/> when it is on the sea.</summary>
/// <param name="Scenery">The scenery set, by its position in the generator's environment.</param>
public readonly record struct LevelBand(int First, int Last, int Scenery, bool IsWater)
{
    public bool Holds(int level) => level >= First && level <= Last;
}
