using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

/// <summary>
/// Worlds share nothing, so state that outlives them must say why. Every static field of the engine,
/// the game and the window that can change (one that can be assigned, or that holds an object whose
/// state can change) carries <see cref="ProcessWideAttribute"/> with its reason.
/// </summary>
public sealed class StaticStateTests
{
    public static TheoryData<string> Assemblies => new() { "Dunerush.Platform", "Dunerush.Game", "dunerush" };

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryMutableStaticSaysWhyItIsProcessWide(string assemblyName)
    {
        var unmarked = MutableStatics(Assembly.Load(assemblyName))
            .Where(f => Mark(f) is null)
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name} ({f.FieldType.Name})")
            .ToList();
        Assert.True(unmarked.Count == 0, "Static state with no [ProcessWide] reason:\n  " + string.Join("\n  ", unmarked));
    }

    [Theory]
    [MemberData(nameof(Assemblies))]
    public void EveryReasonIsASentence(string assemblyName)
    {
        var vague = MutableStatics(Assembly.Load(assemblyName))
            .Select(f => (Field: f, Why: Mark(f)?.Why))
            .Where(m => m.Why is not null && m.Why.Trim().Length < 12)
            .Select(m => $"{m.Field.DeclaringType!.FullName}.{m.Field.Name}: \"{m.Why}\"");
        Assert.Empty(vague);
    }

    [Fact]
    public void TheRuleSeesWhatItShould()
    {
        // The rule itself, on types made for it: an assignable field, a read-only collection and a
        // read-only immutable record count; constants, strings and plain values held read-only do not.
        var found = MutableStatics(typeof(Sample)).Select(f => f.Name).Order().ToArray();
        Assert.Equal(["cache", "counter", "names", "settable"], found);
    }

    private static class Sample
    {
#pragma warning disable CS0169, CS0414, CS0649, IDE0044, IDE0051 // fields read only by the rule above
        private const int Limit = 3;
        private static int counter;
        private static readonly string title = "x";
        private static readonly int size = 4;
        private static readonly Fixed point = new(1, 2);
        private static readonly string[] names = ["a"];
        private static readonly ConcurrentDictionary<int, string> cache = new();
        private static readonly Action noop = () => { };
        private static readonly Settable settable = new();
#pragma warning restore CS0169, CS0414, CS0649, IDE0044, IDE0051
    }

    private sealed record Fixed(int X, int Y);

    private sealed class Settable
    {
        public int Value { get; set; }
    }

    private static ProcessWideAttribute? Mark(FieldInfo field)
    {
        if (field.GetCustomAttribute<ProcessWideAttribute>() is { } onField) return onField;
        // A static auto-property's backing field takes the property's mark.
        var name = field.Name;
        if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal))
        {
            var property = field.DeclaringType!.GetProperty(name[1..name.IndexOf('>')], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic);
            return property?.GetCustomAttribute<ProcessWideAttribute>();
        }
        return null;
    }

    private static IEnumerable<FieldInfo> MutableStatics(Assembly assembly) => assembly.GetTypes().SelectMany(MutableStatics);

    private static IEnumerable<FieldInfo> MutableStatics(Type type)
    {
        // Lambda caches and state machines the compiler writes are its business, not state of ours.
        if (type.IsDefined(typeof(CompilerGeneratedAttribute), false) || type.Name.StartsWith('<')) yield break;
        foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (field.IsLiteral) continue;
            if (!field.IsInitOnly || !Immutable(field.FieldType, [])) yield return field;
        }
    }

    // A value held read-only cannot change when its type is a value type (a read-only static struct
    // is copied on every use) or a class whose fields are all read-only and immutable in turn.
    private static bool Immutable(Type type, HashSet<Type> seen)
    {
        // What these hold lives outside their fields: in each flow of execution or each thread.
        if (type.IsGenericType && type.GetGenericTypeDefinition() is var open && (open == typeof(AsyncLocal<>) || open == typeof(ThreadLocal<>))) return false;
        if (type.IsValueType || type.IsEnum || type.IsPointer) return true;
        if (type == typeof(string) || type == typeof(object) || typeof(Delegate).IsAssignableFrom(type)
            || typeof(Type).IsAssignableFrom(type) || typeof(Encoding).IsAssignableFrom(type)) return true;
        if (type.IsArray || type.IsInterface || type.IsAbstract) return false;
        if (!seen.Add(type)) return true;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!field.IsInitOnly || !Immutable(field.FieldType, seen)) return false;
        return true;
    }
}
