using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The podium shown after a race: the runners on their stands by rank, dancing, with confetti for a win.</summary>
public class PodiumSetup : Component
{
    public const int StandIndex = 15;

    /// <summary>The controller's integer telling a runner which place it stands on, 0 for the winner, so each place strikes a pose of its own.</summary>
    public const string PlaceParameter = "PodiumPlace";

    /// <summary>One stand per finishing position, the winner's first.</summary>
    public Transform[] playerLocators = [];

    /// <summary>The motion set every runner gets on the podium.</summary>
    public MotionSet? controller;

    public SceneObject? particles;
    public AnimationController? anim;

    protected override void OnEnabled()
    {
        var manager = GameManager.instance!;
        var ranking = manager.playersSorted;
        for (var p = 0; p < playerLocators.Length && p < ranking.Count; p++)
        {
            var runner = ranking[p].PlayerObj!.Transform;
            runner.SetParent(playerLocators[p], keepWorldPose: false);
            runner.LocalPosition = Vector3.Zero;
            runner.LocalScale = Vector3.One;
            runner.EulerAngles = new Vector3(0f, 180f, 0f);
        }
        for (var p = 0; p < manager.players.Count && p < ranking.Count; p++)
        {
            anim = ranking[p].PlayerObj!.GetInChildren<AnimationController>();
            if (anim is null) continue;
            anim.Enabled = true;
            anim.Motions = controller;
            anim.SetInt("AnimatorIndex", p == 0 ? UserProfile.Instance.AnimationID : StandIndex);
            anim.SetInt(PlaceParameter, p);
        }
        particles?.SetEnabled(manager.isGameWon && !Motion.IsReduced);
    }
}
