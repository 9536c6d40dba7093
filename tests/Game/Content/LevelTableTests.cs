using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Game.Content;

/// <summary>The shipped level table gets harder level by level, within what a race of 25 seconds or more allows.</summary>
public sealed class LevelTableTests
{
    private static readonly LevelSettings[] levels = Load();

    private static LevelSettings[] Load()
    {
        Resources.Register(typeof(DunerushGame).Assembly);
        return LevelTable.Load().Levels;
    }

    // The beach levels, 1 to 15 and 21 on, climb as one run; the sea levels climb from a start of their own.
    public static TheoryData<int[]> Runs => new() { { [.. Enumerable.Range(1, 15), .. Enumerable.Range(21, 5)] }, { [.. Enumerable.Range(16, 5)] } };

    [Theory]
    [MemberData(nameof(Runs))]
    public void EveryLevelAsksAtLeastAsMuchAsTheOneBefore(int[] run)
    {
        for (var i = 1; i < run.Length; i++)
        {
            var (before, level) = (levels[run[i - 1] - 1], levels[run[i] - 1]);
            var at = $"level {run[i]} after {run[i - 1]}";
            Assert.True(level.avoidancePossibality >= before.avoidancePossibality, at + ": bots decide no less often");
            Assert.True(level.obstacleDistance <= before.obstacleDistance && level.wideObstacleDistance <= before.wideObstacleDistance, at + ": gaps no longer");
            Assert.True(level.speedVariation >= before.speedVariation, at + ": movers vary no less");
            Assert.True(level.obstacleRemoveTime >= before.obstacleRemoveTime && level.twisterRemoval >= before.twisterRemoval, at + ": holds no shorter");
        }
    }

    [Fact]
    public void NoRunnerIsFastEnoughToFinishInside25SecondsAndEveryKindTurnsUp()
    {
        var track = RaceScene.FinishZ - RaceScene.StartPositions[0].Z;
        Assert.All(levels, l => Assert.True(track / l.playerSpeed >= 26f, $"{l.playerSpeed} units a second runs the track in {track / l.playerSpeed:0.0} s"));
        var used = levels.SelectMany(l => l.levelObstacles).Select(q => q.objType).ToHashSet();
        Assert.Equal(Enum.GetValues<ObjectType>().ToHashSet(), used);
    }
}
