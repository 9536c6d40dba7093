using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Content;

public sealed class FlowContentTests
{
    public FlowContentTests() => Resources.Register(typeof(DunerushGame).Assembly);

    [Fact]
    public void TheShippedTablesLoad()
    {
        var table = LevelTable.Load();
        Assert.Equal((25, 26), (table.Levels.Length, table.LevelCount));
        Assert.All(table.Levels, level => Assert.Equal(100, level.levelObstacles.Sum(q => q.spawnCount)));
        ObjectType[] seaKinds = [ObjectType.propSeaFishA, ObjectType.propSeaFishB, ObjectType.obstacleSeaShipA, ObjectType.obstacleSeaShipB, ObjectType.waterTwister, ObjectType.treeLog];
        for (var n = 1; n <= 25; n++)
        {
            var onSea = table.Levels[n - 1].levelObstacles.All(q => seaKinds.Contains(q.objType));
            Assert.True(onSea == n is >= 16 and <= 20, $"level {n} is {(onSea ? "" : "not ")}made of sea obstacles");
        }
        Assert.True(RunnerNames.Load().Count >= 2);
        var outfits = OutfitTable.Load();
        Assert.Equal(4, outfits.Count);
        Assert.All(outfits, character => Assert.Equal(8, character.Dresses.Count));
    }

    private const string OneLevel = """
        <Levels levelCount="2">
          <Level number="1" playerSpeed="8" avoidancePossibality="1" obstacleDistance="12" wideObstacleDistance="18" speedVariation="0.1" obstacleRemoveTime="1" twisterRemoval="3">
            <Obstacle type="character" count="60" />
            <Obstacle type="vehicle" count="40" />
          </Level>
        </Levels>
        """;

    [Fact]
    public void AValidTableReadsItsValuesInOrder()
    {
        var table = LevelTable.Parse(OneLevel);
        var level = Assert.Single(table.Levels);
        Assert.Equal((8f, 1f, 12f, 18f, 0.1f, 1f, 3f),
            (level.playerSpeed, level.avoidancePossibality, level.obstacleDistance, level.wideObstacleDistance, level.speedVariation, level.obstacleRemoveTime, level.twisterRemoval));
        Assert.Equal([(ObjectType.character, 60), (ObjectType.vehicle, 40)], level.levelObstacles.Select(q => (q.objType, q.spawnCount)));
    }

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
        Assert.NotEqual(OneLevel, bad);
        var error = Assert.Throws<InvalidDataException>(() => LevelTable.Parse(bad));
        Assert.StartsWith(message, error.Message);
    }

    [Theory]
    [InlineData("<Names><Name>Solo</Name></Names>", "Names.xml: the runners need at least two names, the list has 1.")]
    [InlineData("<Names><Name>Ada</Name><Name> </Name></Names>", "Names.xml: name 2 is empty.")]
    [InlineData("<Names><Name>Ada</Name><Name>Bartholomew the Great</Name></Names>", "Names.xml: name 2 \"Bartholomew the Great\" is longer than 12 characters.")]
    [InlineData("<Names><Name>Ada</Name><Nick>Bo</Nick></Names>", "Names.xml: name 2: unknown element <Nick>.")]
    public void ABadNameListIsRefused(string xml, string message) =>
        Assert.Equal(message, Assert.Throws<InvalidDataException>(() => RunnerNames.Parse(xml)).Message);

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
