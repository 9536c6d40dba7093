/*
 * Checks the level, name and outfit tables from two sides: the shipped ones must load with a known
 * shape, and small XML texts written here must parse to known values or be refused. A refusal test
 * starts from a sound table, spoils one thing and compares the InvalidDataException's message, so
 * the wording of those messages is pinned too. Level cases come from OneLevel through a text
 * replacement or from FourLevels with a band block put in, while name and outfit cases are whole
 * documents. The constructor registers the game's assembly with Resources ahead of the Load calls;
 * Parse is handed its text.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Content;

public sealed class FlowContentTests
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs many times in one process and
    /// must bear repeating.
    /// </summary>
    public FlowContentTests() => Resources.Register(typeof(DunerushGame).Assembly);

    /// <summary>
    /// The counts here describe the shipped data itself: adding a level, a band, a character or a
    /// dress means changing them too.
    /// </summary>
    [Fact]
    public void TheShippedTablesLoad()
    {
        var table = LevelTable.Load();
        // LevelCount is one more than the number of levels, so 25 levels go with 26, just as
        // OneLevel says 2 for its one level and FourLevels says 5 for its four.
        Assert.Equal((25, 26), (table.Levels.Length, table.LevelCount));
        Assert.All(table.Levels, level => Assert.Equal(100, level.levelObstacles.Sum(q => q.spawnCount)));
        // The kinds a water level may be made of. A new sea obstacle must be added here before a
        // shipped level uses it, or that level counts as being on land.
        ObjectType[] seaKinds = [ObjectType.propSeaFishA, ObjectType.propSeaFishB, ObjectType.obstacleSeaShipA, ObjectType.obstacleSeaShipB, ObjectType.waterTwister, ObjectType.treeLog];
        // One band of the five is on the sea, levels 16 to 20, and only its levels are made of sea obstacles.
        Assert.Equal([(1, 5, 0, false), (6, 10, 1, false), (11, 15, 2, false), (16, 20, 3, true), (21, 25, 4, false)],
            table.Bands.Select(b => (b.First, b.Last, b.Scenery, b.IsWater)));
        // Levels are numbered from 1 and the array from 0, hence n - 1 for the settings but n for
        // the band.
        for (var n = 1; n <= 25; n++)
        {
            // True only if every obstacle is a sea kind: a water level may hold no land kind,
            // while a land level needs at least one.
            var onSea = table.Levels[n - 1].levelObstacles.All(q => seaKinds.Contains(q.objType));
            Assert.True(onSea == table.BandOf(n).IsWater, $"level {n} is {(onSea ? "" : "not ")}made of sea obstacles");
        }
        // Two is also the least that Parse accepts, as the "Solo" case below shows.
        Assert.True(RunnerNames.Load().Count >= 2);
        var outfits = OutfitTable.Load();
        Assert.Equal(4, outfits.Count);
        Assert.All(outfits, character => Assert.Equal(8, character.Dresses.Count));
    }

    /// <summary>
    /// The bad cases look for pieces of this text letter by letter, so its spacing, quotes and
    /// values can't change without changing them. Replace swaps every match, so a piece to be
    /// spoiled must occur once.
    /// </summary>
    private const string OneLevel = """
        <Levels levelCount="2">
          <Bands><Band first="1" last="1" scenery="Sunny Beach" /></Bands>
          <Level number="1" playerSpeed="8" avoidancePossibality="1" obstacleDistance="12" wideObstacleDistance="18" speedVariation="0.1" obstacleRemoveTime="1" twisterRemoval="3">
            <Obstacle type="character" count="60" />
            <Obstacle type="vehicle" count="40" />
          </Level>
        </Levels>
        """;

    [Fact]
    public void AValidTableReadsItsValuesInOrder()
    {
        // The counts 60 and 40 make up the 100 a level must have, and levelCount 2 fits a single
        // level, so the table passes the checks and its values can be read back.
        var table = LevelTable.Parse(OneLevel);
        var level = Assert.Single(table.Levels);
        // The floats are compared exactly, with no tolerance: "0.1" must come out as the same
        // float as 0.1f, whatever the culture of the machine.
        Assert.Equal((8f, 1f, 12f, 18f, 0.1f, 1f, 3f),
            (level.playerSpeed, level.avoidancePossibality, level.obstacleDistance, level.wideObstacleDistance, level.speedVariation, level.obstacleRemoveTime, level.twisterRemoval));
        Assert.Equal([(ObjectType.character, 60), (ObjectType.vehicle, 40)], level.levelObstacles.Select(q => (q.objType, q.spawnCount)));
    }

    /// <summary>
    /// Each case breaks one rule: with 35 for 40 the counts give 60 + 35 = 95. The type "1" and the
    /// speed "NaN" are there because .NET's own enum and float parsing would take both, so the
    /// table has to turn them away itself.
    /// </summary>
    [Theory]
    [InlineData("count=\"40\"", "count=\"35\"", "Levels.xml: level 1: obstacle counts add up to 95, not 100.")]
    [InlineData("type=\"vehicle\"", "type=\"rocket\"", "Levels.xml: level 1: unknown obstacle type \"rocket\".")]
    [InlineData("type=\"vehicle\"", "type=\"1\"", "Levels.xml: level 1: unknown obstacle type \"1\".")]
    [InlineData("count=\"40\"", "count=\"many\"", "Levels.xml: level 1, obstacle vehicle: count \"many\" is not a whole number.")]
    [InlineData("avoidancePossibality=\"1\"", "avoidancePossibality=\"0\"", "Levels.xml: level 1: avoidancePossibality 0 must be above 0.")]
    [InlineData("playerSpeed=\"8\"", "playerSpeed=\"NaN\"", "Levels.xml: level 1: playerSpeed \"NaN\" is not a number.")]
    [InlineData("playerSpeed=\"8\" ", "", "Levels.xml: level 1: playerSpeed is missing.")]
    [InlineData("speedVariation=\"0.1\"", "speedVariation=\"1.5\"", "Levels.xml: level 1: speedVariation 1.5 must be at least 0 and below 1.")]
    [InlineData("number=\"1\"", "number=\"2\"", "Levels.xml: entry 1: has number 2; levels must be numbered 1, 2, 3 … in order.")]
    [InlineData("levelCount=\"2\"", "levelCount=\"3\"", "Levels.xml: <Levels>: levelCount 3 needs levels 1 to 2, but the table has 1.")]
    [InlineData("levelCount=\"2\"", "levelCount=\"1\"", "Levels.xml: <Levels>: levelCount 1 needs levels 1 to 0, but the table has 1.")]
    [InlineData("</Levels>", "", "Levels.xml: not well-formed XML")]
    public void ABadLevelTableIsRefusedNamingTheEntry(string find, string replace, string message)
    {
        var bad = OneLevel.Replace(find, replace);
        // Guards the case itself: if the text to find is no longer in OneLevel, Replace changes
        // nothing and the sound table would be tested in place of a bad one.
        Assert.NotEqual(OneLevel, bad);
        var error = Assert.Throws<InvalidDataException>(() => LevelTable.Parse(bad));
        // Only the start is compared, since the case of broken XML gives just the opening words of
        // its message.
        Assert.StartsWith(message, error.Message);
    }

    // Four levels of one record each, after the bands given.
    private static string FourLevels(string bands) => $"""
        <Levels levelCount="5">
          {bands}
        {string.Concat(Enumerable.Range(1, 4).Select(n => $"""
          <Level number="{n}" playerSpeed="5" avoidancePossibality="1" obstacleDistance="10" wideObstacleDistance="15" speedVariation="0.1" obstacleRemoveTime="1" twisterRemoval="2">
            <Obstacle type="character" count="100" />
          </Level>
        """))}
        </Levels>
        """;

    [Fact]
    public void TheBandsGiveEachLevelItsSceneryAndTheSeaAndEachRaceItsSetup()
    {
        // The later band is listed first on purpose: bands may stand in any order so long as they
        // cover the levels. The first leaves out water, which then reads as false.
        var table = LevelTable.Parse(FourLevels("""
            <Bands>
              <Band first="3" last="4" scenery="Dunes" />
              <Band first="1" last="2" scenery="Open Sea" water="true" />
            </Bands>
            """));
        // Bands keep the order of the XML. Scenery is the place of the name in the list of sets,
        // counted from 0, so "Open Sea" is 3 and "Dunes" is 4.
        Assert.Equal([(3, 4, 4, false), (1, 2, 3, true)], table.Bands.Select(b => (b.First, b.Last, b.Scenery, b.IsWater)));
        Assert.Equal([3, 3, 4, 4], Enumerable.Range(1, 4).Select(table.EnvironmentFor));
        var race = table.RaceFor(2);
        Assert.Equal(new RaceSetup(2, table.Levels[1], 3, true), race);
        // Same asks for the table's very own settings object, where the comparison above could
        // also be met by an equal one.
        Assert.Same(table.Levels[1], race.Settings);
        Assert.Null(race.Seed);
        // Levels 1 to 4 can be raced. Level 5 is refused even though levelCount is 5, because that
        // count runs one past the last level.
        Assert.Throws<ArgumentOutOfRangeException>(() => table.RaceFor(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => table.RaceFor(5));
    }

    /// <summary>
    /// Has to be a const, as attribute arguments, interpolated ones included, must be compile-time
    /// constants.
    /// </summary>
    private const string Beach = "scenery=\"Sunny Beach\"";

    /// <summary>
    /// Here the whole message must match. Bands are numbered by their place in the list, from 1,
    /// and an unknown element takes a number as well, so &lt;Range&gt; is band 2. Where bands
    /// overlap, the level named is the shared one: 1 to 4 with 3 to 3 gives level 3.
    /// </summary>
    [Theory]
    [InlineData("", "Levels.xml: <Bands> is missing: every level needs its scenery band.")]
    [InlineData($"<Bands><Band first=\"1\" last=\"4\" {Beach} /></Bands><Bands />", "Levels.xml: <Bands> is given twice.")]
    [InlineData($"<Bands><Band first=\"1\" last=\"1\" {Beach} /><Band first=\"3\" last=\"4\" {Beach} /></Bands>", "Levels.xml: level 2 is in no band.")]
    [InlineData($"<Bands><Band first=\"1\" last=\"3\" {Beach} /></Bands>", "Levels.xml: level 4 is in no band.")]
    [InlineData($"<Bands><Band first=\"1\" last=\"2\" {Beach} /><Band first=\"2\" last=\"4\" {Beach} /></Bands>", "Levels.xml: level 2 is in band 1 and band 2.")]
    [InlineData($"<Bands><Band first=\"1\" last=\"4\" {Beach} /><Band first=\"3\" last=\"3\" {Beach} /></Bands>", "Levels.xml: level 3 is in band 1 and band 2.")]
    [InlineData($"<Bands><Band first=\"4\" last=\"1\" {Beach} /></Bands>", "Levels.xml: band 1: runs from level 4 back to level 1.")]
    [InlineData($"<Bands><Band first=\"1\" last=\"5\" {Beach} /></Bands>", "Levels.xml: band 1: levels 1 to 5 reach past the table's levels 1 to 4.")]
    [InlineData($"<Bands><Band first=\"0\" last=\"4\" {Beach} /></Bands>", "Levels.xml: band 1: levels 0 to 4 reach past the table's levels 1 to 4.")]
    [InlineData($"<Bands><Band first=\"1\" {Beach} /></Bands>", "Levels.xml: band 1: last is missing.")]
    [InlineData($"<Bands><Band first=\"1\" last=\"two\" {Beach} /></Bands>", "Levels.xml: band 1: last \"two\" is not a whole number.")]
    [InlineData("<Bands><Band first=\"1\" last=\"4\" /></Bands>", "Levels.xml: band 1: scenery is missing.")]
    [InlineData("<Bands><Band first=\"1\" last=\"4\" scenery=\"Moon Base\" /></Bands>",
        "Levels.xml: band 1: unknown scenery \"Moon Base\"; the sets are \"Sunny Beach\", \"Beach Resort\", \"Rocky Cove\", \"Open Sea\", \"Dunes\".")]
    [InlineData($"<Bands><Band first=\"1\" last=\"4\" {Beach} water=\"yes\" /></Bands>", "Levels.xml: band 1: water \"yes\" is neither true nor false.")]
    [InlineData($"<Bands><Band first=\"1\" last=\"4\" {Beach} /><Range first=\"1\" /></Bands>", "Levels.xml: band 2: unknown element <Range>.")]
    public void ABadBandLayoutIsRefusedNamingTheFault(string bands, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => LevelTable.Parse(FourLevels(bands))).Message);

    /// <summary>
    /// Names are numbered from 1. A name of one space counts as empty, and "Bartholomew the Great"
    /// has 21 characters against the 12 allowed.
    /// </summary>
    [Theory]
    [InlineData("<Names><Name>Solo</Name></Names>", "Names.xml: the runners need at least two names, the list has 1.")]
    [InlineData("<Names><Name>Ada</Name><Name> </Name></Names>", "Names.xml: name 2 is empty.")]
    [InlineData("<Names><Name>Ada</Name><Name>Bartholomew the Great</Name></Names>", "Names.xml: name 2 \"Bartholomew the Great\" is longer than 12 characters.")]
    [InlineData("<Names><Name>Ada</Name><Nick>Bo</Nick></Names>", "Names.xml: name 2: unknown element <Nick>.")]
    public void ABadNameListIsRefused(string xml, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => RunnerNames.Parse(xml)).Message);

    /// <summary>
    /// Ids must match their place, so a first character with id 2 is refused. In the last case
    /// character 1 is sound, which shows that the check goes on to later characters and names the
    /// right one.
    /// </summary>
    [Theory]
    [InlineData("""<Outfits><Character id="1" name="A"><Dress id="1" shirt="#FFFFFF" trim="#000000" pattern="zigzag" /></Character></Outfits>""",
        "Outfits.xml: character 1, dress 1: unknown pattern \"zigzag\".")]
    [InlineData("""<Outfits><Character id="1" name="A"><Dress id="1" shirt="white" trim="#000000" pattern="plain" /></Character></Outfits>""",
        "Outfits.xml: character 1, dress 1: shirt \"white\" is not a colour of the form #RRGGBB.")]
    [InlineData("""<Outfits><Character id="2" name="A"><Dress id="1" shirt="#FFFFFF" trim="#000000" pattern="plain" /></Character></Outfits>""",
        "Outfits.xml: character entry 1: id \"2\" should be 1; ids run 1, 2, 3 … in order.")]
    [InlineData("""<Outfits><Character id="1" name="A"><Dress id="1" shirt="#FFFFFF" trim="#000000" pattern="plain" /></Character><Character id="2" name="B"></Character></Outfits>""",
        "Outfits.xml: character 2 has no dresses.")]
    public void ABadOutfitTableIsRefused(string xml, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => OutfitTable.Parse(xml)).Message);
}
