using System.Reflection;

namespace Dunerush.Desktop;

/// <summary>The version the build was made as (Version in Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>For example "1.0.0"; the build's source revision, when it records one, is left out.</summary>
    public static string Number { get; } = Read();

    /// <summary>The line --version prints.</summary>
    public static string Line => $"Dunerush {Number}";

    private static string Read()
    {
        var text = typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? throw new InvalidOperationException("The program was built without a version.");
        var plus = text.IndexOf('+');
        return plus < 0 ? text : text[..plus];
    }
}
