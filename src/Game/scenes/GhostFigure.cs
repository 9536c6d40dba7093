/*
 * Stands a ghost at a given position by building the shared figure with one material in every slot
 * and playing the runners' own motions on it.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The ghost: a runner's figure in one see-through colour, running, with no body or collider.</summary>
public static class GhostFigure
{
    public static readonly Color Tint = new(0.45f, 0.8f, 1f, 0.45f);

    [ProcessWide("The ghost's shared see-through material; renderers copy it before they change it.")]
    private static readonly Material glass = new("Ghost", Tint, transparent: true);

    public static SceneObject Build(Vector3 position)
    {
        var root = SceneObject.Create("Ghost");
        root.Transform.Position = position;
        // The root sits where a runner's own position would, FootDepth above the soles, so the
        // feet are built that far below it.
        Figure.Build(root.Transform, -RunnerTemplate.FootDepth, new Figure.Look(glass, glass, glass, glass, glass), glass);
        var anim = root.Add<AnimationController>();
        anim.Motions = RunnerTemplate.Motions;
        anim.SetFloat(RunnerTemplate.Forward, 1f);
        return root;
    }
}
