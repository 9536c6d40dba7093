/*
 * Holds one list of entries, each a named call on a component or a delayed destroy of a scene
 * object, and fires them from Tick once scaled time reaches their due time. Call and DestroyLater
 * append pooled entries, while Cancel and Tick only flag the ones that are over. Compact later
 * removes the flagged entries and returns them to the pool; it shifts positions, so it must not
 * run while Tick is walking the list.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Dunerush.Platform;

/// <summary>Delayed and repeating calls of a component's operations by name, and delayed destruction, on scaled time.</summary>
internal sealed class Timers
{
    private sealed class Entry
    {
        /// <summary>
        /// A queued entry has either Owner, with Method and Action, or Doomed alone.
        /// </summary>
        public Component? Owner;
        public SceneObject? Doomed;
        public string? Method;
        public Action<Component>? Action;
        public double Due;
        public float Interval;
        /// <summary>
        /// Also set when an entry has fired for the last time or its object is gone; it marks the
        /// entry for Compact.
        /// </summary>
        public bool Cancelled;
    }

    // One call per kind of component and operation, taking the component: a delegate bound to each
    // component would be made anew at every scheduling.
    [ProcessWide("The operations a component type offers to delayed calls: a fact of the type, found once per type for every world.")]
    private static readonly ConcurrentDictionary<(Type, string), Action<Component>?> methods = new();
    // Entries and room for a crowded race, made with the world: each bot and twister keeps a
    // repeating call, and every blow-away and log's hit schedules a destroy. Beyond it they grow.
    internal const int Room = 64;
    private readonly World world;
    private readonly List<Entry> entries;
    // Spent entries are kept for the next calls.
    private readonly RecordPool<Entry> spare;

    public Timers(World world, int room = Room)
    {
        this.world = world;
        spare = new RecordPool<Entry>(room, static () => new Entry());
        entries = new List<Entry>(room);
    }

    public void Call(Component owner, string method, float delay, float interval)
    {
        // A failed lookup is cached as null, so a wrong name throws at every call without another
        // search.
        var call = methods.GetOrAdd((owner.GetType(), method), static key => FindCall(key.Item1, key.Item2))
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no parameterless operation named \"{method}\".");
        var entry = Take();
        entry.Owner = owner;
        entry.Method = method;
        entry.Action = call;
        entry.Due = world.ScaledTime + Math.Max(0f, delay);
        entry.Interval = interval;
        entries.Add(entry);
    }

    public void DestroyLater(SceneObject obj, float delay)
    {
        var entry = Take();
        entry.Doomed = obj;
        entry.Due = world.ScaledTime + Math.Max(0f, delay);
        entries.Add(entry);
    }

    private Entry Take()
    {
        // Only these two fields need a reset: Compact has cleared the references and both callers
        // set Due.
        var entry = spare.Take();
        entry.Cancelled = false;
        entry.Interval = 0f;
        return entry;
    }

    public void Cancel(Component owner, string? method)
    {
        // A null method cancels every call of the owner. Flagging leaves the list intact, so a
        // call made by Tick may cancel others or itself.
        foreach (var entry in entries)
            if (entry.Owner == owner && (method is null || entry.Method == method)) entry.Cancelled = true;
    }

    public bool IsPending(Component owner, string method)
    {
        foreach (var entry in entries)
            if (!entry.Cancelled && entry.Owner == owner && entry.Method == method) return true;
        return false;
    }

    public void Tick()
    {
        // Entries added by the calls below lie past this count and wait for the next Tick, even
        // with zero delay.
        var count = entries.Count;
        for (var i = 0; i < count; i++)
        {
            var entry = entries[i];
            if (entry.Cancelled) continue;
            if (entry.Owner is { IsAlive: false } || entry.Doomed is { IsAlive: false })
            {
                entry.Cancelled = true;
                continue;
            }
            if (world.ScaledTime + World.TimeSlack < entry.Due) continue;
            if (entry.Doomed is not null)
            {
                entry.Cancelled = true;
                entry.Doomed.Destroy();
                continue;
            }
            // Settled before the call, so a cancel made inside it holds. The next due time builds
            // on the old one, so late frames cause no drift: due 1.0 with interval 0.5, ticked at
            // 1.7, calls once and becomes due at 1.5, so the next Tick calls again.
            if (entry.Interval > 0f) entry.Due += entry.Interval;
            else entry.Cancelled = true;
            entry.Action!(entry.Owner!);
        }
    }

    /// <summary>Sweeps the spent entries, keeping the order of the rest.</summary>
    public void Compact()
    {
        // Survivors move down over the gaps: of A, a spent B and C, C moves to index 1 and the
        // last slot is cut.
        var kept = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            var entry = entries[i];
            if (!entry.Cancelled)
            {
                entries[kept++] = entry;
                continue;
            }
            // Cleared so that a pooled entry does not keep its component or object reachable.
            entry.Owner = null;
            entry.Doomed = null;
            entry.Method = null;
            entry.Action = null;
            spare.Return(entry);
        }
        entries.RemoveRange(kept, entries.Count - kept);
    }

    private static Action<Component>? FindCall(Type type, string name)
    {
        if (FindMethod(type, name) is not { } method) return null;
        var open = typeof(Timers).GetMethod(nameof(OpenCall), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(method.DeclaringType!);
        return (Action<Component>)open.Invoke(null, [method])!;
    }

    // An open delegate dispatches as a call on the component would, overrides included.
    private static Action<Component> OpenCall<T>(MethodInfo method) where T : Component
    {
        var call = method.CreateDelegate<Action<T>>();
        return component => call((T)component);
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only component classes and their bases come here, and Component keeps their methods.")]
    [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Only component classes and their bases come here, and Component keeps their methods.")]
    private static MethodInfo? FindMethod(Type type, string name)
    {
        // Walking up the bases one class at a time also finds their private methods, which a
        // single lookup on the derived type would miss. A match that returns a value is passed
        // over and the search goes on upwards.
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null && method.ReturnType == typeof(void)) return method;
        }
        return null;
    }
}
