namespace Dunerush.Platform;

/// <summary>Where each system keeps an application's data, chosen from the environment alone.</summary>
public static class DataFolder
{
    public static DataPlatform Current =>
        OperatingSystem.IsWindows() ? DataPlatform.Windows : OperatingSystem.IsMacOS() ? DataPlatform.MacOS : DataPlatform.Linux;

    /// <summary>
    /// The variable <see cref="AppNames.DataDirVariable"/> when set (as it is given: a relative one is
    /// the caller's to resolve), else, for the names ("Dunerush", "dunerush"), on Linux
    /// <c>$XDG_DATA_HOME/dunerush</c> or <c>HOME/.local/share/dunerush</c>, on Windows
    /// <c>%APPDATA%\Dunerush</c> or <c>USERPROFILE\AppData\Roaming\Dunerush</c>, on macOS
    /// <c>HOME/Library/Application Support/Dunerush</c>. A relative <c>XDG_DATA_HOME</c> or
    /// <c>APPDATA</c> is ignored, as the conventions say. Paths are joined with the separator of
    /// <paramref name="platform"/>, not of the system this runs on.
    /// </summary>
    /// <param name="environment">Reads an environment variable; null or empty when it is not set.</param>
    /// <param name="home">The user's home folder; null or empty when there is none.</param>
    /// <exception cref="InvalidOperationException">The folder depends on a home folder and there is none.</exception>
    public static string Choose(DataPlatform platform, AppNames names, Func<string, string?> environment, string? home)
    {
        var overridden = environment(names.DataDirVariable);
        if (!string.IsNullOrEmpty(overridden)) return overridden;
        switch (platform)
        {
            case DataPlatform.Windows:
                var appData = environment("APPDATA");
                if (IsRooted(platform, appData)) return Join(platform, appData!, names.Title);
                return Join(platform, Home(home, names), "AppData", "Roaming", names.Title);
            case DataPlatform.MacOS:
                return Join(platform, Home(home, names), "Library", "Application Support", names.Title);
            default:
                var xdg = environment("XDG_DATA_HOME");
                if (IsRooted(platform, xdg)) return Join(platform, xdg!, names.FileName);
                return Join(platform, Home(home, names), ".local", "share", names.FileName);
        }
    }

    // A missing home folder comes back empty; a relative path would land under the working directory.
    private static string Home(string? home, AppNames names) => string.IsNullOrEmpty(home)
        ? throw new InvalidOperationException($"No home folder to keep the game's data in: set {names.DataDirVariable} or pass --data-dir.")
        : home;

    private static bool IsRooted(DataPlatform platform, string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        if (platform != DataPlatform.Windows) return path[0] == '/';
        // A drive letter and its root (C:\), or a share (\\server\share).
        return (path.Length >= 3 && char.IsAsciiLetter(path[0]) && path[1] == ':' && path[2] is '\\' or '/')
            || path.StartsWith(@"\\", StringComparison.Ordinal);
    }

    private static string Join(DataPlatform platform, string first, params string[] rest)
    {
        var separator = platform == DataPlatform.Windows ? '\\' : '/';
        // "C:\" and "/" keep their root: trimming leaves "C:" and "", and the separator comes back below.
        var path = platform == DataPlatform.Windows ? first.TrimEnd('\\', '/') : first.TrimEnd('/');
        foreach (var part in rest) path += separator + part;
        return path;
    }
}
