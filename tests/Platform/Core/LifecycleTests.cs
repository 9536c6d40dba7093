/*
 * Specifies when components receive their steps as objects are created, switched on and off,
 * destroyed and carried across scene loads, and how lookups walk the object tree. Most tests
 * register a scene build, load it, step the host and compare the journal that Probe components
 * write. Loading runs the create and enable steps, while start and the later steps wait for a
 * frame, so many tests clear the journal in between to look at one stage alone.
 */
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost host = new();

    /// <summary>
    /// The journal is static and outlives each test, so entries from an earlier test would
    /// otherwise show up in this one.
    /// </summary>
    public LifecycleTests() => Probe.Journal.Clear();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Meant to be called inside a scene build. The label is set after Add, and only a build holds
    /// the create and enable steps back long enough for them to write it.
    /// </summary>
    private static Probe MakeProbe(string label, Transform? parent = null)
    {
        var probe = SceneObject.Create(label, parent).Add<Probe>();
        probe.Label = label;
        return probe;
    }

    [Fact]
    public void StepsRunInTheDocumentedOrderAndInCreationOrder()
    {
        host.RegisterScene(0, () => { MakeProbe("a"); MakeProbe("b"); });
        host.LoadScene(0);
        // Labels are set after Add, so creation steps inside a build see them only because the build holds them back.
        Assert.Equal(new[] { "a.create", "a.enable", "b.create", "b.enable" }, Probe.Journal);
        Probe.Journal.Clear();
        host.Step();
        // Create and enable ran as a pair for each object, but from here on a whole phase finishes
        // for all objects before the next one begins.
        Assert.Equal(new[] { "a.start", "b.start", "a.update", "b.update", "a.late", "b.late" }, Probe.Journal);
        Probe.Journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a.update", "b.update", "a.late", "b.late" }, Probe.Journal);
    }

    [Fact]
    public void InactiveObjectsWaitForTheirFirstActivation()
    {
        SceneObject parent = null!;
        host.RegisterScene(0, () =>
        {
            parent = SceneObject.Create("parent");
            MakeProbe("child", parent.Transform);
            // Switched off while the build still holds the child's steps back, so the child
            // receives none of them, not even create. Its own flag stays on; only its state in the
            // tree is off.
            parent.SetEnabled(false);
        });
        host.LoadScene(0);
        host.Step(2);
        Assert.Empty(Probe.Journal);
        Assert.False(parent.Find("child")!.IsEnabledInTree);
        Assert.True(parent.Find("child")!.IsEnabled);

        parent.SetEnabled(true);
        // Outside a build, activation runs create and enable at once, before any frame. Start
        // still waits for the next step.
        Assert.Equal(new[] { "child.create", "child.enable" }, Probe.Journal);
        host.Step();
        Assert.Equal(new[] { "child.create", "child.enable", "child.start", "child.update", "child.late" }, Probe.Journal);

        Probe.Journal.Clear();
        parent.SetEnabled(false);
        host.Step();
        Assert.Equal(new[] { "child.disable" }, Probe.Journal);
    }

    [Fact]
    public void ADisabledComponentNeitherStartsNorUpdates()
    {
        Probe probe = null!;
        // Unlike an inactive object, a disabled component on an active object does get its create
        // step; enable and start wait until it is switched on.
        host.RegisterScene(0, () => { probe = MakeProbe("p"); probe.Enabled = false; });
        host.LoadScene(0);
        host.Step(2);
        Assert.Equal(new[] { "p.create" }, Probe.Journal);
        probe.Enabled = true;
        host.Step();
        Assert.Equal(new[] { "p.create", "p.enable", "p.start", "p.update", "p.late" }, Probe.Journal);
    }

    [Fact]
    public void ASubclassStepReplacesTheBaseStepOfTheSameKind()
    {
        host.RegisterScene(0, () => SceneObject.Create("r").Add<ReplacingProbe>().Label = "r");
        host.LoadScene(0);
        host.Step();
        Assert.Contains("r.own-update", Probe.Journal);
        Assert.DoesNotContain("r.update", Probe.Journal);
        Assert.Contains("r.late", Probe.Journal);
    }

    [Fact]
    public void DestroyIsSeenAtOnceButSettledAtTheEndOfTheFrameWithChildren()
    {
        Probe parent = null!;
        host.RegisterScene(0, () => { parent = MakeProbe("parent"); MakeProbe("child", parent.Transform); });
        host.LoadScene(0);
        host.Step();
        Probe.Journal.Clear();

        var child = parent.Object.Find("child")!;
        // Marks the object and its children dead at once but runs none of their steps. Code that
        // holds a reference must therefore check that it is alive, even within the same frame.
        parent.Object.Destroy();
        Assert.False(parent.Object.IsAlive);
        Assert.False(child.IsAlive);
        Assert.False(parent.Alive());
        Assert.Empty(Probe.Journal);

        host.Step();
        // No update or late step comes first, and the whole tree is disabled before any of it is
        // destroyed, parent ahead of child in both rounds.
        Assert.Equal(new[] { "parent.disable", "child.disable", "parent.destroy", "child.destroy" }, Probe.Journal);
        Assert.DoesNotContain(host.World.Roots, r => r.Name == "parent");
    }

    [Fact]
    public void DestroyDuringUpdateStopsLaterStepsOfTheSameFrame()
    {
        host.RegisterScene(0, () =>
        {
            // Must be created before the victim: updates run in creation order, so the kill comes
            // before the victim's own update. The victim has started by then, because all starts
            // precede all updates.
            var killer = SceneObject.Create("killer").Add<Killer>();
            killer.Victim = MakeProbe("victim").Object;
        });
        host.LoadScene(0);
        host.Step();
        // Skips the victim's create and enable entries, written while the scene loaded.
        Assert.Equal(new[] { "victim.start", "victim.disable", "victim.destroy" }, Probe.Journal.Skip(2));
    }

    private sealed class Killer : Component
    {
        public SceneObject? Victim;
        protected internal override void OnUpdate() => Victim?.Destroy();
    }

    [Fact]
    public void SceneLoadKeepsPersistentObjectsAndDestroysTheRest()
    {
        host.RegisterScene(0, () => { MakeProbe("kept").Object.KeepAcrossLoads(); MakeProbe("scene0"); });
        host.RegisterScene(1, () => MakeProbe("scene1"));
        host.LoadScene(0);
        host.Step();
        Probe.Journal.Clear();

        // Only records the request. The old scene runs one more full frame, and the switch happens
        // at its end, with the old objects destroyed before the new scene is built.
        host.World.RequestScene(1);
        Assert.Equal(0, host.World.ActiveScene);
        host.Step();
        Assert.Equal(1, host.World.ActiveScene);
        // The kept object is neither disabled nor enabled again by the load.
        Assert.Equal(new[] { "kept.update", "scene0.update", "kept.late", "scene0.late", "scene0.disable", "scene0.destroy", "scene1.create", "scene1.enable" }, Probe.Journal);
        Assert.Equal(new[] { "kept", "scene1" }, host.World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void QuitReachesEveryLiveComponentInCreationOrder()
    {
        host.RegisterScene(0, () => { MakeProbe("a"); MakeProbe("b"); });
        host.LoadScene(0);
        host.Step();
        Probe.Journal.Clear();
        host.Quit();
        Assert.Equal(new[] { "a.quit", "b.quit" }, Probe.Journal);
    }

    [Fact]
    public void AddingToADestroyedObjectNamesTheObject()
    {
        var obj = SceneObject.Create("gone");
        obj.Destroy();
        // No frame has run since Destroy, so the refusal does not wait for the destruction to be
        // settled.
        var error = Assert.Throws<InvalidOperationException>(() => obj.Add<Probe>());
        Assert.Contains("\"gone\"", error.Message);
    }

    [Fact]
    public void LookupsSearchSelfAncestorsAndChildrenDepthFirst()
    {
        var root = SceneObject.Create("root");
        var panel = SceneObject.Create("ScrollPanel_Dress", root.Transform);
        var content = SceneObject.Create("MainContent", panel.Transform);
        var deep = content.Add<Counter>();
        var sibling = SceneObject.Create("Other", root.Transform).Add<Counter>();
        var rootProbe = root.Add<Probe>();

        Assert.Same(content, root.Find("ScrollPanel_Dress/MainContent"));
        Assert.Null(root.Find("ScrollPanel_Dress/Missing"));
        Assert.Null(root.Find("Nothing"));
        // Depth first means the Counter two levels down under the first child is found before the
        // one directly on the second child.
        Assert.Same(deep, root.GetInChildren<Counter>());
        Assert.Same(rootProbe, content.GetInParents<Probe>());
        // The search upwards begins with the object itself, so content finds its own Counter,
        // whereas Get on panel ignores the one its child carries.
        Assert.Same(deep, content.GetInParents<Counter>());
        Assert.Null(panel.Get<Counter>());
        Assert.Equal(new[] { deep, sibling }, root.GetAllInChildren<Counter>());
    }

    [Fact]
    public void LayersAreLimitedToThirtyTwo()
    {
        var obj = SceneObject.Create("o");
        obj.Layer = 31;
        Assert.Equal(31, obj.Layer);
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
    }
}
