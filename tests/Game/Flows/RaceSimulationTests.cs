/*
 * Tests the race simulation that plays many seeded races and sums them up per level. One test runs
 * real races and demands equal results for equal seeds, on one thread or two. Another feeds
 * hand-made results to the statistics and the printed table lines, and the last two check how the
 * idle, novice and full autopilots behave. RaceSimulation.Run drives whole batches, while the idle
 * test seats a pilot in a single GameRun to watch it frame by frame.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Flows;

using Kind = PlayerController.Players;

public sealed class RaceSimulationTests
{
    [Fact]
    public void SimulatedRacesFinishWithAWinnerATimeAndSpawnedObjectsAndReplayExactlyFromTheirSeedOnAnyNumberOfThreads()
    {
        var first = RaceSimulation.Run(2, seed: 3, onlyLevels: [1, 16]);
        var again = RaceSimulation.Run(2, seed: 3, onlyLevels: [1, 16]);
        var other = RaceSimulation.Run(2, seed: 4, onlyLevels: [1, 16]);
        // Both levels at once, a world on each of two threads: nothing one world holds reaches the other.
        var reported = new List<int>();
        // Both levels run at once here, yet levelDone must still report them in level order, which
        // is checked below.
        var side = RaceSimulation.Run(2, seed: 3, onlyLevels: [1, 16], levelDone: l => reported.Add(l.Level), jobs: 2);

        Assert.Equal([1, 16], first.Select(l => l.Level));
        Assert.Equal([false, true], first.Select(l => l.IsSea));
        foreach (var level in first)
        {
            Assert.Equal(2, level.Races.Count);
            Assert.All(level.Races, race =>
            {
                Assert.NotNull(race.Winner);
                // Nobody runs the 170 units from start to finish faster than the level's speed allows.
                Assert.InRange(race.Seconds, 10f, RaceSimulation.MaxRaceSeconds);
                Assert.True(race.Spawned > 5, $"{race.Spawned} objects spawned");
            });
        }
        // Races are compared by value, so winner, time and spawn count all have to match, race by
        // race.
        Assert.Equal(first.SelectMany(l => l.Races), again.SelectMany(l => l.Races));
        Assert.Equal(first.SelectMany(l => l.Races), side.SelectMany(l => l.Races));
        Assert.Equal([1, 16], reported);
        Assert.NotEqual(first.SelectMany(l => l.Races), other.SelectMany(l => l.Races));
    }

    [Fact]
    public void ALevelLineGivesWinSharesRaceTimesAndTheMedianSpawnCount()
    {
        // Each race gives its winner, seconds and objects spawned. A null winner at MaxRaceSeconds
        // stands for a race nobody finished.
        var level = new SimulatedLevel(17, true,
        [
            new(Kind.Player, 30f, 40),
            new(Kind.BotTwo, 40f, 50),
            new(Kind.Player, 35f, 44),
            new(null, RaceSimulation.MaxRaceSeconds, 90),
        ]);

        Assert.Equal(0.5f, level.WinShare(Kind.Player));
        Assert.Equal(0f, level.WinShare(Kind.BotOne));
        Assert.Equal(0.25f, level.UnfinishedShare);
        // With an even count the median is the mean of the middle two, and the unfinished race
        // counts too: 30, 35, 40, 300 gives 37.5. The spawn counts 40, 44, 50, 90 give 47 in the
        // same way.
        Assert.Equal(37.5f, level.MedianSeconds);
        Assert.Equal(47f, level.MedianSpawned);
        // After the race count come the shares of the player, the two bots and the unfinished
        // races, then median, shortest and longest time, and the median spawn count.
        Assert.Equal("   17  sea        4     50%     0%    25%   25%      37.5   30.0  300.0       47", RaceSimulation.FormatLevel(level));
        Assert.Equal(RaceSimulation.Header.Length, RaceSimulation.FormatLevel(level).Length);

        var novice = new SimulatedLevel(17, true, [new(Kind.BotOne, 28f, 40), new(Kind.Player, 31f, 40)]);
        var powered = new SimulatedLevel(17, true, [new(Kind.Player, 26f, 40)]);
        var idle = new SimulatedLevel(17, true, [new(Kind.BotOne, 33f, 40), new(Kind.BotTwo, 34f, 40), new(Kind.BotOne, 32f, 40)]);
        var random = new SimulatedLevel(17, true, [new(Kind.BotOne, 30f, 40), new(Kind.Player, 25f, 40)]);
        var line = RaceSimulation.FormatBalance(idle, random, novice, level, powered);
        // The last two columns span all five batches: 25.0 comes from the random one and 300.0
        // from the unfinished race in level.
        Assert.Equal("   17  sea      0%     50%     50%        50%         100%   25.0  300.0", line);
        Assert.Equal(RaceSimulation.BalanceHeader.Length, line.Length);
    }

    // Level 1 has neither logs nor twisters, so nothing but steering moves a runner off its lane.
    [Theory]
    [InlineData(RaceSimulation.Pilot.Idle, false)]
    [InlineData(RaceSimulation.Pilot.Autopilot, true)]
    public void TheIdleRunnerSendsNoInputAndRunsItsStartLaneThroughWhatItMeets(RaceSimulation.Pilot pilot, bool steers)
    {
        using var run = new GameRun(seed: 7, autoplay: RaceSimulation.SteersItself(pilot), saved: game => game.currentLevel = 1);
        // The pilot is seated before Play so that it already holds when the race starts.
        RaceSimulation.Seat(run.Manager, pilot);
        run.Play();
        var player = run.Runner(0);
        var lanes = new HashSet<float>();
        var botLanes = new HashSet<float>();
        var pushFrames = 0;
        run.Host.RunUntil(() =>
        {
            Assert.False(run.Host.World.Pointer.PressedThisFrame);
            if (run.Manager.isGameLoaded)
            {
                // Rounded: a contact nudges a runner by a hair.
                lanes.Add(MathF.Round(player.Transform.Position.X, 1) + 0f);
                // Rounding a small negative such as -0.04 gives negative zero, and adding 0f turns
                // that into plain zero.
                botLanes.Add(MathF.Round(run.Runner(1).Transform.Position.X, 1) + 0f);
                // A negative Forward value marks the frames in which the runner is pushing against
                // something.
                if (player.anim!.GetFloat("Forward") < 0f) pushFrames++;
            }
            return !run.Manager.isGameLoaded;
        }, 90 * 60, "the race to end");

        // The bots found obstacles to step around; the player's runner met them too.
        Assert.True(botLanes.Count > 1, "the bot kept its lane");
        // The autopilot must have used more than one lane and the idle runner just one, which the
        // next check pins to x = 0.
        Assert.Equal(steers, lanes.Count > 1);
        if (!steers)
        {
            Assert.Equal([0f], lanes);
            Assert.True(pushFrames > 0, "the idle runner never pushed");
        }
    }

    [Fact]
    public void TheNoviceAutopilotWinsLessThanTheAutopilotAndTheSimulationPutsItAwayAfter()
    {
        // Both batches use the same level, seed and six races, so the pilot is the only
        // difference. A tie fails the test, as the novice must win strictly less.
        var autopilot = RaceSimulation.Run(6, seed: 5, onlyLevels: [22]).Single();
        var novice = RaceSimulation.Run(6, seed: 5, onlyLevels: [22], pilot: RaceSimulation.Pilot.Novice).Single();
        Assert.True(novice.WinShare(Kind.Player) < autopilot.WinShare(Kind.Player), $"novice {novice.WinShare(Kind.Player)}, autopilot {autopilot.WinShare(Kind.Player)}");
        // The novice's switch is the simulation's world's own: a new world starts without it.
        using var fresh = new HeadlessHost();
        Assert.False(InputHandler.isNoviceAutopilot);
    }
}
