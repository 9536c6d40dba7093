using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The motion set of the people walking down the beach: an easy stroll, nothing else.</summary>
internal sealed class TrackWalkMotions : MotionSet
{
    public static readonly TrackWalkMotions Instance = new();

    public override string Name => "Beach walk";
    public override string FirstState => "Walk";

    // A runner's stride, slowed and softened.
    protected override Pose Step(AnimationController controller) => RunnerMotions.Run(controller.StateTime, 0.6f) * 0.55f;
}
