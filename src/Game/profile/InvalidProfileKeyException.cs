namespace Dunerush.Gameplay;

/// <summary>A missing or malformed profile key: start-up cannot go on.</summary>
public sealed class InvalidProfileKeyException(string problem) : Exception(
    $"Cannot start: {problem}. Set {ProfileKey.EnvironmentVariable} or the build property " +
    $"{ProfileKey.BuildSetting} to exactly {ProfileKey.Length} ASCII characters.");
