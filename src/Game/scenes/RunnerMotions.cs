using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The motions of a runner, driven by four parameters whose names the game gives: a float for
/// running (above 0.1 runs, the cycle faster as it grows; below −0.1 pushes forward with both
/// arms; between stands idle), two triggers for a short lean left or right, and a trigger that
/// sits the runner down for a boat ride for good (until the motion set is swapped).
/// States: "Idle", "Run", "Push", "TurnLeft", "TurnRight", "Boat".
/// </summary>
public sealed class RunnerMotions(string forward, string turnLeft, string turnRight, string boatRide) : MotionSet
{
    /// <summary>Seconds a lean lasts before the runner carries on.</summary>
    public const float TurnTime = 0.3f;

    private const float StridesPerSecond = 1.6f;

    public override string Name => "Runner";
    public override string FirstState => "Idle";

    protected override Pose Step(AnimationController c)
    {
        if (c.State == "Boat")
        {
            // Lane changes still happen on the water; their triggers are spent without a lean.
            c.TakeTrigger(turnLeft);
            c.TakeTrigger(turnRight);
            return Boat(c.StateTime);
        }
        if (c.TakeTrigger(boatRide)) c.Enter("Boat");
        else if (c.TakeTrigger(turnLeft)) c.Enter("TurnLeft");
        else if (c.TakeTrigger(turnRight)) c.Enter("TurnRight");
        else if (c.State is not ("TurnLeft" or "TurnRight") || c.StateTime >= TurnTime) c.Enter(ByForward(c.GetFloat(forward)));

        var t = c.StateTime;
        var speed = MathF.Max(0.5f, c.GetFloat(forward));
        return c.State switch
        {
            "Boat" => Boat(t),
            "Run" => Run(t, speed),
            "Push" => Push(t),
            "TurnLeft" => Run(t, 1f) + Lean(t, 1f),
            "TurnRight" => Run(t, 1f) + Lean(t, -1f),
            _ => Idle(t),
        };
    }

    private static string ByForward(float value) => value > 0.1f ? "Run" : value < -0.1f ? "Push" : "Idle";

    public static Pose Idle(float t)
    {
        var breath = MathF.Sin(t * MathF.PI);
        return new Pose
        {
            BodyOffset = new Vector3(0f, 0.01f * breath, 0f),
            ArmLeft = new Vector3(0f, 0f, -6f - 2f * breath),
            ArmRight = new Vector3(0f, 0f, 6f + 2f * breath),
            Head = new Vector3(3f * breath, 0f, 0f),
        };
    }

    public static Pose Run(float t, float speed)
    {
        var phase = t * 2f * MathF.PI * StridesPerSecond * speed;
        var s = MathF.Sin(phase);
        return new Pose
        {
            BodyOffset = new Vector3(0f, 0.06f * MathF.Abs(MathF.Cos(phase)), 0f),
            Body = new Vector3(8f, 0f, 0f),
            Head = new Vector3(-6f, 0f, 0f),
            LegLeft = new Vector3(-38f * s, 0f, 0f),
            LegRight = new Vector3(38f * s, 0f, 0f),
            ArmLeft = new Vector3(34f * s, 0f, -8f),
            ArmRight = new Vector3(-34f * s, 0f, 8f),
        };
    }

    public static Pose Push(float t)
    {
        var s = MathF.Sin(t * 2f * MathF.PI * 0.8f);
        return new Pose
        {
            BodyOffset = new Vector3(0f, -0.05f, 0f),
            Body = new Vector3(24f, 0f, 0f),
            Head = new Vector3(-18f, 0f, 0f),
            ArmLeft = new Vector3(-85f, 0f, 6f),
            ArmRight = new Vector3(-85f, 0f, -6f),
            LegLeft = new Vector3(-18f * s - 10f, 0f, 0f),
            LegRight = new Vector3(18f * s - 10f, 0f, 0f),
        };
    }

    /// <summary>A lean towards <paramref name="side"/> (1 left, −1 right) that rises and settles within <see cref="TurnTime"/>.</summary>
    public static Pose Lean(float t, float side)
    {
        var k = MathF.Sin(MathF.PI * Math.Clamp(t / TurnTime, 0f, 1f)) * side;
        return new Pose { Body = new Vector3(0f, -12f * k, 16f * k), Head = new Vector3(0f, -10f * k, -6f * k) };
    }

    public static Pose Boat(float t)
    {
        var stroke = MathF.Sin(t * 2f * MathF.PI);
        return new Pose
        {
            BodyOffset = new Vector3(0f, -0.35f, 0f),
            Body = new Vector3(-6f + 4f * stroke, 0f, 0f),
            LegLeft = new Vector3(-85f, 0f, -4f),
            LegRight = new Vector3(-85f, 0f, 4f),
            ArmLeft = new Vector3(-50f + 18f * stroke, 0f, 10f),
            ArmRight = new Vector3(-50f - 18f * stroke, 0f, -10f),
        };
    }
}
