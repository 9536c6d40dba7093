namespace Dunerush.Platform;

/// <summary>
/// The names an application's data goes by, which the host gives the engine: <see cref="Title"/>
/// names its data folder on Windows and macOS, <see cref="FileName"/> on Linux and in its lock
/// file, and, upper-cased, the environment variable that moves the folder elsewhere.
/// </summary>
public sealed record AppNames(string Title, string FileName)
{
    /// <summary>The environment variable that, when set, is the data folder.</summary>
    public string DataDirVariable => FileName.ToUpperInvariant() + "_DATA_DIR";

    /// <summary>The file in the data folder whose lock says a copy of the application is using it.</summary>
    public string LockFileName => FileName + ".lock";
}
