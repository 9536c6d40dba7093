using System.Diagnostics;
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// One fixed physics step of a busy race: three runner capsules driven by velocity over a ground,
/// forty boxes moved by code towards them (recycled ahead once passed or pushed against for half a
/// second), then each runner's front probe and two side probes in each of two directions.
/// </summary>
public sealed class PhysicsStepBench : IBenchmark
{
    private const float Step = 1f / 60f;
    private const int FrontMask = ~(1 << 8);
    private const int SideMask = ~(1 << 2);

    private HeadlessHost? host;
    private PhysicsSystem physics = null!;
    private readonly PhysicsBody[] runners = new PhysicsBody[3];
    private readonly Transform[] boxes = new Transform[40];
    private readonly int[] pressed = new int[40];
    private int hits;

    public string Name => "Physics: one step, 3 runners, 40 moved boxes, 9 rays";

    public void Setup()
    {
        host = new HeadlessHost();
        physics = host.World.System<PhysicsSystem>();
        var ground = SceneObject.Create("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.Add<BoxCollider>().Size = new Vector3(8, 1, 400);
        for (var i = 0; i < runners.Length; i++)
        {
            var runner = SceneObject.Create($"Runner{i}");
            runner.Transform.Position = new Vector3(i - 1, 0.9f, 0);
            var capsule = runner.Add<CapsuleCollider>();
            capsule.Radius = 0.4f;
            capsule.Height = 1.8f;
            runner.Add<BoxCollider>().Size = new Vector3(0.6f, 1.6f, 0.6f);
            var body = runner.Add<PhysicsBody>();
            body.FreezeRotation = true;
            runners[i] = body;
        }
        for (var i = 0; i < boxes.Length; i++)
        {
            var box = SceneObject.Create($"Box{i}");
            box.Transform.Position = new Vector3(i % 7 - 3, 0.5f, 6 + i * 1.7f);
            box.Add<BoxCollider>().Size = new Vector3(0.8f, 1, 0.8f);
            boxes[i] = box.Transform;
        }
        // The harness's warm-up is over before .NET recompiles these hot paths with full
        // optimisation (it waits for ~100 ms of calls); a race runs far longer than that.
        var warm = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 2;
        while (Stopwatch.GetTimestamp() < warm) Run();
    }

    public void Run()
    {
        for (var i = 0; i < runners.Length; i++) runners[i].Velocity = new Vector3(0, 0, 8);
        var leader = MathF.Max(runners[0].Transform.Position.Z, MathF.Max(runners[1].Transform.Position.Z, runners[2].Transform.Position.Z));
        for (var i = 0; i < boxes.Length; i++)
        {
            var box = boxes[i];
            var p = box.Position;
            p.Z -= 0.05f;
            if (IsPressed(p)) pressed[i]++;
            if (p.Z < leader - 6f || pressed[i] > 30)
            {
                p.Z = leader + 60f;
                pressed[i] = 0;
            }
            box.Position = p;
        }

        physics.FixedStep(Step);

        foreach (var runner in runners)
        {
            var t = runner.Transform;
            var origin = t.Position;
            if (physics.CastRay(origin, t.Forward, 6f, FrontMask, out _)) hits++;
            if (physics.CastRay(origin, -t.Right, 1.2f, SideMask, out _)) hits++;
            if (physics.CastRay(origin, t.Right, 1.2f, SideMask, out _)) hits++;
        }
    }

    private bool IsPressed(Vector3 box)
    {
        foreach (var runner in runners)
        {
            var r = runner.Transform.Position;
            if (MathF.Abs(r.X - box.X) < 0.5f && box.Z - r.Z < 1.5f && box.Z > r.Z) return true;
        }
        return false;
    }

    public void Cleanup()
    {
        if (hits == 0) throw new InvalidOperationException("The probes never met a box.");
        host?.Dispose();
    }
}
