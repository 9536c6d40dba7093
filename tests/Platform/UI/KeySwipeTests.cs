/*
 * Checks that an arrow-key swipe reaches the game as ordinary pointer input: a press, two drags
 * and a release, one a frame. The first test feeds a KeySwipe into the pointer by hand before each
 * step; the second hands the swipe to the pointer, which plays it as the host steps. In both, a
 * SwipeReader logs what the pointer shows during its update, and the log is compared line by line.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

public class KeySwipeTests
{
    private sealed class SwipeReader : Component
    {
        public readonly List<string> Seen = new();

        protected internal override void OnUpdate()
        {
            // At most one line is logged a frame and none while the pointer is idle, so a
            // six-frame run leaves a four-line log.
            if (World.Current.Pointer.PressedThisFrame) Seen.Add($"press {World.Current.Pointer.Position}");
            else if (World.Current.Pointer.ReleasedThisFrame) Seen.Add($"release {World.Current.Pointer.Position}");
            else if (World.Current.Pointer.Down) Seen.Add($"drag {World.Current.Pointer.Position}");
        }
    }

    [Theory]
    [InlineData(true, 390f)]
    [InlineData(false, 150f)]
    public void AnArrowKeySwipeIsAPressAShortDragAndAReleaseOnThePointer(bool right, float endX)
    {
        using var host = new HeadlessHost();
        var reader = SceneObject.Create("Steering").Add<SwipeReader>();
        var swipe = new KeySwipe();
        swipe.Start(new Vector2(270f, 480f), right);
        for (var frame = 0; frame < 6; frame++)
        {
            if (swipe.IsPlaying) swipe.Feed(host.World.Pointer);
            host.Step();
        }
        // The swipe covers 120 units, half of them in each drag: to the right 270, 330, 390.
        var middle = (270f + endX) / 2f;
        Assert.Equal([$"press {new Vector2(270, 480)}", $"drag {new Vector2(middle, 480)}", $"drag {new Vector2(endX, 480)}", $"release {new Vector2(endX, 480)}"], reader.Seen);
        Assert.False(swipe.IsPlaying);
    }

    [Fact]
    public void ASwipePlayedOnThePointerStartsNextFrameKeepsItsLineWhileTheMouseMovesAndWaitsForAHeldPointer()
    {
        using var host = new HeadlessHost();
        var reader = SceneObject.Create("Steering").Add<SwipeReader>();
        host.World.Pointer.PlaySwipe(new Vector2(270f, 480f), right: false);
        for (var frame = 0; frame < 6; frame++)
        {
            host.PointerMove(10f + frame, 20f);
            host.Step();
        }
        Assert.Equal([$"press {new Vector2(270, 480)}", $"drag {new Vector2(210, 480)}", $"drag {new Vector2(150, 480)}", $"release {new Vector2(150, 480)}"], reader.Seen);

        // A finger already down keeps the pointer: no swipe starts under it.
        reader.Seen.Clear();
        host.PointerDown(100f, 100f);
        host.Step();
        host.World.Pointer.PlaySwipe(new Vector2(270f, 480f), right: true);
        host.Step(5);
        Assert.False(host.World.Pointer.SwipePlaying);
        Assert.Equal($"press {new Vector2(100, 100)}", reader.Seen[0]);
        // The prefix stops after the x value, as the separator Vector2 prints depends on the
        // culture.
        Assert.All(reader.Seen.Skip(1), line => Assert.StartsWith("drag <100", line));
    }
}
