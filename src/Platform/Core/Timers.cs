using System.Collections.Concurrent;
using System.Reflection;

namespace Dunerush.Platform;

/// <summary>Delayed and repeating calls of a component's operations by name, and delayed destruction, on scaled time.</summary>
internal sealed class Timers
{
    private sealed class Entry
    {
        public Component? Owner;
        public SceneObject? Doomed;
        public string? Method;
        public Action? Action;
        public double Due;
        public float Interval;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    private static readonly Predicate<Entry> spent = e => e.Cancelled;

    private readonly World world;
    private readonly List<Entry> entries = new();

    public Timers(World world) => this.world = world;

    public void Call(Component owner, string method, float delay, float interval)
    {
        var info = methods.GetOrAdd((owner.GetType(), method), static key => FindMethod(key.Item1, key.Item2))
            ?? throw new MissingMethodException($"{owner.GetType().Name} has no parameterless operation named \"{method}\".");
        entries.Add(new Entry
        {
            Owner = owner,
            Method = method,
            Action = info.CreateDelegate<Action>(owner),
            Due = world.ScaledTime + Math.Max(0f, delay),
            Interval = interval,
        });
    }

    public void DestroyLater(SceneObject obj, float delay) =>
        entries.Add(new Entry { Doomed = obj, Due = world.ScaledTime + Math.Max(0f, delay) });

    public void Cancel(Component owner, string? method)
    {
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
            if (entry.Interval > 0f) entry.Due += entry.Interval;
            else entry.Cancelled = true;
            entry.Action!();
        }
    }

    public void Compact() => entries.RemoveAll(spent);

    private static MethodInfo? FindMethod(Type type, string name)
    {
        for (var t = type; t is not null; t = t.BaseType)
        {
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null && method.ReturnType == typeof(void)) return method;
        }
        return null;
    }
}
