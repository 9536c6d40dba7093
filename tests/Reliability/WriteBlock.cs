using Dunerush.Platform;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// Ways to make a data folder refuse writes, each undone by disposing. Root ignores permissions, so
/// the ways that always work put something in the way; the read-only way is offered only where
/// permissions do stop this process.
/// </summary>
internal sealed class WriteBlock : IDisposable
{
    public const string FileInPlace = "the folder is moved away and a file stands in its place";
    public const string DiskFull = "the disk fills up before the new file replaces the old";
    public const string ReadOnly = "the folder and its files are read-only";

    private readonly Action undo;

    /// <summary>Where the files that were in the folder are while the block lasts.</summary>
    public string FilesNowIn { get; }

    private WriteBlock(string filesNowIn, Action undo)
    {
        FilesNowIn = filesNowIn;
        this.undo = undo;
    }

    public static WriteBlock On(string folder, string way)
    {
        switch (way)
        {
            case FileInPlace:
                var away = folder + ".away";
                Directory.Move(folder, away);
                File.WriteAllText(folder, "not a folder");
                return new WriteBlock(away, () =>
                {
                    File.Delete(folder);
                    Directory.Move(away, folder);
                });
            case DiskFull:
                World.Services.Storage.BeforeReplace = _ => throw new IOException("No space left on device");
                return new WriteBlock(folder, () => World.Services.Storage.BeforeReplace = null);
            case ReadOnly:
                var files = Directory.GetFiles(folder);
                foreach (var file in files) SetMode(file, UnixFileMode.UserRead);
                SetMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
                return new WriteBlock(folder, () =>
                {
                    SetMode(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                    foreach (var file in files) SetMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                });
            default:
                throw new ArgumentException($"No way to block writes called \"{way}\".", nameof(way));
        }
    }

    /// <summary>Whether a read-only folder stops this process (it does not stop root).</summary>
    public static bool PermissionsHold { get; } = ProbePermissions();

    public void Dispose() => undo();

    /// <summary>Sets a file's or folder's permissions; Windows has none of these.</summary>
    public static void SetMode(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, mode);
    }

    private static bool ProbePermissions()
    {
        if (OperatingSystem.IsWindows()) return false;
        var probe = Directory.CreateTempSubdirectory("dunerush-probe-").FullName;
        try
        {
            SetMode(probe, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            try
            {
                File.WriteAllText(Path.Combine(probe, "x"), "");
                return false;
            }
            catch (UnauthorizedAccessException)
            {
                return true;
            }
        }
        finally
        {
            SetMode(probe, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.Delete(probe, recursive: true);
        }
    }
}
