/*
 * Stages one collision between the player's runner and a sand bucket, then watches it frame by
 * frame. The track is emptied first so that the placed bucket is the obstacle the runner meets.
 * While the push lasts, the bucket must exist and the camera must see the runner's meshes; soon
 * after the level's obstacleRemoveTime both the bucket and the push must be gone.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Scenes;

/// <summary>The race camera behind the player's runner when the runner is held up.</summary>
public sealed class RaceCameraTests
{
    [Fact]
    public void ARunnerStoppedByAnObstacleStaysInViewAndTheObstacleStaysUntilItsRemovalTime()
    {
        using var run = new GameRun(seed: 4, saved: _ => { });
        run.Play();
        // The bots are switched off so that neither can reach the bucket or finish the race first.
        run.Rig.players[1].SetEnabled(false);
        run.Rig.players[2].SetEnabled(false);
        run.Host.Seconds(3f);

        // The track cleared, and a sand bucket coming down the player's lane, placed as the generator places one.
        var pool = run.Host.World.FindFirst<ObstacleGenerator>()!.objectPool!;
        for (var i = 0; i < pool.Transform.ChildCount; i++) pool.Transform.GetChild(i).Object.Destroy();
        var player = run.Rig.players[0];
        var group = TrackTemplates.Group(ObjectType.sandBucket);
        var ahead = new Vector3(0f, 0f, player.Transform.Position.Z + 4f);
        var bucket = group.obstacles[0].Instantiate(ahead + group.offset, Euler.ToQuaternion(new Vector3(0f, 180f, 0f)));
        bucket.Tag = "Obstacle";
        // Parented to the pool like generated obstacles, keeping the world pose so the bucket
        // stays four units ahead of the runner.
        bucket.Transform.SetParent(pool.Transform, keepWorldPose: true);
        bucket.Add<MoveObstacle>().speedMultiplayer = 1f;
        var steering = player.Get<InputHandler>()!;
        run.Host.RunUntil(() => steering.isPushOn, 60, "the runner to meet the bucket");

        var camera = run.Rig.mainCam.Get<Camera>()!;
        var removal = run.Manager.levelSettings[run.Manager.activeLevel - 1].obstacleRemoveTime;
        // Listed once, before the push goes on, so a mesh that drops out of sight later is still
        // checked.
        var body = player.GetAllInChildren<MeshRenderer>().Where(r => r.IsRunning).ToList();
        // Stops two frames short to allow for rounding. A removal time of 2 s gives 118 checked
        // frames, and the 0.1 s afterwards adds six, passing frame 120.
        var frames = (int)MathF.Floor(removal * 60f) - 2;
        for (var f = 0; f < frames; f++)
        {
            run.Host.Step();
            Assert.True(bucket.IsAlive, $"the bucket went {f + 1} frames into the push, before its removal time of {removal} s");
            Assert.True(steering.isPushOn);
            Assert.All(body, r => Assert.True(VisibilitySystem.Sees(camera, r), $"{r.Object.Name} of the player's runner is out of view {f + 1} frames into the push"));
        }
        run.Host.Seconds(0.1f);
        Assert.False(bucket.IsAlive);
        Assert.False(steering.isPushOn);
    }
}
