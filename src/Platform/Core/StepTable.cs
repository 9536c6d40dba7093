/*
 * Uses reflection to tell whether a component class has its own OnUpdate or OnLateUpdate, and
 * caches the pair of answers per type so later lookups skip the search.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Dunerush.Platform;

/// <summary>Which per-frame steps a component class overrides, so the frame walks only those.</summary>
internal readonly record struct StepTable(bool Update, bool LateUpdate)
{
    [ProcessWide("Which lifecycle steps each component type declares: a fact of the type, found once per type for every world.")]
    private static readonly ConcurrentDictionary<Type, StepTable> cache = new();

    public static StepTable Of(Type type) => cache.GetOrAdd(type, static t => new StepTable(
        Overrides(t, nameof(Component.OnUpdate)),
        Overrides(t, nameof(Component.OnLateUpdate))));

    /// <summary>
    /// The lookup finds the most derived match, so an override in a class between the type and
    /// Component counts too.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "Only component classes come here, and Component keeps their methods.")]
    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!.DeclaringType != typeof(Component);
}
