/*
 * Checks on disk what a launch of the game does to a player's progress when the data folder holds
 * something awkward. A test first lays out the folder (a rewritten profile, a directory in the
 * profile's place, a link), then starts a GameRun on it, plays or writes a little, and reads the
 * files back, mostly after the run is disposed. World.Services belongs to the running game, so it
 * is used inside the run's using block. xUnit makes a new instance for each case, which gives each
 * case its own temporary folder. Log capture starts before the launch, so lines written while
 * loading are seen too.
 */
using System.Text;
using System.Xml.Linq;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Reliability;

using Game = Dunerush.Gameplay.Game;

/// <summary>
/// Faults that cost a returning player progress (level 4, 301 coins): profiles an editor or a sync
/// tool rewrote, a profile that did not load, a kill between the saves of a race's end, and the
/// game's diagnostics files turned into links to the player's other files. Each case starts the
/// real game headless on the folder.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class ProgressFaultTests : IDisposable
{
    /// <summary>
    /// The game's folder sits one level below the temporary one, leaving room beside it for files
    /// that are not the game's: the player's notes and the snapshots of the kill test. The folder
    /// itself is not created here, so a test that plants a file in it before the launch must create
    /// it first.
    /// </summary>
    private readonly string folder = Path.Combine(Directory.CreateTempSubdirectory("dunerush-progress-").FullName, "data");
    private string Parent => Path.GetDirectoryName(folder)!;
    private string ProfilePath => Path.Combine(folder, UserProfile.userDataXMLName);

    /// <summary>
    /// xUnit calls this after each case. Removing the parent takes the data folder, the snapshots
    /// and the notes with it.
    /// </summary>
    public void Dispose()
    {
        Directory.Delete(Parent, recursive: true);
    }

    /// <summary>
    /// Works by exact text replacement on the default profile. If the default's CoinValue line is
    /// ever written differently, nothing is replaced and the coins stay at the default, so the
    /// tests that expect 301 fail.
    /// </summary>
    private static string ProfileXml(int coins) =>
        Resources.LoadText(UserProfile.DefaultResource).Replace("<CoinValue value=\"100\" />", $"<CoinValue value=\"{coins}\" />");

    private static byte[] Concat(byte[] mark, byte[] text) => [.. mark, .. text];

    /// <summary>
    /// Byte order marks, which editors put in front of a text to tell its encoding.
    /// </summary>
    private static readonly byte[] Utf8Mark = [0xEF, 0xBB, 0xBF], Utf16LeMark = [0xFF, 0xFE], Utf16BeMark = [0xFE, 0xFF];

    /// <summary>
    /// Hands over just the names, which show up as the case names. The bytes are built by the
    /// function behind a name, inside the running test.
    /// </summary>
    public static TheoryData<string> Rewritten() => new(rewrites.Keys);

    // The player's profile as editors and sync tools write it back.
    private static readonly Dictionary<string, Func<byte[]>> rewrites = new()
    {
        ["cipher text after a UTF-8 mark"] = () => Concat(Utf8Mark, Encoding.ASCII.GetBytes(DataEncryptor.Encrypt(ProfileXml(301)))),
        ["cipher text in UTF-16 with its mark"] = () => Concat(Utf16LeMark, Encoding.Unicode.GetBytes(DataEncryptor.Encrypt(ProfileXml(301)))),
        ["cipher text in big-endian UTF-16 with its mark"] = () => Concat(Utf16BeMark, Encoding.BigEndianUnicode.GetBytes(DataEncryptor.Encrypt(ProfileXml(301)))),
        ["cipher text in UTF-16 without a mark"] = () => Encoding.Unicode.GetBytes(DataEncryptor.Encrypt(ProfileXml(301))),
        ["plain XML after a UTF-8 mark"] = () => Concat(Utf8Mark, Encoding.UTF8.GetBytes(ProfileXml(301))),
        ["plain XML in UTF-16 with its mark"] = () => Concat(Utf16LeMark, Encoding.Unicode.GetBytes(ProfileXml(301))),
        ["plain XML in UTF-16 without a mark"] = () => Encoding.Unicode.GetBytes(ProfileXml(301)),
        ["plain XML declared as Latin-1"] = () => Encoding.Latin1.GetBytes("<?xml version=\"1.0\" encoding=\"ISO-8859-1\"?>" + ProfileXml(301).Replace("value=\"301\"", "value=\"301\" note=\"Zoë\"")),
    };

    /// <summary>
    /// The amount 301 differs from the default profile's 100, so falling back to the default would
    /// show at once. The Latin-1 case carries an ë, a single byte that is not valid UTF-8 there, so
    /// the file reads correctly only if its declared encoding is honoured.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rewritten))]
    public void AProfileAnEditorRewroteLoadsWithItsCoinsAndIsNotSetAside(string how)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(ProfilePath, rewrites[how]());
        using var log = Log.CaptureThread();

        using (new GameRun(folder: folder))
        {
            Assert.Equal(301, UserProfile.CoinBalance);
            UserProfile.AddCoins(10);
        }

        // Matches a name with .corrupt anywhere in it, so a numbered or dated copy set aside would
        // be found as well.
        Assert.Empty(Directory.GetFileSystemEntries(folder, "*.corrupt*"));
        Assert.DoesNotContain(log.All, l => l.Contains("damaged") || l.Contains("another key") || l.Contains("did not load"));
        // The next save writes it as the game always does: Base64 cipher text, no mark.
        var saved = File.ReadAllBytes(ProfilePath);
        // Printable ASCII without the space. Bytes of a mark, the zero bytes of UTF-16 and the
        // spaces and line breaks of plain XML fall outside it.
        Assert.All(saved, b => Assert.InRange(b, (byte)0x21, (byte)0x7E));
        // 301 loaded plus the 10 added in the run.
        Assert.Contains("<CoinValue value=\"311\"", DataEncryptor.Decrypt(Encoding.ASCII.GetString(saved)));
    }

    /// <summary>
    /// The preferences hold a second copy of the balance, TotalCoins. With no profile loaded, the
    /// run's own balance does not come from the player's file, so neither the race's prize nor the
    /// 10 coins added may overwrite the 301 kept there.
    /// </summary>
    [Fact]
    public void APlayedRunWithAProfileThatDidNotLoadLeavesTheMirroredBalanceAsItWas()
    {
        // A folder where the profile should be: nothing loads, and nothing can be stored there.
        Directory.CreateDirectory(ProfilePath);
        File.WriteAllText(Path.Combine(folder, PreferenceStore.FileName), "{\"ints\": {\"TotalCoins\": 301}, \"floats\": {}, \"texts\": {}}");
        using var log = Log.CaptureThread();
        using (var run = new GameRun(folder: folder))
        {
            Win(run);
            UserProfile.AddCoins(10);
            Assert.True(301 == World.Services.Preferences.GetInt(UserProfile.TotalCoinsKey), string.Join("\n", log.All));
        }
        // Looks again at the file itself after disposal, which also covers anything written while
        // the run closes.
        Assert.Contains("\"TotalCoins\": 301", File.ReadAllText(Path.Combine(folder, PreferenceStore.FileName)));
    }

    // The player's runner well ahead, so the race ends in a few seconds with a pass and its prize.
    private static void Win(GameRun run)
    {
        // Runner 0 is the player's. At 9 against 3 it draws away from the other two, and the
        // forces are set after Play, once the runners of this race exist.
        run.Play();
        run.Host.Swipe(new System.Numerics.Vector2(270f, 480f), new System.Numerics.Vector2(470f, 480f));
        float[] speeds = [9f, 3f, 3f];
        for (var i = 0; i < 3; i++) run.Runner(i).force.Z = speeds[i];
        run.RunToResult();
    }

    /// <summary>
    /// Copies the folder before each file of the race's end is put in place, then reads each copy
    /// as if the game had died at that moment. A level still at 4 together with more than 301 coins
    /// would let the player win the same prize twice.
    /// </summary>
    [Fact]
    public void AKillBetweenTheSavesOfARacesEndNeverLeavesItsPrizePaidWithTheLevelStillToPass()
    {
        var kills = Path.Combine(Parent, "kills");
        var renamed = new List<string>();
        using (Log.CaptureThread())
        using (var run = new GameRun(folder: folder, saved: g => g.currentLevel = 4,
            started: w => File.WriteAllBytes(Path.Combine(w.Storage.Directory, UserProfile.userDataXMLName), Encoding.ASCII.GetBytes(DataEncryptor.Encrypt(ProfileXml(301))))))
        {
            run.Play();
            run.Host.Swipe(new System.Numerics.Vector2(270f, 480f), new System.Numerics.Vector2(470f, 480f));
            float[] speeds = [9f, 3f, 3f];
            for (var i = 0; i < 3; i++) run.Runner(i).force.Z = speeds[i];
            // A kill just before each rename of the race's end: the folder as the next start finds it.
            World.Services.Storage.BeforeReplace = temp =>
            {
                // Skips saves made while a race is running or before there is a manager, so the
                // snapshots start with the race's end.
                if (GameManager.instance is not { isGameLoaded: false }) return;
                var copy = Path.Combine(kills, renamed.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
                Directory.CreateDirectory(copy);
                // Temporary files are left out, so a copy holds the files under their final names,
                // the one about to be replaced still with its old content.
                foreach (var file in Directory.GetFiles(folder).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)))
                    File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
                // Cutting the first character and the last 13 from the temporary name leaves the
                // name of the file being replaced. A change to how temporary files are named must
                // be followed here.
                renamed.Add(Path.GetFileName(temp)[1..^13]);
            };
            run.RunToResult();
            // Stops the snapshots before disposal, so a save made while closing adds none.
            World.CurrentOrNull?.Storage.BeforeReplace = null;
            // Without a win there is no prize, and the checks below would prove nothing.
            Assert.True(run.Manager.isGameWon);
        }

        // The saved game first, then the profile and the preferences; the ghost and the replay after.
        Assert.Equal([SavedGameFile.FileName, UserProfile.userDataXMLName], renamed.Take(2));
        Assert.Contains(RaceRecorder.LastRaceFileName, renamed);
        // Copy k is the folder just before renamed[k] went in. Copy 0 has level 4 and 301 coins,
        // copy 1 has level 5 and still 301, copy 2 has level 5 and the prize. Each passes; level 4
        // with the prize would not.
        for (var k = 0; k < renamed.Count; k++)
        {
            var copy = Path.Combine(kills, k.ToString(System.Globalization.CultureInfo.InvariantCulture));
            var game = SavedGameFile.Read(File.ReadAllBytes(Path.Combine(copy, SavedGameFile.FileName)));
            var profile = XDocument.Parse(DataEncryptor.Decrypt(File.ReadAllText(Path.Combine(copy, UserProfile.userDataXMLName))));
            var coins = int.Parse(profile.Root!.Element("CoinValue")!.Attribute("value")!.Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(game.currentLevel == 5 || coins == 301,
                $"killed before {renamed[k]} was renamed: the prize is paid ({coins} coins) and level 4 is still to pass, so its retry pays it again");
        }
    }

    public static TheoryData<string, string> Diagnostics() => new()
    {
        { Launcher.LogFileName, "a link" },
        { Launcher.LogFileName, "a second name" },
        { EventLog.FileName, "a link" },
        { EventLog.FileName, "a second name" },
    };

    /// <summary>
    /// SkippableTheory turns the SkipException into a skipped case instead of a failed one.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(Diagnostics))]
    public void ALogOrEventsFileThatIsAnotherFileOfThePlayersLeavesThatFileUntouched(string name, string kind)
    {
        if (!OperatingSystem.IsLinux()) throw new SkipException("links and second names are told apart on Linux");
        Directory.CreateDirectory(folder);
        var target = Path.Combine(Parent, "notes.txt");
        File.WriteAllText(target, "the player's own notes\n");
        // Read and write for the owner, read for the rest. The mode is compared afterwards, so a
        // change of permissions through the link is caught as well as a change of content.
        File.SetUnixFileMode(target, (UnixFileMode)0b110_100_100);
        var path = Path.Combine(folder, name);
        if (kind == "a link") File.CreateSymbolicLink(path, target);
        else Link(target, path);
        using var log = Log.CaptureThread();

        using (new GameRun(folder: folder, logFile: Launcher.LogFileName))
        {
            // Gives both the events file and the log something to write, whichever of them the
            // case has linked.
            World.Services.Analytics.Design("Probe", 1f);
            World.Services.Log.Write("a line");
        }

        Assert.Equal("the player's own notes\n", File.ReadAllText(target));
        Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(target));
        // The refusal must be reported once, with the path and the right reason, not repeated at
        // each write.
        Assert.Single(log.All, l => l.Contains(path) && l.Contains(kind == "a link" ? "(it is a link)" : "(it has another name (a hard link))"));
    }

    /// <summary>
    /// Without -s, ln makes a hard link: a second name for the same file, with nothing in the path
    /// to show it. The exit code is checked because a link that was not made would let the test
    /// pass without testing anything.
    /// </summary>
    private static void Link(string target, string path)
    {
        using var ln = System.Diagnostics.Process.Start("ln", [target, path]);
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }
}
