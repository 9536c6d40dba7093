/*
 * Pins down the order in which a world's frame runs and which systems its frame list must name.
 * One test reads the headless host's list as text, one puts in a list with host steps and follows
 * two frames, and one checks when a system or a list is refused. In the second, host steps and the
 * Recorder component write into one shared journal, so its entries show how the two interleave.
 */
using System.Collections;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

public sealed class FrameListTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void TheHeadlessFrameRunsThePhasesAndTheEngineSystemsInThisOrder()
    {
        Assert.Equal(
        [
            " 1. input: the pointer and the actions latched",
            " 2. after input: UiSystem",
            " 3. after input: AudioSystem",
            " 4. start steps",
            " 5. fixed steps on scaled time, then contact callbacks: PhysicsSystem",
            " 6. update steps",
            " 7. routines",
            " 8. delayed and repeating calls",
            " 9. tweens",
            "10. late update steps",
            "11. after movement: UiSystem",
            "12. after movement: VisibilitySystem",
            "13. end of frame: queued objects destroyed, then a requested scene loaded",
        ], host.World.Frame!.Describe());
    }

    /// <summary>Writes each step of its own, each routine resume and each delayed call into a journal.</summary>
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Assigned only after Add returns, which is early enough because OnStart, the first step
        /// to read it, waits for the first frame.
        /// </summary>
        public List<string> Journal = null!;

        protected internal override void OnStart()
        {
            Journal.Add("start");
            StartRoutine(Resumes());
            // The interval equals the host's default frame time of 1/60 second, so one call falls
            // due in each frame.
            CallRepeating(nameof(Due), 0f, 1f / 60f);
        }

        protected internal override void OnUpdate() => Journal.Add("update");
        protected internal override void OnLateUpdate() => Journal.Add("late");
        private void Due() => Journal.Add("delayed call");

        private IEnumerator Resumes()
        {
            while (true)
            {
                Journal.Add("routine");
                yield return null;
            }
        }
    }

    [Fact]
    public void AHostsStepsRunWhereItsListPlacesThemAroundTheWorldsPhases()
    {
        var journal = new List<string>();
        var world = host.World;
        world.UseFrame(FrameList.Standard(world,
            input: [FrameStep.Host("devices", () => journal.Add("devices"))],
            draw: [FrameStep.Host("draw", () => journal.Add("draw"))],
            output: [FrameStep.Host("sound", () => journal.Add("sound"))]));
        host.RegisterScene(0, () => SceneObject.Create("recorder").Add<Recorder>().Journal = journal);
        host.LoadScene(0);

        host.Step();
        // A routine runs to its first wait the moment it starts.
        Assert.Equal(["devices", "start", "routine", "update", "delayed call", "late", "draw", "sound"], journal);
        journal.Clear();
        host.Step();
        // The start step is gone, and the routine now resumes in its own phase after update; in
        // the first frame it ran inside OnStart and so came before update.
        Assert.Equal(["devices", "update", "routine", "delayed call", "late", "draw", "sound"], journal);
        Assert.Equal("devices", world.Frame!.Steps[0].Name);
        Assert.Equal("sound", world.Frame.Steps[^1].Name);
    }

    private sealed class Stepping : WorldSystem
    {
        /// <summary>
        /// Overriding a frame step is what makes a system take part in the frame, even when the
        /// body is empty.
        /// </summary>
        protected internal override void FixedStep(float dt) { }
    }

    private sealed class Listening : WorldSystem
    {
        protected internal override void ComponentAdded(Component component) { }
    }

    [Fact]
    public void ASystemThatTakesPartInTheFrameMustBeNamedByTheList()
    {
        var world = host.World;
        // Made on first use, it would run wherever it happened to be made.
        var refused = Assert.Throws<InvalidOperationException>(() => world.System<Stepping>());
        Assert.Contains("Stepping", refused.Message);
        // A system that only listens takes no part in the frame and may come at any time.
        Assert.NotNull(world.System<Listening>());

        // A world whose host has not built its list yet makes systems as they are asked for.
        var bare = new World();
        var stepping = bare.System<Stepping>();
        // Stepping already exists in this world but the standard list does not name it, hence the
        // refusal. The list built next names it after PhysicsSystem, and the fixed steps run it in
        // that place.
        Assert.Throws<ArgumentException>(() => bare.UseFrame(FrameList.Standard(bare)));
        bare.UseFrame(FrameList.Build(bare, [bare.System<UiSystem>(), bare.System<AudioSystem>(), bare.System<PhysicsSystem>(), stepping, bare.System<VisibilitySystem>()]));
        Assert.Contains(bare.Frame!.Describe(), line => line.EndsWith("contact callbacks: PhysicsSystem, Stepping"));
        // A list serves the world it was built for; another world refuses it.
        Assert.Throws<ArgumentException>(() => world.UseFrame(bare.Frame));
        // No host owns this world, so the test shuts it down itself.
        bare.Shutdown();
    }
}
