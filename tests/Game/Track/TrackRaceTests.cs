/*
 * Plays the real race scene through GameRun and watches the obstacle generator from outside: its
 * opening sweep, the track it keeps ahead of the leader, and the clearing at the finish. The saved
 * level is set before the scene is used, and the generator is then looked up in the host's world.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Track;

/// <summary>The track in the real race scene, through whole races.</summary>
public sealed class TrackRaceTests
{
    [Fact]
    public void TheRaceSceneFillsTheTrackAheadOfTheLeaderAndClearsItAllAtTheFinish()
    {
        using var run = new GameRun(seed: 3, saved: game => game.currentLevel = 4);
        var generator = run.Host.World.FindFirst<ObstacleGenerator>()!;
        Assert.Equal(7, generator.spawnPoints.Length);
        Assert.All(generator.spawnPoints, p => Assert.Same(generator.Transform, p.Parent));
        Assert.True(generator.environment[0].IsEnabled);
        Assert.True(generator.isFollowing);
        Assert.True(generator.objectPool!.Transform.ChildCount >= 5, $"{generator.objectPool.Transform.ChildCount} after the sweep");

        run.Play();
        run.Host.Seconds(6f);
        var leader = run.Manager.leadingObject!.Transform.Position.Z;
        // Six seconds into the race the generator still stands the set-up distance ahead of the
        // leader, so it must have moved along with it.
        Assert.Equal(leader + TrackScene.InitialSetupDistance, generator.Transform.Position.Z, 3);
        Assert.Contains(run.Host.World.FindAll<MoveObstacle>(), m => m.Transform.Position.Z > leader + 50f);

        run.RunToResult();
        run.Host.Step();
        Assert.False(generator.objectPool.IsAlive);
        Assert.Empty(run.Host.World.FindAll<MoveObstacle>());
        Assert.Empty(run.Host.World.FindAll<Twister>());
        Assert.All(run.Rig.players, p => Assert.True(p.IsAlive));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(20)]
    [InlineData(21)]
    public void TheSeaSceneryShowsExactlyOnTheLevelsTheRunnersRideBoats(int level)
    {
        using var run = new GameRun(seed: 5, saved: game => game.currentLevel = level);
        var generator = run.Host.World.FindFirst<ObstacleGenerator>()!;
        // The expected value comes from the manager, so scenery and boats must agree whichever
        // levels count as water. The count of one below rules out a second scenery left on.
        Assert.Equal(run.Manager.isWaterLevel, generator.environment[3].IsEnabled);
        Assert.Equal(1, generator.environment.Count(e => e.IsEnabled));
    }
}
