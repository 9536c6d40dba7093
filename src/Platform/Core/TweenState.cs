using System.Numerics;

namespace Dunerush.Platform;

/// <summary>The state of one tween; callers hold a <see cref="Tween"/> handle.</summary>
internal sealed class TweenState
{
    public Transform Target = null!;
    public TweenProperty Property;
    public Vector4 From;
    public Vector4 To;
    public float Duration;
    public float Delay;
    public float Elapsed;
    public Ease Ease = Ease.OutQuad;
    public bool BackAndForth;
    public bool Reversed;
    public bool Begun;
    public bool IsFrom;
    public bool Done;
    public int Generation;
}
