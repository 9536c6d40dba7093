namespace Dunerush.Platform;

/// <summary>The systems whose conventions decide where the player's data is kept.</summary>
public enum DataPlatform
{
    /// <summary>Linux and the other Unix systems that follow the XDG base directories.</summary>
    Linux,
    Windows,
    MacOS,
}
