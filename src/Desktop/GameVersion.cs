using System.Reflection;

namespace Dunerush.Desktop;

/// <summary>The version the build was made as (Version in Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>For example "1.0.0"; the build's source revision, when it records one, is left out.</summary>
    public static string Number { get; } = Read();

    /// <summary>The configuration the build was made in ("Release", "Debug").</summary>
    public static string Configuration { get; } = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Release";

    /// <summary>
    /// The line --version prints: "Dunerush 1.0.0", and for a build not made for release its
    /// configuration too ("Dunerush 1.0.0 (Debug build)"), so the two are never taken for each other.
    /// </summary>
    public static string Line => Configuration == "Release" ? $"Dunerush {Number}" : $"Dunerush {Number} ({Configuration} build)";

    private static string Read()
    {
        var text = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? throw new InvalidOperationException("The program was built without a version.");
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }
}
