using System.Reflection;
using System.Runtime.CompilerServices;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// What a long run watches between races: live objects, the engine's per-frame lists, the bodies
/// in the physics simulation, the handlers on every static event, and the managed heap.
/// </summary>
internal static class LongPlayCensus
{
    /// <summary>Every static field of the game and the engine that holds handlers (a delegate, an event's or an event's own handler list), by "Type.field".</summary>
    public static readonly FieldInfo[] StaticHandlers = FindStaticHandlers(typeof(GameManager).Assembly, typeof(World).Assembly);

    /// <summary>Every field of the game's per-world statics that holds handlers: what the static events of its design forward to.</summary>
    public static readonly FieldInfo[] WorldHandlers = typeof(GameWorld).GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
        .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType) || f.FieldType == typeof(HandlerList)).ToArray();

    public static Dictionary<string, int> Subscribers()
    {
        var counts = new Dictionary<string, int>();
        foreach (var field in StaticHandlers) counts[field.DeclaringType!.Name + "." + field.Name] = Count(field.GetValue(null));
        foreach (var field in WorldHandlers) counts["GameWorld." + field.Name] = Count(field.GetValue(GameWorld.Current));
        return counts;
    }

    private static int Count(object? handlers) => handlers switch
    {
        Delegate d => d.GetInvocationList().Length,
        HandlerList list => list.Count,
        _ => 0,
    };

    private static FieldInfo[] FindStaticHandlers(params Assembly[] assemblies)
    {
        var found = new List<FieldInfo>();
        foreach (var assembly in assemblies)
            foreach (var type in assembly.GetTypes())
            {
                // Lambda caches the compiler makes hold one delegate each for good; they are not subscriptions.
                if (type.ContainsGenericParameters || type.IsDefined(typeof(CompilerGeneratedAttribute))) continue;
                foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(Delegate).IsAssignableFrom(field.FieldType) || field.FieldType == typeof(HandlerList)) found.Add(field);
            }
        return found.ToArray();
    }

    public static int KeptObjects(World world) => world.Roots.Where(r => r.KeptAcrossLoads).Sum(r => Count(r.Transform));

    private static int Count(Transform t)
    {
        var n = 1;
        for (var i = 0; i < t.ChildCount; i++) n += Count(t.GetChild(i));
        return n;
    }

    /// <summary>
    /// Bodies in the physics simulation itself, so one left behind by a destroyed collider shows; the
    /// ones the physics keeps for reuse are held by nothing and are not counted.
    /// </summary>
    public static int SimulatedBodies(World world)
    {
        var physics = world.FindSystem<PhysicsSystem>() ?? throw new InvalidOperationException("The world has no physics.");
        return physics.LiveSimulationBodies;
    }

    /// <summary>Weak handles on every object and component of the scenes not kept across loads.</summary>
    // Not inlined, so no hidden local of the caller keeps a scene object alive.
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static List<WeakReference> SceneHandles(World world)
    {
        var handles = new List<WeakReference>();
        foreach (var root in world.Roots)
            if (!root.KeptAcrossLoads) AddHandles(root.Transform, handles);
        return handles;
    }

    private static void AddHandles(Transform t, List<WeakReference> into)
    {
        into.Add(new WeakReference(t.Object));
        foreach (var c in t.Object.Components) into.Add(new WeakReference(c));
        for (var i = 0; i < t.ChildCount; i++) AddHandles(t.GetChild(i), into);
    }

    /// <summary>The handles whose target is still in memory after a full collection (made here unless the caller has just made one), named for a failure message.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static List<string> StillAlive(List<WeakReference> handles, bool collect = true)
    {
        if (collect)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        return handles.Where(h => h.IsAlive).Select(h => h.Target switch
        {
            SceneObject o => "object " + o.Name,
            Component c => c.GetType().Name + " on " + c.Owner?.Name,
            var other => other?.GetType().Name ?? "",
        }).ToList();
    }

    /// <summary>The managed heap after a full collection.</summary>
    public static long ManagedBytes() => GC.GetTotalMemory(forceFullCollection: true);
}
