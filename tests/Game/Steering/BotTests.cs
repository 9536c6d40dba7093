/*
 * Checks when and where runners sidestep obstacles: bots on a schedule set by the level, the
 * skilled and novice autopilots on their reaction and retry times. A test puts runners and boxes
 * into a SteeringRig, steps its host at 60 frames a second, and reads the runner's x, where one
 * lane is 1 wide and -3 is the left edge. Track records the sidesteps frame by frame for the tests
 * that care about timing. The autopilot switches must be put back after use, which the tests do in
 * finally blocks.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using static Dunerush.Gameplay.InputHandler;

namespace Dunerush.Tests.Game.Steering;

/// <summary>
/// xUnit creates a new instance of the class for each test case, so each gets its own rig and
/// disposes of it afterwards.
/// </summary>
public sealed class BotTests : IDisposable
{
    private readonly SteeringRig rig = new();

    public void Dispose() => rig.Dispose();

    /// <summary>A wall across every lane, far enough ahead that nobody pushes it.</summary>
    private static void WallAhead() => SteeringRig.Box("Wall", new Vector3(0f, 0f, 4.5f), new Vector3(20f, 2f, 1f));

    /// <summary>The frames at which x changed and the new x, over the given frames.</summary>
    private List<(int frame, float x)> Track(InputHandler bot, int frames)
    {
        // Frames are numbered from 1, counted from this call, so a step taken in the first frame
        // appears as frame 1. The comparison is exact, and a frame in which x stays the same adds
        // nothing.
        var changes = new List<(int, float)>();
        var x = bot.Transform.Position.X;
        for (var frame = 1; frame <= frames; frame++)
        {
            rig.Host.Step();
            if (bot.Transform.Position.X == x) continue;
            x = bot.Transform.Position.X;
            changes.Add((frame, x));
        }
        return changes;
    }

    [Fact]
    public void ABotWithAnObstacleAheadStepsLeftFirstAndAwayFromTheEdgeOnItsSchedule()
    {
        // The level's value must win over the 9 given to the bot below. With 9 the steps would
        // come about every 2.5 / 9 = 0.28 s, or 17 frames, and not every 75.
        rig.Level.avoidancePossibality = 2f;
        var bot = rig.Runner(PlayerType.Bot);
        bot.avoidancePossibality = 9f;
        WallAhead();

        // Every 2.5 / 2 = 1.25 s (75 frames), the first at once: left to the edge, then back.
        var changes = Track(bot, 320);

        Assert.Equal(2f, bot.avoidancePossibality);
        Assert.Equal([(1, -1f), (76, -2f), (151, -3f), (226, -2f), (301, -1f)], changes);
        // Both triggers are expected because the 320 frames hold steps to the left and, after the
        // edge, to the right.
        Assert.True(bot.playercontroller!.anim!.IsTriggerSet("TurnLeft"));
        Assert.True(bot.playercontroller.anim.IsTriggerSet("TurnRight"));
    }

    [Fact]
    public void TheAutopilotStepsAMomentAfterItSeesAnObstacleAndAsOftenAfterNotOnTheLevelsSchedule()
    {
        PlayOptions.Of(World.Current).Autoplay = true;
        try
        {
            // The level's bots would decide once every 25 s, the first at once.
            rig.Level.avoidancePossibality = 0.1f;
            var pilot = rig.Runner(PlayerType.Player);
            WallAhead();
            var changes = Track(pilot, 120);

            // The autopilot does not use the scheduled Swipe call that drives bots, so none may be
            // waiting.
            Assert.False(pilot.IsCallPending(nameof(InputHandler.Swipe)));
            // Seconds become frames at 60 a second. The checks below allow one frame either way
            // for rounding.
            var reaction = (int)MathF.Round(SkilledReaction * 60f);
            var retry = (int)MathF.Round(SkilledRetry * 60f);
            // Left to the edge, then back, never missing a decision while the wall is there.
            Assert.Equal([-1f, -2f, -3f, -2f, -1f], changes.Take(5).Select(c => c.x));
            Assert.InRange(changes[0].frame, reaction - 1, reaction + 1);
            // Zipping the list with itself shifted by one pairs each step with the next, so the
            // gaps after the fifth step are checked too.
            Assert.All(changes.Zip(changes.Skip(1), (a, b) => b.frame - a.frame), gap => Assert.InRange(gap, retry - 1, retry + 1));
        }
        finally
        {
            PlayOptions.Of(World.Current).Autoplay = false;
        }
    }

    [Fact]
    public void TheNoviceAutopilotStepsOnlyAfterItsReactionTimeMissesSomeAndTriesAgainLater()
    {
        PlayOptions.Of(World.Current).Autoplay = true;
        // This switch is static and would outlive the rig, so the finally block has to clear it
        // even when an assertion fails.
        isNoviceAutopilot = true;
        try
        {
            // On this schedule a decision would come every 2.5 / 20 = 0.125 s, far quicker than
            // the novice, so following it by mistake would show in the gaps.
            rig.Level.avoidancePossibality = 20f;
            var novice = rig.Runner(PlayerType.Player);
            SteeringRig.Box("Wall", new Vector3(0f, 0f, 4.5f), new Vector3(20f, 2f, 1f));
            // 1200 frames are 20 s. With 0.8 s between tries, or 48 frames, the last check allows
            // at most 1200 / 48 - 1 = 24 steps, so at least one try must have been missed.
            var changes = Track(novice, 1200);

            // Not the level's fast schedule: a first step no sooner than 0.4 s, later ones 0.8 s apart or more.
            Assert.False(novice.IsCallPending(nameof(InputHandler.Swipe)));
            Assert.NotEmpty(changes);
            Assert.True(changes[0].frame >= (int)(NoviceReaction * 60f), $"first step at frame {changes[0].frame}");
            var gaps = changes.Zip(changes.Skip(1), (a, b) => b.frame - a.frame).ToList();
            Assert.All(gaps, gap => Assert.True(gap >= (int)(NoviceRetry * 60f) - 1, $"steps {gap} frames apart"));
            // Some decisions are missed: over 20 s there are fewer steps than tries.
            Assert.InRange(changes.Count, 5, 1200 / (int)(NoviceRetry * 60f) - 1);
        }
        finally
        {
            PlayOptions.Of(World.Current).Autoplay = false;
            isNoviceAutopilot = false;
        }
    }

    [Fact]
    public void ABotWithNothingAheadAndThePlayersRunnerTakeNoSidestep()
    {
        var bot = rig.Runner(PlayerType.Bot, x: -2f);
        var player = rig.Runner(PlayerType.Player, x: 2f, z: -10f);
        // The wall stands in the player's lane, 4 ahead of the player and clear of the bot's lane.
        // The player therefore has a reason to step and must still stay put without the autopilot.
        SteeringRig.Box("Wall", new Vector3(2f, 0f, -6f));
        Assert.Empty(Track(bot, 200));
        Assert.Equal(2f, player.Transform.Position.X);
        Assert.False(player.IsCallPending(nameof(InputHandler.Swipe)));
    }

    // Probe 0 looks ahead to the left, probe 1 ahead to the right.
    [Theory]
    [InlineData(false, false, "", -1f)]
    [InlineData(true, false, "", -1f)]
    [InlineData(false, true, "", 1f)]
    [InlineData(true, true, "", 1f)]
    [InlineData(false, false, "left", 0f)]
    [InlineData(true, true, "right", 0f)]
    [InlineData(true, true, "left", 1f)]
    public void TheLastAngledProbeThatHitsPicksTheSideAndABlockedSideKeepsTheBot(bool leftProbeHits, bool rightProbeHits, string wall, float endX)
    {
        var bot = rig.Runner(PlayerType.Bot);
        // The angles are added in this order so that probe 0 points left and probe 1 right. When
        // both hit, the later one decides, which is why that row ends at 1.
        SteeringRig.AddRayPoints(bot, -45f, 45f);
        SteeringRig.Box("Car", new Vector3(0f, 0f, 4.5f), tag: "Obstacle");
        if (leftProbeHits) SteeringRig.Box("Left", new Vector3(-2.5f, 0f, 2.5f));
        if (rightProbeHits) SteeringRig.Box("Right", new Vector3(2.5f, 0f, 2.5f));
        // The side wall spans 1.0 to 1.4 from the middle, across the neighbouring lane. A bot
        // whose chosen side is blocked stays at 0 and does not try the other; a wall on the side
        // it did not choose changes nothing.
        if (wall != "") SteeringRig.Box("Side", new Vector3(wall == "left" ? -1.2f : 1.2f, 0f, 0f), new Vector3(0.4f, 2f, 3f));

        // One step is enough, because a bot takes its first decision at once.
        rig.Host.Step();

        Assert.True(bot.isObstacle);
        Assert.Equal(BlockedSide.AnyOne, bot.blockedSide);
        Assert.Equal(endX, bot.Transform.Position.X);
    }

    public enum After { Nothing, Frozen, RaceEnded }

    [Theory]
    [InlineData(After.Nothing, -3f)]
    [InlineData(After.Frozen, -3f)]
    [InlineData(After.RaceEnded, -1f)]
    public void TheScheduleGoesOnWhileABotIsHeldAndEndsWithTheRace(After after, float endX)
    {
        var bot = rig.Runner(PlayerType.Bot);
        WallAhead();
        rig.Host.Step();
        Assert.Equal(-1f, bot.Transform.Position.X);

        switch (after)
        {
            case After.Frozen: bot.FreezeCaller(); break;
            case After.RaceEnded: rig.EndRace(); break;
        }
        // Long enough for two more decisions, which take a bot from -1 to -3. A frozen bot gets
        // there too, while the end of the race leaves it at -1 with no call waiting.
        rig.Host.Seconds(5.1f);

        Assert.Equal(endX, bot.Transform.Position.X);
        Assert.Equal(after != After.RaceEnded, bot.IsCallPending(nameof(InputHandler.Swipe)));
    }

    [Fact]
    public void BotsTakeNoDecisionWhileGameTimeStandsStill()
    {
        var bot = rig.Runner(PlayerType.Bot);
        WallAhead();
        rig.Host.Step();
        rig.Pause();
        rig.Host.Seconds(6f);
        Assert.Equal(-1f, bot.Transform.Position.X);

        // Undoes the pause by hand: the game is marked as loaded again and time runs at its normal
        // rate.
        rig.Manager.isGameLoaded = true;
        World.Current.TimeScale = 1f;
        // Time enough for one decision. Ending at -2 shows that the 6 s spent paused were not made
        // up for with extra steps.
        rig.Host.Seconds(2.6f);
        Assert.Equal(-2f, bot.Transform.Position.X);
    }
}
