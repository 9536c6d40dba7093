/*
 * Finds embedded text by scanning the manifest names of the registered assemblies, so an assembly
 * must go through Register before Exists or LoadText can see its resources.
 */
using System.Reflection;

namespace Dunerush.Platform;

/// <summary>
/// Built-in text resources, embedded in the game's assemblies and named by their path without
/// extension (for example "DataFiles/UserData").
/// </summary>
public static class Resources
{
    [ProcessWide("The assemblies that carry built-in resources; registered once, read by every world.")]
    private static readonly List<Assembly> assemblies = new();

    public static void Register(Assembly assembly)
    {
        // Find takes this same lock, so the list cannot change during a scan.
        lock (assemblies)
            if (!assemblies.Contains(assembly)) assemblies.Add(assembly);
    }

    public static bool Exists(string name) => Find(name) is not null;

    public static string LoadText(string name)
    {
        var (assembly, resource) = Find(name) ?? throw new KeyNotFoundException($"Unknown resource \"{name}\".");
        using var stream = assembly.GetManifestResourceStream(resource)!;
        // Decodes as UTF-8 unless a byte-order mark says otherwise.
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static (Assembly, string)? Find(string name)
    {
        // Names must match exactly, case included; if two assemblies share one, the first
        // registered wins.
        lock (assemblies)
            foreach (var assembly in assemblies)
                foreach (var resource in assembly.GetManifestResourceNames())
                    if (resource == name) return (assembly, resource);
        return null;
    }
}
