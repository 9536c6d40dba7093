using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Core;

/// <summary>The setup of a race is made once when the race is asked for, and every part of the race scene is handed that one record.</summary>
public sealed class RaceSetupTests
{
    // What the race scene's parts were handed: the runners' bodies and steering, the generator and the twisters it spawned.
    private static void AssertHandedTheRaceOf(GameRun run, int level)
    {
        var manager = run.Manager;
        var race = manager.race!;
        var table = manager.levelTable!;
        Assert.Equal((level, table.EnvironmentFor(level), table.BandOf(level).IsWater), (race.Level, race.Environment, race.IsWater));
        Assert.Same(manager.levelSettings[level - 1], race.Settings);
        Assert.Equal(race.IsWater, manager.isWaterLevel);
        Assert.NotNull(race.Seed);

        var generator = run.Host.World.FindFirst<ObstacleGenerator>()!;
        Assert.Same(race, generator.race);
        Assert.True(generator.environment[race.Environment].IsEnabled);
        foreach (var runner in run.Rig.players)
        {
            Assert.Same(race, runner.Get<PlayerController>()!.race);
            Assert.Same(race, runner.Get<InputHandler>()!.race);
        }
        Assert.All(run.Host.World.FindAll<Twister>(), twister => Assert.Same(race, twister.race));
    }

    [Theory]
    [InlineData(4)]
    [InlineData(17)]
    [InlineData(23)]
    public void EveryPartOfEachRaceIsHandedTheSetupOfTheLevelPlayed(int level)
    {
        using var run = new GameRun(seed: 4, saved: game => game.currentLevel = level);
        AssertHandedTheRaceOf(run, level);
        run.Play();
        run.Host.Seconds(3f);
        AssertHandedTheRaceOf(run, level);
        var first = run.Manager.race!;
        run.RunToResult();

        // The recording of the race carries the same level and seed.
        var tape = run.Manager.Object.Get<RaceRecorder>()!.LastTape!;
        Assert.Equal((first.Level, first.Seed), (tape.Level, tape.Seed));

        // A pass moves the level on at once, but the race over keeps its setup until the next is asked for.
        var next = run.Manager.isGameWon ? level + 1 : level;
        Assert.Same(first, run.Manager.race);
        if (run.Manager.isGameWon) run.Manager.LoadNextSceneCaller();
        else run.Manager.ReloadScene();
        run.AwaitNewRace();
        AssertHandedTheRaceOf(run, next);
        Assert.NotSame(first, run.Manager.race);

        // An earlier level played from the level list is set up as that level, not the one reached.
        run.Manager.PlayLevel(1);
        run.AwaitNewRace();
        AssertHandedTheRaceOf(run, 1);
        Assert.Equal(next, run.Manager.ReachedLevel);
    }

    [Fact]
    public void TheRaceSceneRefusesToLoadBeforeAnyRaceWasAskedFor()
    {
        using var host = new HeadlessHost();
        var manager = SceneObject.Create("GameManager").Add<GameManager>();
        manager.Enabled = false;
        var error = Assert.Throws<InvalidOperationException>(RaceScene.Build);
        Assert.Equal("The race scene loads before any race was asked for.", error.Message);
    }
}
