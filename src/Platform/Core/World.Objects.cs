/*
 * Carries objects and components from being added to being released, keeping the lists that the
 * frame's start, update and late update steps walk. ComponentAdded enters a component in those
 * lists and either creates it at once or holds it until the outermost Build ends. Destroying only
 * marks and queues; SettleDestroyed, run by EndFrame, LoadSceneNow and Shutdown, later runs the
 * disable and destroy steps and releases what was queued. The component lists stay in creation
 * order, and a released component leaves a null in its slot until they are compacted, so code
 * walking them must expect nulls.
 */
using System.Buffers;

namespace Dunerush.Platform;

// Objects and components: creation, the lifecycle queues, destruction at the end of the frame.
public sealed partial class World
{
    // ---- objects and components ----

    internal void AddObject(SceneObject obj) => roots.Add(obj);

    internal void RootRemoved(SceneObject obj) => roots.Remove(obj);

    internal void RootAdded(SceneObject obj) => roots.Add(obj);

    internal void ComponentAdded(Component component)
    {
        // Numbers only grow and components are only appended, which keeps the lists sorted by
        // Sequence; the binary search in Null depends on it.
        component.Sequence = ++sequence;
        all.Add(component);
        var steps = StepTable.Of(component.GetType());
        if (steps.Update) updaters.Add(component);
        if (steps.LateUpdate) lateUpdaters.Add(component);
        pendingStart.Add(component);
        for (var i = 0; i < systems.Count; i++) systems[i].ComponentAdded(component);
        // A component on an inactive object is left uncreated here; UpdateActivation creates it
        // when the object first becomes active.
        if (building > 0) pendingCreate.Add(component);
        else if (component.Object.IsEnabledInTree) Create(component);
    }

    /// <summary>
    /// A create step may itself call Build, whose end flushes this same list from the start and
    /// clears it. The Created check then keeps the component now being created from running twice,
    /// and the outer loop ends because the list is empty.
    /// </summary>
    private void FlushPendingCreate()
    {
        for (var i = 0; i < pendingCreate.Count; i++)
        {
            var c = pendingCreate[i];
            if (c.IsAlive && !c.Created && c.Object.IsEnabledInTree) Create(c);
        }
        pendingCreate.Clear();
    }

    private void Create(Component c)
    {
        // Set before OnCreate, so a change of activation made inside that step goes to
        // RefreshEnabled instead of creating the component again.
        c.Created = true;
        c.OnCreate();
        // Checked afresh because OnCreate may have destroyed or disabled the component, or already
        // caused it to be enabled.
        if (c.IsAlive && c.Enabled && c.Object.IsEnabledInTree && !c.EnabledActive)
        {
            c.EnabledActive = true;
            startsDue = true;
            c.OnEnabled();
        }
    }

    internal void RefreshEnabled(Component c)
    {
        // Before creation there is nothing to switch; Create reads the enabled state itself when
        // its turn comes.
        if (!c.Created) return;
        var shouldRun = c.Enabled && c.IsAlive && c.Object.IsEnabledInTree;
        if (shouldRun == c.EnabledActive) return;
        c.EnabledActive = shouldRun;
        // Switching on makes the next start pass scan pendingStart; switching off leaves a scan
        // that is already due in place.
        startsDue |= shouldRun;
        if (shouldRun) c.OnEnabled();
        else c.OnDisabled();
    }

    /// <summary>Applies a change of active-in-hierarchy to an object and its subtree.</summary>
    internal void UpdateActivation(SceneObject obj, bool activeInHierarchy)
    {
        if (obj.IsEnabledInTree == activeInHierarchy) return;
        obj.SetActiveInHierarchy(activeInHierarchy);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            if (activeInHierarchy && !c.Created)
            {
                // ComponentAdded may already have queued this component during the same build,
                // hence the search before adding.
                if (building > 0) { if (!pendingCreate.Contains(c)) pendingCreate.Add(c); }
                else Create(c);
            }
            else RefreshEnabled(c);
        }
        for (var i = 0; i < systems.Count; i++) systems[i].ActivationChanged(obj);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            // A child switched off itself stays inactive under an active parent: it gets false,
            // matches its present state and returns at once, leaving its subtree untouched.
            UpdateActivation(child, activeInHierarchy && child.IsEnabled);
        }
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.DestroyQueued) return;
        obj.MarkDestroyed();
        destroyQueue.Add(obj);
        for (var i = 0; i < systems.Count; i++) systems[i].ObjectDestroyed(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        componentDestroyQueue.Add(c);
        for (var i = 0; i < systems.Count; i++) systems[i].ComponentDestroyed(c);
    }

    /// <summary>Runs the disable and destroy steps of everything queued and lets it go.</summary>
    internal void SettleDestroyed()
    {
        // The outermost pass reuses two lists, so destroying allocates nothing once they have grown;
        // a pass started from inside a destroy step copies as before.
        var outer = !settling;
        settling = true;
        try
        {
            // Destroy steps can queue more objects or components. Each round copies and empties
            // the queues before running any step, so additions wait for the next round, and the
            // loop ends only when both are empty.
            while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
            {
                var objects = outer ? settlingObjects : new List<SceneObject>(destroyQueue.Count);
                objects.Clear();
                objects.AddRange(destroyQueue);
                destroyQueue.Clear();
                for (var i = 0; i < objects.Count; i++)
                {
                    var obj = objects[i];
                    // With a parent and its child both queued, settling the parent first also
                    // settles the child, whose own entry is then skipped.
                    if (obj.Settled) continue;
                    // The whole tree is disabled before any of it is destroyed, so OnDisabled
                    // steps run while the tree's other components have not yet had their destroy
                    // step from this call.
                    DisableTree(obj);
                    DestroyTree(obj);
                    if (obj.Transform.Parent is null) roots.Remove(obj);
                    obj.Transform.DetachFromParentForDestroy();
                }
                objects.Clear();
                var components = outer ? settlingComponents : new List<Component>(componentDestroyQueue.Count);
                components.Clear();
                components.AddRange(componentDestroyQueue);
                componentDestroyQueue.Clear();
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.EnabledActive) { c.EnabledActive = false; c.OnDisabled(); }
                    if (c.Created) c.OnDestroyed();
                    Release(c);
                    c.Owner?.RemoveComponent(c);
                }
                components.Clear();
                compactNeeded = true;
            }
        }
        finally
        {
            // An inner pass must leave the flag set, since the outer one is still walking the
            // shared lists.
            if (outer) settling = false;
        }
        if (compactNeeded)
        {
            compactNeeded = false;
            // RemoveAll keeps the order of what remains, so the lists stay sorted by Sequence.
            updaters.RemoveAll(static c => c is null);
            lateUpdaters.RemoveAll(static c => c is null);
            all.RemoveAll(static c => c is null);
        }
        Routines.Compact();
        Timers.Compact();
        Tweens.Compact();
    }

    // Index loops and pooled copies: a foreach over the read-only lists boxes an enumerator, and
    // obstacles are destroyed all race long.
    private void DisableTree(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnabledActive) { c.EnabledActive = false; c.OnDisabled(); }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) DisableTree(children[i].Object);
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.Settled = true;
        var components = Snapshot(obj.Components, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                var c = components[i];
                c.Destroyed = true;
                if (c.Created) c.OnDestroyed();
                Release(c);
            }
        }
        finally
        {
            // Only a rented array goes back; the empty one Snapshot gives for an empty list never
            // came from the pool. Clearing it stops the pool from holding on to destroyed
            // components.
            if (components.Length > 0) ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        var children = Snapshot(obj.Transform.Children, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++) DestroyTree(children[i].Object);
        }
        finally
        {
            if (children.Length > 0) ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>A copy of the list in a pooled array, since destroy steps may change the list itself.</summary>
    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        // The rented array may be longer than asked for, so callers must loop to count and not to
        // its Length.
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    /// <summary>
    /// Uses the same step table as ComponentAdded, so it clears just the lists the component was
    /// entered in. pendingStart is left alone, as RunStarts drops dead entries itself.
    /// </summary>
    private void Release(Component c)
    {
        var steps = StepTable.Of(c.GetType());
        if (steps.Update) Null(updaters, c);
        if (steps.LateUpdate) Null(lateUpdaters, c);
        Null(all, c);
        for (var i = 0; i < systems.Count; i++) systems[i].ComponentReleased(c);
    }

    private static void Null(List<Component?> list, Component c)
    {
        // Lists are in creation order, so a binary search on the sequence finds the slot.
        int lo = 0, hi = list.Count - 1;
        // With sequences 3, 7, 9, 12 and 9 sought, mid is 1 (7, too low), then 2, which matches. A
        // component not in the list leaves it unchanged.
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var probe = list[mid];
            if (probe is null)
            {
                // Slots already released this frame: fall back to a scan.
                var index = list.IndexOf(c);
                if (index >= 0) list[index] = null;
                return;
            }
            if (probe.Sequence == c.Sequence) { list[mid] = null; return; }
            if (probe.Sequence < c.Sequence) lo = mid + 1; else hi = mid - 1;
        }
    }

    /// <summary>Every live component of a type, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        // Released slots are null and fail the type test, so they need no check of their own.
        foreach (var c in all)
            if (c is T found && c.IsAlive) list.Add(found);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in all)
            if (c is T found && c.IsAlive) return found;
        return null;
    }

    /// <summary>Ends this world: every object is destroyed with its steps, and the world stops being current.</summary>
    public void Shutdown()
    {
        // Iterates over a copy because destroying may change roots. Systems are detached only
        // after the destroy steps have run, and the world stays current until the end, so those
        // steps can still use both.
        foreach (var root in roots.ToArray()) root.Destroy();
        SettleDestroyed();
        foreach (var system in systems) system.Detached();
        ClearCurrent(this);
    }
}
