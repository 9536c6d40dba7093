using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// A short horizontal swipe played on the pointer, one step a frame: press, two frames of movement
/// over <see cref="Length"/> pixels, release, as a finger would make it. Keys and gamepads start one through <see cref="PointerState.PlaySwipe"/>.
/// </summary>
public sealed class KeySwipe
{
    public const float Length = 120f;

    private int step = -1;
    private Vector2 start;
    private float sign;

    public bool IsPlaying => step >= 0;

    /// <summary>Begins a swipe from <paramref name="from"/>, to the right when <paramref name="right"/>, else to the left.</summary>
    public void Start(Vector2 from, bool right)
    {
        start = from;
        sign = right ? 1f : -1f;
        step = 0;
    }

    /// <summary>Feeds this frame's part of the swipe to the pointer.</summary>
    public void Feed(PointerState pointer)
    {
        var end = start + new Vector2(sign * Length, 0f);
        switch (step)
        {
            case 0: pointer.Press(start); break;
            case 1: pointer.Move(Vector2.Lerp(start, end, 0.5f)); break;
            case 2: pointer.Move(end); break;
            case 3: pointer.Release(end); break;
            default: return;
        }
        step = step == 3 ? -1 : step + 1;
    }
}
