/*
 * Exercises the level check on hand-made quota lists and on the shipped level table. A list passes
 * by not throwing; a refused one must raise InvalidDataException with an exact message that names
 * level and quota, both counted from 1.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Track;

public sealed class LevelCheckTests
{
    private static LevelSettings Record(params (int kind, int count)[] quotas) =>
        TrackFixture.Record(quotas.Select(q => ((ObjectType)q.kind, q.count)).ToArray());

    [Fact]
    public void TheGameContentPassesTheCheck()
    {
        Resources.Register(typeof(DunerushGame).Assembly);
        var table = LevelTable.Load();
        LevelCheck.CheckLevels(table.Levels);
    }

    [Fact]
    public void QuotasOfEveryKindThatAddUpToOneHundredPass()
    {
        // Kind 0 takes 84 and the 16 other kinds take 1 each, so 84 + 16 = 100 with no kind left
        // out.
        var all = Enumerable.Range(0, 17).Select(k => (k, k == 0 ? 84 : 1)).ToArray();
        LevelCheck.CheckLevels([Record(all)]);
    }

    [Theory]
    [InlineData(99, 0, "Level 2: the quotas add up to 99, not 100.")]
    [InlineData(101, 0, "Level 2: the quotas add up to 101, not 100.")]
    [InlineData(95, 17, "Level 2: quota 2 (17 × 5) names kind 17, which is not one of the kinds 0 to 16.")]
    [InlineData(95, -1, "Level 2: quota 2 (-1 × 5) names kind -1, which is not one of the kinds 0 to 16.")]
    public void ALevelWhoseDrawWouldReachPastItsListsIsRefusedNamingTheLevelAndEntry(int characters, int other, string message)
    {
        // An other of 0 means no second quota. The remaining rows use 95 + 5 = 100, so only the
        // kind can be refused. The bad record sits second, hence "Level 2".
        var bad = other == 0 ? Record((0, characters)) : Record((0, characters), (other, 5));
        var error = Assert.Throws<InvalidDataException>(() => LevelCheck.CheckLevels([Record((0, 100)), bad, Record((0, 100))]));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void AQuotaNamingAKindWithoutTemplatesIsRefusedAgainstThatGenerator()
    {
        using var host = new HeadlessHost();
        var generator = TrackScene.Build(null);
        generator.objSeaShipA = new Objects();
        var error = Assert.Throws<InvalidDataException>(() => LevelCheck.CheckLevel(9, Record((0, 90), (9, 10)), generator));
        Assert.Equal("Level 9: quota 2 (obstacleSeaShipA × 10) names a kind whose template group is empty.", error.Message);
        // A kind that is never drawn needs no templates.
        LevelCheck.CheckLevel(9, Record((0, 100), (9, 0)), generator);
    }
}
