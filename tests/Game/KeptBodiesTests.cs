/*
 * Checks the pool of reusable push routine bodies by its idle count: it falls when three runners
 * are pushed at once and recovers when the pushes end.
 */
using System.Numerics;
using Dunerush.Game;
using Dunerush.Platform;

namespace Dunerush.Tests.Game;

/// <summary>Runners are made with the routine bodies of their race's pushes and log hits, and every run hands its body back.</summary>
public sealed class KeptBodiesTests
{
    [Fact]
    public void Logs_hitting_every_runner_at_once_draw_on_the_bodies_kept_and_give_them_back()
    {
        using var run = new GameRun(saved: _ => { });
        Assert.True(InputHandler.IdleRemovalTimers >= InputHandler.RemovalTimersKept);
        // The baseline for both later checks, taken before the race starts.
        var kept = PlayerController.IdlePushBacks;
        Assert.True(kept >= PlayerController.PushBacksKept);
        run.Play();
        var runners = Enumerable.Range(0, 3).Select(run.Runner).ToArray();
        foreach (var runner in runners)
        {
            var log = SceneObject.Create("Log");
            log.Tag = "LogTwister";
            // Just ahead of each runner, so that all three are hit within the ten frames allowed.
            log.Transform.Position = runner.Transform.Position + new Vector3(0f, 0f, 0.9f);
            log.Add<BoxCollider>().Size = new Vector3(1f, 1f, 0.6f);
        }
        run.Host.RunUntil(() => runners.All(r => r.isBeingPushed), 10, "the logs to hit");
        // One body per runner is out, so at least three fewer are idle.
        Assert.True(PlayerController.IdlePushBacks <= kept - 3);

        run.Host.Seconds(2f);
        Assert.All(runners, r => Assert.False(r.isBeingPushed));
        Assert.True(PlayerController.IdlePushBacks >= kept);
    }
}
