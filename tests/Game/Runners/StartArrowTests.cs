/*
 * Checks that the start arrow is hidden before Play, then follows the player's runner, and is gone
 * once four seconds of stepped game time have passed.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Runners;

public sealed class StartArrowTests
{
    [Fact]
    public void TheStartArrowShowsOverThePlayersRunnerAtPlayAndHidesAfterFourSecondsOfGameTime()
    {
        using var run = new GameRun(seed: 4, saved: _ => { });
        var cue = run.Rig.arrow;
        Assert.False(cue.IsEnabledInTree);

        run.Play();
        Assert.True(cue.IsEnabledInTree);
        run.Host.Seconds(1f);
        var player = run.Manager.player!.Transform.Position;
        Assert.Equal(player.Z, cue.Transform.Position.Z, 1);
        var arrow = cue.Find("Arrow")!.Transform;
        Assert.True(arrow.Position.Y > player.Y + 1f, "the arrow floats above the runner");

        // Together with the second above this makes 4.2 seconds, just past the four for which the
        // arrow shows.
        run.Host.Seconds(3.2f);
        Assert.False(cue.IsEnabledInTree);
    }
}
