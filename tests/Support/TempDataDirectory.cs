using Dunerush.Platform;

namespace Dunerush.Tests.Support;

/// <summary>
/// A fresh data directory for one test, with the storage and service state of a world that has just
/// started; removed afterwards.
/// </summary>
public sealed class TempDataDirectory : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("dunerush-test-").FullName;

    public TempDataDirectory()
    {
        Storage.DataDirectory = Path;
        Preferences.Reload();
        ResetServices();
    }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        ResetServices();
        Directory.Delete(Path, recursive: true);
    }

    private static void ResetServices()
    {
        Storage.BeforeReplace = null;
        Analytics.Reset();
        Social.Reset();
        Device.Reset();
    }
}
