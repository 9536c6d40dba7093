using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Dunerush.Desktop;

/// <summary>
/// The language the player's system speaks, as a locale name for the game to match: on Linux and
/// macOS the first of LC_ALL, LC_MESSAGES and LANG that is set (the order the C library honours),
/// on macOS without them the first of the user's preferred languages, on Windows the user's display
/// language. Null when none is found; the game then speaks English.
/// </summary>
internal static class SystemLanguage
{
    public static string? Find()
    {
        try
        {
            if (OperatingSystem.IsWindows()) return WindowsDisplayLanguage();
            return FromEnvironment(Environment.GetEnvironmentVariable) ?? (OperatingSystem.IsMacOS() ? MacPreferredLanguage() : null);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            return null;
        }
    }

    /// <summary>The locale the variables name: the first of LC_ALL, LC_MESSAGES and LANG that is set and not empty.</summary>
    public static string? FromEnvironment(Func<string, string?> variable)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
            if (variable(name) is { Length: > 0 } value) return value;
        return null;
    }

    /// <summary>The first language of the output of "defaults read -g AppleLanguages": ( "de-DE", "en-US" ).</summary>
    public static string? FirstAppleLanguage(string output)
    {
        // One entry a line, quoted unless it is letters and dashes alone.
        foreach (var line in output.Split('\n'))
        {
            var entry = line.Trim().TrimEnd(',').Trim('"');
            if (entry.Length > 0 && entry != "(" && entry != ")") return entry;
        }
        return null;
    }

    private static string? MacPreferredLanguage()
    {
        using var process = Process.Start(new ProcessStartInfo("defaults", ["read", "-g", "AppleLanguages"]) { RedirectStandardOutput = true, RedirectStandardError = true });
        if (process is null) return null;
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return process.ExitCode == 0 ? FirstAppleLanguage(output) : null;
    }

    private const uint LanguageNames = 0x8;

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode, SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetUserPreferredUILanguages(uint flags, out uint count, [Out] char[]? buffer, ref uint length);

    // The user's display languages come as names one after another, each ended by a zero: the first is the one in use.
    private static string? WindowsDisplayLanguage()
    {
        uint length = 0;
        if (!GetUserPreferredUILanguages(LanguageNames, out _, null, ref length) || length == 0) return null;
        var buffer = new char[length];
        if (!GetUserPreferredUILanguages(LanguageNames, out _, buffer, ref length)) return null;
        var first = new string(buffer).Split('\0')[0];
        return first.Length > 0 ? first : null;
    }
}
