/*
 * Checks the file store's two promises: a write replaces a file whole or leaves it as it was, and
 * the default data directory follows the environment. The write tests use the BeforeReplace hook,
 * which receives the temporary file's path just before the swap, either to note that path or to
 * throw in place of a failing disk. The directory tests change real environment variables, so they
 * save the old values first and put them back in a finally block.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Platform.Storage;

// This folder's namespace is also called Storage; the name here means the engine's file store.
using Storage = Dunerush.Platform.Storage;

/// <summary>
/// Environment variables belong to the whole process, and xUnit does not run tests of one
/// collection at the same time as each other.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class StorageTests
{
    [Fact]
    public void AWriteThatFailsBeforeTheReplaceLeavesTheOldFileWholeAndNoTemporaryFile()
    {
        using var dir = new TempDataDirectory();
        var path = dir.File("save.bin");
        World.Services.Storage.WriteAllText(path, "old contents");
        string? temp = null;
        World.Services.Storage.BeforeReplace = t =>
        {
            temp = t;
            throw new IOException("disk unplugged");
        };

        // Storage passes the failure on to its caller; the preference store, by contrast, keeps it
        // to itself.
        Assert.Throws<IOException>(() => World.Services.Storage.WriteAllText(path, "new contents, much longer than the old"));

        Assert.Equal("old contents", File.ReadAllText(path));
        Assert.NotNull(temp);
        // The temporary file must sit beside its target, because a rename can swap files in one
        // step only within one file system.
        Assert.Equal(dir.Path, System.IO.Path.GetDirectoryName(temp));
        Assert.Equal(["save.bin"], Directory.GetFiles(dir.Path).Select(System.IO.Path.GetFileName));
    }

    [Fact]
    public void AWriteReplacesTheWholeFileAndLeavesNoTemporaryFile()
    {
        using var dir = new TempDataDirectory();
        var path = dir.File("save.bin");
        World.Services.Storage.WriteAllText(path, "a long first version of the file");
        // The second text is shorter on purpose: writing over the old file in place could leave
        // the tail of the long one behind.
        World.Services.Storage.WriteAllText(path, "short");

        Assert.Equal("short", File.ReadAllText(path));
        Assert.Single(Directory.GetFiles(dir.Path));
    }

    [Fact]
    public void WritesGoOnAfterAFailureAFileInTheTemporaryNameAndAVanishedFolder()
    {
        using var dir = new TempDataDirectory();
        var folder = dir.File("saves");
        var path = System.IO.Path.Combine(folder, "save.bin");
        string? temp = null;
        // Here the hook just records the temporary name, for the test to occupy afterwards.
        World.Services.Storage.BeforeReplace = t => temp = t;
        World.Services.Storage.WriteAllText(path, "first");

        // A file of someone else's that took the temporary name is left alone.
        var taken = temp!;
        File.WriteAllText(taken, "not ours");
        World.Services.Storage.WriteAllText(path, "second");
        Assert.Equal(("second", "not ours"), (File.ReadAllText(path), File.ReadAllText(taken)));
        File.Delete(taken);

        World.Services.Storage.BeforeReplace = _ => throw new IOException("disk unplugged");
        Assert.Throws<IOException>(() => World.Services.Storage.WriteAllText(path, "lost"));
        World.Services.Storage.BeforeReplace = null;
        // A failed write must leave nothing behind that blocks the next one.
        World.Services.Storage.WriteAllText(path, "third");
        Assert.Equal("third", File.ReadAllText(path));

        Directory.Delete(folder, recursive: true);
        // The folder is gone, so the write has to create it again before it can place its file.
        World.Services.Storage.WriteAllText(path, "fourth");
        Assert.Equal("fourth", File.ReadAllText(path));
        Assert.Equal(["save.bin"], Directory.GetFiles(folder).Select(System.IO.Path.GetFileName));
    }

    // "~" stands for a home folder that exists: the system ignores a home that does not.
    [Theory]
    [InlineData("/data/override", "/xdg", "/data/override")]
    [InlineData("", "/xdg", "/xdg/dunerush")]
    [InlineData(null, "/xdg", "/xdg/dunerush")]
    [InlineData(null, "relative/xdg", "~/.local/share/dunerush")]
    [InlineData(null, "", "~/.local/share/dunerush")]
    [InlineData(null, null, "~/.local/share/dunerush")]
    public void TheDataDirectoryIsTheOverrideElseTheXdgDataHomeElseUnderHome(string? overridden, string? xdg, string expected)
    {
        using var home = new TempDataDirectory();
        var saved = new Dictionary<string, string?>();
        // Null is saved for a variable that was not set, and setting null removes it again, so the
        // finally block restores both cases.
        foreach (var name in new[] { DunerushGame.Names.DataDirVariable, "XDG_DATA_HOME", "HOME" })
            saved[name] = Environment.GetEnvironmentVariable(name);
        try
        {
            Environment.SetEnvironmentVariable(DunerushGame.Names.DataDirVariable, overridden);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            Environment.SetEnvironmentVariable("HOME", home.Path);

            // Unlike DataFolder.Choose, this reads the process's own environment, hence the real
            // variables set above. An empty or relative XDG_DATA_HOME counts as unset, and an
            // empty override falls through to the next choice.
            Assert.Equal(expected.Replace("~", home.Path), Storage.DefaultDataDirectory(DunerushGame.Names));
        }
        finally
        {
            foreach (var (name, value) in saved) Environment.SetEnvironmentVariable(name, value);
        }
    }

    [Fact]
    public void ARelativeOverrideIsTakenFromTheWorkingDirectory()
    {
        var saved = Environment.GetEnvironmentVariable(DunerushGame.Names.DataDirVariable);
        try
        {
            Environment.SetEnvironmentVariable(DunerushGame.Names.DataDirVariable, "run-data");
            // The relative value is made absolute here, whereas DataFolder.Choose hands "rush"
            // back as it stands.
            Assert.Equal(System.IO.Path.Combine(Environment.CurrentDirectory, "run-data"), Storage.DefaultDataDirectory(DunerushGame.Names));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DunerushGame.Names.DataDirVariable, saved);
        }
    }
}
