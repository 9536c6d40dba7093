using System.Reflection;
using System.Text;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The profile cipher key: configuration, never source. The environment variable wins over the
/// build setting, so a player or a test can read a profile written by another build.
/// </summary>
public static class ProfileKey
{
    public const string EnvironmentVariable = "DUNERUSH_PROFILE_KEY";
    public const string BuildSetting = "DunerushProfileKey";
    public const int Length = 32;

    [ProcessWide("The profile's cipher key comes from the build's setting or the environment once per process, before any world starts.")]
    private static byte[]? configured;

    // A test's own key, for its thread and the threads it starts; every other thread keeps the configured one.
    [ProcessWide("A test seam: the profile key a test gave, for the flow of threads that set it and the threads it starts.")]
    private static readonly AsyncLocal<byte[]?> used = new();

    /// <summary>The 32 key bytes; resolved and checked once, on first use.</summary>
    internal static byte[] Bytes => used.Value ?? (configured ??= FromText(Configured()));

    /// <summary>Throws <see cref="InvalidProfileKeyException"/> now rather than at the first save.</summary>
    public static void Require() => _ = Bytes;

    /// <summary>
    /// Test seam: use this key text instead of the configured one on this thread and the threads it
    /// starts (null goes back to the configured one, read afresh).
    /// </summary>
    internal static void Use(string? text)
    {
        used.Value = text is null ? null : FromText(text);
        if (text is null) configured = null;
    }

    private static string? Configured()
    {
        var fromEnvironment = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(fromEnvironment)) return fromEnvironment;
        return typeof(ProfileKey).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == BuildSetting)?.Value;
    }

    /// <summary>Checks a key text; the message names where the key comes from, never the key itself.</summary>
    internal static byte[] FromText(string? text)
    {
        if (string.IsNullOrEmpty(text))
            throw new InvalidProfileKeyException("no profile key is configured");
        if (text.Length != Length)
            throw new InvalidProfileKeyException($"the profile key has {text.Length} characters, not {Length}");
        if (!Ascii.IsValid(text))
            throw new InvalidProfileKeyException("the profile key holds a character that is not ASCII");
        return Encoding.UTF8.GetBytes(text);
    }
}
