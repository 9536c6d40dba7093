/*
 * Checks which renderers the cameras see, when an object is told it has left every view, how
 * points map onto the picture and which camera is shown. The visibility pass runs as the host
 * steps, so a test places cameras and boxes, steps, moves something and steps again; a change made
 * and undone between two steps would go unnoticed. ViewWatcher sits beside the renderer on each
 * box and counts the reports.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Rendering;

/// <summary>Counts its object's reports of leaving every view.</summary>
public sealed class ViewWatcher : Component
{
    /// <summary>
    /// A running total that is not reset, so a second exit in the same test reads as 2.
    /// </summary>
    public int Left;
    protected internal override void OnLeftAllViews() => Left++;
}

public sealed class VisibilityTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// The rotation is left alone, so the camera looks along +z from the given position until a
    /// test turns it.
    /// </summary>
    private static Camera MakeCamera(Vector3 position, string name = "Camera")
    {
        var camera = SceneObject.Create(name).Add<Camera>();
        camera.Transform.Position = position;
        return camera;
    }

    /// <summary>
    /// The watcher must share an object with the renderer, because the report goes to the
    /// components of the renderer's own object.
    /// </summary>
    private static ViewWatcher MakeBox(Vector3 position)
    {
        var obj = SceneObject.Create("Box");
        obj.Transform.Position = position;
        obj.Add<MeshRenderer>().Mesh = Mesh.Cube;
        return obj.Add<ViewWatcher>();
    }

    [Fact]
    public void AnObjectMadeOutOfViewAndNeverSeenIsNeverReported()
    {
        MakeCamera(Vector3.Zero);
        var behind = MakeBox(new Vector3(0, 0, -10));
        host.Step(5);
        // Moves from one unseen place to another: a report needs an earlier sighting, not just a
        // change of position.
        behind.Transform.Position = new Vector3(50, 0, -20);
        host.Step(5);
        Assert.Equal(0, behind.Left);
        Assert.False(behind.Object.Get<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void AnObjectSeenThenMovedOutIsReportedOnceAndAgainAfterComingBack()
    {
        MakeCamera(Vector3.Zero);
        var box = MakeBox(new Vector3(0, 0, 10));
        host.Step();
        Assert.True(box.Object.Get<MeshRenderer>()!.IsVisible);
        box.Transform.Position = new Vector3(0, 0, -10);
        // Five frames out of view still give one report, since it marks the change and not the
        // state.
        host.Step(5);
        Assert.Equal(1, box.Left);

        box.Transform.Position = new Vector3(0, 0, 10);
        // This step lets the pass see the box again; without it the box would go from out of view
        // to out of view and the second report would not come.
        host.Step();
        box.Transform.Position = new Vector3(0, 0, -10);
        host.Step(3);
        Assert.Equal(2, box.Left);
    }

    [Fact]
    public void AParentMovingCarriesItsChildsRendererOutOfView()
    {
        MakeCamera(Vector3.Zero);
        var parent = SceneObject.Create("Parent");
        var child = MakeBox(Vector3.Zero);
        // Dropping the world pose leaves the child at local zero, exactly on its parent. From here
        // on only the parent moves, so the pass has to notice a change the child's own local
        // position does not show.
        child.Transform.SetParent(parent.Transform, keepWorldPose: false);
        parent.Transform.Position = new Vector3(0, 0, 10);
        host.Step();
        parent.Transform.Position = new Vector3(0, 0, -10);
        host.Step();
        Assert.Equal(1, child.Left);
    }

    [Fact]
    public void LeavingOneCameraWhileAnotherStillSeesItIsNotLeavingEveryView()
    {
        MakeCamera(Vector3.Zero, "Front");
        var back = MakeCamera(new Vector3(0, 0, 40), "Back");
        // Turned half round at z = 40, this camera looks back down -z towards the first one, so a
        // box between the two is in front of both.
        back.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 180, 0));
        var box = MakeBox(new Vector3(0, 0, 10));
        host.Step();
        // Still in front of the back camera, behind the front one.
        box.Transform.Position = new Vector3(0, 0, -5);
        host.Step();
        Assert.Equal(0, box.Left);
        Assert.True(box.Object.Get<MeshRenderer>()!.IsVisible);

        // Now 20 units ahead of each camera but 50 to the side, far outside both pictures.
        box.Transform.Position = new Vector3(50, 0, 20);
        host.Step();
        Assert.Equal(1, box.Left);
    }

    [Fact]
    public void SwitchingTheOnlyCameraOffLeavesEveryView()
    {
        var camera = MakeCamera(Vector3.Zero);
        var box = MakeBox(new Vector3(0, 0, 10));
        host.Step();
        // The box stays where it is; losing the last camera that saw it counts as leaving.
        camera.Object.SetEnabled(false);
        host.Step();
        Assert.Equal(1, box.Left);
    }

    [Fact]
    public void ADestroyedObjectIsNotReported()
    {
        MakeCamera(Vector3.Zero);
        var box = MakeBox(new Vector3(0, 0, 10));
        host.Step();
        box.Object.Destroy();
        // The count sits in a plain field, so it can still be read after the object is gone. Two
        // steps cover the frame of the destruction and a full pass after it.
        host.Step(2);
        Assert.Equal(0, box.Left);
    }

    [Fact]
    public void AReportReachesOnlyTheEnabledComponentsOfTheRenderersObject()
    {
        MakeCamera(Vector3.Zero);
        var box = MakeBox(new Vector3(0, 0, 10));
        var asleep = box.Object.Add<ViewWatcher>();
        asleep.Enabled = false;
        host.Step();
        box.Transform.Position = new Vector3(0, 0, -10);
        host.Step();
        Assert.Equal(1, box.Left);
        Assert.Equal(0, asleep.Left);
    }

    /// <summary>
    /// At 10 units a view 60° high reaches 10 · tan 30°, about 5.8, above and below the axis, so y
    /// = 4 is inside and y = -30 well outside. The box counts as seen by its bounds, not its
    /// centre, which matters close to the planes.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 0f, 10f, true)]    // right of centre, inside a portrait view 60° high at 10 units
    [InlineData(0f, 4f, 10f, true)]
    [InlineData(0f, 0f, 399f, true)]
    [InlineData(0f, 0f, 402f, false)]    // past the far plane
    [InlineData(0f, 0f, 0.1f, false)]    // nearer than the near plane (the cube reaches 0.6)
    [InlineData(30f, 0f, 10f, false)]
    [InlineData(0f, -30f, 10f, false)]
    public void TheViewIsAFrustumAlongTheCamerasForwardAxis(float x, float y, float z, bool seen)
    {
        MakeCamera(Vector3.Zero);
        var box = MakeBox(new Vector3(x, y, z));
        // Shrunk to a tenth, the cube at z = 0.1 ends at 0.15 and stays short of the near plane;
        // at full size it would cross the plane and be seen.
        if (z < 1f) box.Transform.LocalScale = new Vector3(0.1f);
        host.Step();
        Assert.Equal(seen, box.Object.Get<MeshRenderer>()!.IsVisible);
    }

    [Fact]
    public void PlusXIsOnTheRightAndPlusYAtTheTopOfThePicture()
    {
        var camera = MakeCamera(Vector3.Zero);
        // Viewport positions have 0.5 at the centre, x growing to the right and y growing
        // downwards, which is why the higher point gives the smaller y. Z is the distance ahead of
        // the camera.
        var right = camera.WorldToViewport(new Vector3(3, 0, 10));
        var up = camera.WorldToViewport(new Vector3(0, 3, 10));
        Assert.True(right.X > 0.5f, $"x was {right.X}");
        Assert.Equal(0.5f, right.Y, 3);
        Assert.True(up.Y < 0.5f, $"y was {up.Y}");
        Assert.Equal(10f, right.Z, 3);

        // Turned to look down +x, the old forward (+z) is now on the left.
        camera.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 90, 0));
        Assert.True(camera.WorldToViewport(new Vector3(10, 0, 3)).X < 0.5f);
    }

    [Fact]
    public void TheShownCameraIsTheEnabledOneOfHighestPriorityWithoutATarget()
    {
        var low = MakeCamera(Vector3.Zero, "Low");
        var high = MakeCamera(Vector3.Zero, "High");
        high.Priority = 5;
        var preview = MakeCamera(Vector3.Zero, "Preview");
        preview.Priority = 10;
        preview.Target = new RenderTarget("Preview", 64, 64);
        // No step runs between these changes, so ActiveCamera must answer for the state at the
        // moment it is read. Preview has the highest priority but draws into a target, which rules
        // it out.
        Assert.Same(high, World.Current.System<VisibilitySystem>().ActiveCamera);
        high.Enabled = false;
        Assert.Same(low, World.Current.System<VisibilitySystem>().ActiveCamera);
        // Switching off the whole object rules a camera out just as switching off the component
        // does; with none left the answer is null.
        low.Object.SetEnabled(false);
        Assert.Null(World.Current.System<VisibilitySystem>().ActiveCamera);
    }

    [Fact]
    public void ThePassAllocatesNothingOnceWarm()
    {
        MakeCamera(Vector3.Zero);
        var boxes = new List<ViewWatcher>();
        for (var i = 0; i < 200; i++) boxes.Add(MakeBox(new Vector3(i % 20 - 10, 0, i)));
        // The first frames may allocate while lists grow to size, so they run before the measuring
        // starts.
        host.Step(3);
        var system = host.World.System<VisibilitySystem>();
        // Counts this thread's allocations alone, so tests running on other threads do not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            boxes[i].Transform.Position += new Vector3(0, 0, 0.5f);
            // Called directly instead of through a step, so that the rest of the frame's work
            // stays out of the measurement. Moving a box each time gives the pass a changed
            // position to deal with, and that move must not allocate either.
            system.AfterLateUpdate();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void EachCameraListsWhatItSawInCreationOrderAndNeverARendererOrEmitterLetGo()
    {
        var front = MakeCamera(Vector3.Zero, "Front");
        var aside = MakeCamera(new Vector3(100, 0, 0), "Aside");
        var near = MakeBox(new Vector3(0, 0, 10)).Object.Get<MeshRenderer>()!;
        // Behind both cameras, so it must appear in neither list.
        MakeBox(new Vector3(0, 0, -10));
        var far = MakeBox(new Vector3(0, 0, 30)).Object.Get<MeshRenderer>()!;
        var side = MakeBox(new Vector3(100, 0, 10)).Object.Get<MeshRenderer>()!;
        var sparks = SceneObject.Create("Sparks").Add<ParticleEmitter>();
        var smoke = SceneObject.Create("Smoke").Add<ParticleEmitter>();
        host.Step();
        var visibility = host.World.System<VisibilitySystem>();
        // Gathers by foreach what the pass recorded for a camera, giving a list that can be
        // compared in order.
        List<MeshRenderer> Seen(Camera camera)
        {
            var seen = new List<MeshRenderer>();
            foreach (var renderer in visibility.SeenBy(camera)) seen.Add(renderer);
            return seen;
        }
        List<ParticleEmitter> Emitters()
        {
            var live = new List<ParticleEmitter>();
            foreach (var emitter in visibility.LiveEmitters) live.Add(emitter);
            return live;
        }
        Assert.Equal([near, far], Seen(front));
        Assert.Equal([side], Seen(aside));
        Assert.Equal([sparks, smoke], Emitters());

        // Let go at the end of the frame, after the pass: their slots stand empty until the next one.
        near.Object.Destroy();
        sparks.Object.Destroy();
        host.Step();
        Assert.Equal([far], Seen(front));
        Assert.Equal([smoke], Emitters());
        aside.Enabled = false;
        // The list is filled by the pass, so a step has to run before the switched-off camera's
        // list is checked.
        host.Step();
        Assert.Empty(Seen(aside));
    }
}
