using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Content;

/// <summary>
/// Runners steer by probes along their own lane's centre, lanes 1 apart, each runner 0.7 across: an
/// obstacle a runner can touch must lie across that runner's centre line, or it drags the runner back unseen.
/// </summary>
public sealed class LaneFitTests
{
    [Fact]
    public void EveryObstacleKeepsOutOfTheNextLanesOrReachesWellAcrossTheirCentres()
    {
        using var run = new GameRun();
        var generator = run.Host.World.FindFirst<ObstacleGenerator>()!;
        var misfits = new List<string>();
        foreach (var kind in Enum.GetValues<ObjectType>())
        {
            if (kind is ObjectType.twister or ObjectType.waterTwister) continue;
            foreach (var template in generator.GroupOf(kind)!.obstacles)
            {
                var obj = template.Instantiate(new Vector3(0f, 0f, 500f), Quaternion.Identity);
                // The generator shrinks characters to a twentieth as it places them.
                var scale = kind == ObjectType.character ? 0.05f : 1f;
                var halfWidth = obj.GetAllInChildren<BoxCollider>().Max(b => (MathF.Abs(b.Center.X) + b.Size.X / 2f) * scale);
                var fits = ObstacleGenerator.IsWide(kind) ? halfWidth is >= 1.2f and <= 1.5f : halfWidth <= 0.65f + 1e-4f;
                if (!fits) misfits.Add($"{kind} {template.Name}: {halfWidth:0.00} each side");
                obj.Destroy();
            }
        }
        Assert.Empty(misfits);
    }

    [Fact]
    public void OnTheSeaBoatsInNeighbouringLanesKeepWaterBetweenThem()
    {
        using var run = new GameRun(saved: game => game.currentLevel = 16);
        run.Play();
        run.Host.Seconds(1f);
        Assert.True(run.Manager.isWaterLevel);
        foreach (var runner in run.Rig.players)
        {
            var boat = runner.Find("Boat")!;
            Assert.True(boat.IsEnabledInTree);
            var drawn = boat.GetAllInChildren<MeshRenderer>().Select(r => r.WorldBounds).Aggregate((a, b) => a.Encapsulate(b));
            var x = runner.Transform.Position.X;
            // Half a lane each side, less a little water.
            Assert.InRange(drawn.Min.X, x - 0.45f, x);
            Assert.InRange(drawn.Max.X, x, x + 0.45f);
        }
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(12, 2)]
    [InlineData(16, 3)]
    [InlineData(25, 4)]
    public void TheFirstStretchIsFilledFromJustAheadOfTheRunnersNeverOnTopOfThem(int level, int seed)
    {
        using var run = new GameRun(seed, saved: game => game.currentLevel = level);
        var spawned = run.Host.World.FindAll<MoveObstacle>();
        Assert.NotEmpty(spawned);
        // Movers have had the few frames of the set-up to come on a little.
        Assert.All(spawned, o => Assert.True(o.Transform.Position.Z >= TrackScene.StandingZ - 0.5f, $"{o.Object.Name} at {o.Transform.Position}"));
        Assert.All(run.Manager.levelSettings, l => Assert.True(l.obstacleDistance > TrackScene.StandingZ));
    }

    [Theory]
    [InlineData(0.4f, 0f)]
    [InlineData(0.6f, 1f)]
    [InlineData(-1.5f, -2f)]
    [InlineData(-2.4f, -2f)]
    [InlineData(5f, 3f)]
    public void ARunnerLetGoBetweenLanesIsSetDownOnTheNearestOne(float heldAt, float setDownAt)
    {
        using var run = new GameRun(saved: _ => { });
        run.Play();
        var runner = run.Runner(1);
        var holder = SceneObject.Create("Twister").Transform;
        runner.FreezeCaller(holder);
        runner.Transform.SetWorldX(heldAt);
        run.Host.Step();
        runner.UnFreeze();
        Assert.Equal(setDownAt, runner.Transform.Position.X);
    }
}
