using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Dances chosen by an integer parameter whose name the game gives: 0 stands idle,
/// <paramref name="standIndex"/> is a stand for the podium's lower places, and every other
/// positive value is one of <see cref="DanceCount"/> dances (larger values wrap round). When a
/// <paramref name="place"/> parameter is named, the stand suits the place it holds: 1 (second)
/// turns to the winner and applauds, 2 (third) waves to the crowd; other places clap in front.
/// States: "Idle", "Stand", "Dance1" … "Dance11".
/// </summary>
public sealed class DanceMotions(string index, int standIndex, string? place = null) : MotionSet
{
    private readonly record struct Move(float Hertz, Pose From, Pose To, float Bounce);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    // Each dance swings between two poses at its own pace, with an optional hop on every beat.
    [ProcessWide("The dances' fixed poses: a table made once and never written.")]
    private static readonly Move[] moves =
    [
        new(1.2f, new Pose { ArmLeft = V(-170, 0, 15), ArmRight = V(-170, 0, -15) },
                  new Pose { ArmLeft = V(-170, 0, -20), ArmRight = V(-170, 0, 20), Body = V(0, 0, 8) }, 0f),
        new(1.0f, new Pose { Body = V(0, 0, 12), ArmLeft = V(0, 0, -45), ArmRight = V(0, 0, 10) },
                  new Pose { Body = V(0, 0, -12), ArmLeft = V(0, 0, -10), ArmRight = V(0, 0, 45) }, 0f),
        new(1.6f, new Pose { ArmLeft = V(0, 0, -80), ArmRight = V(0, 0, 80) },
                  new Pose { ArmLeft = V(-175, 0, -5), ArmRight = V(-175, 0, 5) }, 0.22f),
        new(1.4f, new Pose { ArmLeft = V(-90, 0, 0), ArmRight = V(0, 0, 0), Head = V(0, 30, 0) },
                  new Pose { ArmLeft = V(0, 0, 0), ArmRight = V(-90, 0, 0), Head = V(0, -30, 0) }, 0f),
        new(1.1f, new Pose { LegLeft = V(0, 0, -22), LegRight = V(0, 0, 4), Body = V(0, 0, 8), ArmLeft = V(0, 0, -30) },
                  new Pose { LegLeft = V(0, 0, -4), LegRight = V(0, 0, 22), Body = V(0, 0, -8), ArmRight = V(0, 0, 30) }, 0.05f),
        new(2.4f, new Pose { Head = V(25, 0, 0), Body = V(10, 0, 0), ArmLeft = V(-120, 0, -20), ArmRight = V(-120, 0, 20) },
                  new Pose { Head = V(-15, 0, 0), Body = V(-4, 0, 0), ArmLeft = V(-150, 0, -20), ArmRight = V(-150, 0, 20) }, 0f),
        new(0.9f, new Pose { Body = V(0, 40, 0), ArmLeft = V(-60, 0, -20), ArmRight = V(-20, 0, 20) },
                  new Pose { Body = V(0, -40, 0), ArmLeft = V(-20, 0, -20), ArmRight = V(-60, 0, 20) }, 0f),
        new(2.0f, new Pose { ArmLeft = V(10, 0, -30), ArmRight = V(10, 0, 30), BodyOffset = V(0, -0.08f, 0) },
                  new Pose { ArmLeft = V(10, 0, -75), ArmRight = V(10, 0, 75), BodyOffset = V(0, 0, 0) }, 0.04f),
        new(1.0f, new Pose { ArmRight = V(-150, 0, 35), ArmLeft = V(0, 0, -10), Body = V(0, 0, -8) },
                  new Pose { ArmRight = V(-30, 0, -30), ArmLeft = V(0, 0, -25), Body = V(0, 0, 8) }, 0f),
        new(1.3f, new Pose { BodyOffset = V(0, -0.22f, 0), LegLeft = V(-30, 0, -10), LegRight = V(-30, 0, 10), ArmLeft = V(-90, 0, 0), ArmRight = V(-90, 0, 0) },
                  new Pose { ArmLeft = V(-20, 0, -10), ArmRight = V(-20, 0, 10) }, 0f),
        new(2.2f, new Pose { ArmLeft = V(-165, 0, -30), ArmRight = V(-165, 0, 30) },
                  new Pose { ArmLeft = V(-60, 0, -40), ArmRight = V(-60, 0, 40) }, 0.15f),
    ];

    [ProcessWide("The dances' state names: a fixed table, never written.")]
    private static readonly string[] danceStates = Enumerable.Range(1, moves.Length).Select(i => "Dance" + i).ToArray();

    public static int DanceCount => moves.Length;

    public override string Name => "Dances";
    public override string FirstState => "Idle";

    protected override Pose Step(AnimationController c)
    {
        var value = c.GetInt(index);
        var state = value == standIndex ? "Stand" : value <= 0 ? "Idle" : danceStates[(value - 1) % moves.Length];
        if (state != c.State) c.Enter(state);
        var t = c.StateTime;
        if (state == "Idle") return RunnerMotions.Idle(t);
        if (state == "Stand") return (place is null ? 0 : c.GetInt(place)) switch
        {
            1 => Applaud(t),
            2 => Wave(t),
            _ => Stand(t),
        };
        var move = moves[(value - 1) % moves.Length];
        var swing = 0.5f - 0.5f * MathF.Cos(2f * MathF.PI * move.Hertz * t);
        var pose = Pose.Lerp(move.From, move.To, swing);
        pose.BodyOffset += new Vector3(0f, move.Bounce * MathF.Abs(MathF.Sin(2f * MathF.PI * move.Hertz * t)), 0f);
        return pose;
    }

    // Second stands to the winner's right as the camera sees it, third to the left: each turns a
    // little towards the middle stand.
    private const float TurnToWinner = 16f;

    private static Pose Applaud(float t)
    {
        var clap = MathF.Abs(MathF.Sin(2f * MathF.PI * 2.2f * t));
        return new Pose
        {
            Body = new Vector3(4f, -TurnToWinner, 0f),
            Head = new Vector3(-8f, -TurnToWinner * 0.6f, 0f),
            ArmLeft = new Vector3(-55f, 0f, -4f + 26f * clap),
            ArmRight = new Vector3(-55f, 0f, 4f - 26f * clap),
            BodyOffset = new Vector3(0f, 0.03f * clap, 0f),
        };
    }

    private static Pose Wave(float t)
    {
        var wave = MathF.Sin(2f * MathF.PI * 1.6f * t);
        return new Pose
        {
            Body = new Vector3(0f, TurnToWinner, 4f * MathF.Sin(MathF.PI * t)),
            Head = new Vector3(-4f, TurnToWinner * 0.6f, 6f),
            ArmLeft = new Vector3(6f, 0f, -8f),
            ArmRight = new Vector3(-160f, 0f, 18f + 16f * wave),
        };
    }

    private static Pose Stand(float t)
    {
        var clap = MathF.Abs(MathF.Sin(2f * MathF.PI * 1.5f * t));
        return new Pose
        {
            ArmLeft = new Vector3(-70f, 0f, -25f * clap),
            ArmRight = new Vector3(-70f, 0f, 25f * clap),
            Head = new Vector3(-5f, 0f, 0f),
        };
    }
}
