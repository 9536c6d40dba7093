using Dunerush.Game;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Track;

/// <summary>The track in the real race scene, through whole races.</summary>
public sealed class TrackRaceTests
{
    [Fact]
    public void The_race_scene_fills_the_track_ahead_of_the_leader_and_clears_it_all_at_the_finish()
    {
        using var run = new GameRun(seed: 3, saved: game => game.currentLevel = 4);
        var generator = run.Host.World.FindFirst<ObstacleGenerator>()!;
        Assert.Equal(7, generator.spawnPoints.Length);
        Assert.All(generator.spawnPoints, p => Assert.Same(generator.Transform, p.Parent));
        Assert.True(generator.environment[0].ActiveSelf);
        Assert.True(generator.isFollowing);
        Assert.True(generator.objectPool!.Transform.ChildCount >= 5, $"{generator.objectPool.Transform.ChildCount} after the sweep");

        run.Play();
        run.Host.Seconds(6f);
        var leader = run.Manager.leadingObject!.Transform.Position.Z;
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
    public void The_sea_scenery_shows_exactly_on_the_levels_the_runners_ride_boats(int level)
    {
        using var run = new GameRun(seed: 5, saved: game => game.currentLevel = level);
        var generator = run.Host.World.FindFirst<ObstacleGenerator>()!;
        Assert.Equal(run.Manager.isWaterLevel, generator.environment[3].ActiveSelf);
        Assert.Equal(1, generator.environment.Count(e => e.ActiveSelf));
    }
}
