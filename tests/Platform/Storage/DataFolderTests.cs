/*
 * Fixes the folder DataFolder.Choose picks for the game's data on Linux, Windows and macOS. The
 * platform, the environment lookup and the home folder are all passed in as arguments, so the rows
 * for the three systems run side by side without touching the process's own variables. One theory
 * lists the expected path for each combination; the other covers the failure when no usable
 * variable and no home folder are left. Both turn their environment text into a lookup with the
 * Environment helper.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Storage;

public sealed class DataFolderTests
{
    // Environment as "NAME=value;NAME=value"; an empty value is a variable set to nothing.
    [Theory]
    [InlineData(DataPlatform.Linux, "", "/home/ann", "/home/ann/.local/share/dunerush")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=/data/ann", "/home/ann", "/data/ann/dunerush")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=/data/ann/", "/home/ann", "/data/ann/dunerush")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=/", "/home/ann", "/dunerush")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=data/ann", "/home/ann", "/home/ann/.local/share/dunerush")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=", "/home/ann", "/home/ann/.local/share/dunerush")]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=/data/ann", null, "/data/ann/dunerush")]
    [InlineData(DataPlatform.Linux, "APPDATA=/roaming", "/home/ann", "/home/ann/.local/share/dunerush")]
    [InlineData(DataPlatform.Linux, "DUNERUSH_DATA_DIR=/games/rush;XDG_DATA_HOME=/data/ann", "/home/ann", "/games/rush")]
    [InlineData(DataPlatform.Linux, "DUNERUSH_DATA_DIR=rush", "/home/ann", "rush")]
    [InlineData(DataPlatform.Linux, "DUNERUSH_DATA_DIR=", "/home/ann", "/home/ann/.local/share/dunerush")]
    [InlineData(DataPlatform.Windows, @"APPDATA=C:\Users\Ann\AppData\Roaming", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\Dunerush")]
    [InlineData(DataPlatform.Windows, @"APPDATA=D:\Roaming\", @"C:\Users\Ann", @"D:\Roaming\Dunerush")]
    [InlineData(DataPlatform.Windows, @"APPDATA=\\files\ann\Roaming", @"C:\Users\Ann", @"\\files\ann\Roaming\Dunerush")]
    [InlineData(DataPlatform.Windows, "", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\Dunerush")]
    [InlineData(DataPlatform.Windows, @"APPDATA=Roaming", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\Dunerush")]
    [InlineData(DataPlatform.Windows, @"XDG_DATA_HOME=C:\xdg", @"C:\Users\Ann", @"C:\Users\Ann\AppData\Roaming\Dunerush")]
    [InlineData(DataPlatform.Windows, @"DUNERUSH_DATA_DIR=E:\Rush;APPDATA=C:\Roaming", @"C:\Users\Ann", @"E:\Rush")]
    [InlineData(DataPlatform.MacOS, "", "/Users/ann", "/Users/ann/Library/Application Support/Dunerush")]
    [InlineData(DataPlatform.MacOS, "XDG_DATA_HOME=/data/ann", "/Users/ann/", "/Users/ann/Library/Application Support/Dunerush")]
    [InlineData(DataPlatform.MacOS, "DUNERUSH_DATA_DIR=/Volumes/Games/Rush", "/Users/ann", "/Volumes/Games/Rush")]
    public void EachSystemKeepsTheDataWhereItsConventionSaysUnlessTheGameIsToldOtherwise(DataPlatform platform, string environment, string? home, string expected)
    {
        // Paths are compared as exact text, so separators and letter case count: dunerush on
        // Linux, Dunerush elsewhere. A trailing separator is not doubled: "/data/ann/" gives
        // "/data/ann/dunerush" and "/" gives "/dunerush". A DUNERUSH_DATA_DIR value comes back as
        // written, with no game folder added, even when relative like "rush".
        Assert.Equal(expected, DataFolder.Choose(platform, DunerushGame.Names, Environment(environment), home));
    }

    [Theory]
    [InlineData(DataPlatform.Linux, "XDG_DATA_HOME=relative")]
    [InlineData(DataPlatform.Windows, @"APPDATA=Roaming")]
    [InlineData(DataPlatform.MacOS, "")]
    public void WithoutAHomeFolderToFallBackOnTheGameSaysHowToChooseOne(DataPlatform platform, string environment)
    {
        // An empty home counts as no home, the same as null.
        foreach (var home in new[] { null, "" })
        {
            var error = Assert.Throws<InvalidOperationException>(() => DataFolder.Choose(platform, DunerushGame.Names, Environment(environment), home));
            Assert.Contains("set DUNERUSH_DATA_DIR or pass --data-dir", error.Message);
        }
    }

    /// <summary>
    /// Within this class the bare name Environment means this method, not System.Environment.
    /// </summary>
    private static Func<string, string?> Environment(string pairs)
    {
        // Dropping empty entries makes "" an empty table instead of a pair with no value to index.
        // The limit of 2 splits at the first '=' alone, so "XDG_DATA_HOME=" yields an empty value.
        // A repeated name throws in ToDictionary.
        var variables = pairs.Split(';', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        // An unset name gives null while one set to nothing gives "", so the rows can tell the two
        // apart.
        return name => variables.GetValueOrDefault(name);
    }
}
