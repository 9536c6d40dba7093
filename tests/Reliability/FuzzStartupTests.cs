/*
 * Turns the names in each WorstCases row into three damaged files, puts them in a fresh folder
 * beside a cut last race and unreadable ghosts, and only then starts a GameRun on that folder.
 * SavedGameBytes, ProfileText and PreferencesBytes build the contents, mostly by altering valid
 * data so that one chosen defect is met. The test then follows the order of play: what start-up
 * set aside, a race to its result, what was saved, and the shop. One log capture spans the whole
 * run and is examined last.
 */
using System.Text;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Reliability;

/// <summary>
/// The worst of the damaged files, all three at once, with a damaged last race and ghosts, under a
/// real headless start-up of the game: it starts, plays a race to its result, pays and saves, keeps
/// the race, and the shop still works.
/// </summary>
public sealed class FuzzStartupTests : IDisposable
{
    /// <summary>
    /// Each theory row runs on its own instance and so in its own folder; nothing set aside by one
    /// row is seen by another.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("dunerush-fuzz-start-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The strings are keys into the three builders' switches. "valid", "external entity" and "huge
    /// number" have no case of their own and take the fall-through, so a misspelt key raises no
    /// error but quietly tests that one instead.
    /// </summary>
    public static TheoryData<string, string, string> WorstCases => new()
    {
        // saved game, profile, preferences
        { "cut in its level array", "entities doubling", "not UTF-8" },
        { "level 0 and a long name", "no CoinValue", "over the size bound" },
        { "level past the table", "CoinValue not a number", "nested a million deep" },
        { "300 levels", "a Power without Desc", "lone surrogate" },
        { "absurd capacity", "blocks swapped", "a name twice" },
        { "valid", "external entity", "huge number" },
    };

    [Theory]
    [MemberData(nameof(WorstCases))]
    public void TheGameStartsAndPlaysOnTheWorstDamagedFiles(string savedGame, string profile, string preferences)
    {
        // All the files must be in place before the GameRun is made, because the assertions right
        // after it already expect start-up to have dealt with them.
        File.WriteAllBytes(SavedGameFile.PathFor(folder), SavedGameBytes(savedGame));
        File.WriteAllBytes(Path.Combine(folder, UserProfile.userDataXMLName), Encoding.ASCII.GetBytes(ProfileText(profile)));
        File.WriteAllBytes(Path.Combine(folder, PreferenceStore.FileName), PreferencesBytes(preferences));
        // A kept last race cut short, and a ghost of every level that is not one.
        var lastRace = Path.Combine(folder, RaceRecorder.LastRaceFileName);
        File.WriteAllBytes(lastRace, "DRRP\u0001\u0000cut"u8.ToArray());
        for (var level = 1; level < 26; level++) File.WriteAllBytes(Path.Combine(folder, GhostFile.NameOf(level)), Encoding.ASCII.GetBytes("ghost of " + savedGame));

        // Opened before the run so that the check at the end also covers what start-up logs.
        using var log = Log.CaptureThread();
        using var run = new GameRun(seed: 5, folder: folder, autoplay: true);
        // The saved game and preferences that could not be read wait beside the new ones.
        Assert.Equal(savedGame is "cut in its level array" or "absurd capacity", File.Exists(SavedGameFile.PathFor(folder) + SavedGameFile.CorruptSuffix));
        // Unlike the saved game, which is set aside in only two of the rows, the preferences are
        // unreadable in all six.
        Assert.True(File.Exists(Path.Combine(folder, PreferenceStore.FileName + PreferenceStore.CorruptSuffix)));
        var manager = run.Manager;
        Assert.InRange(manager.activeLevel, 1, manager.levelCount - 1);
        Assert.True(File.Exists(lastRace + Storage.AsideSuffix), "the damaged last race is not set aside");
        // The race's ghost went aside as its scene loaded; the race goes on without one.
        Assert.True(File.Exists(Path.Combine(folder, GhostFile.NameOf(manager.activeLevel) + Storage.AsideSuffix)), "the race's damaged ghost is not set aside");
        Assert.True(run.Ui.startScreen.main.IsEnabled);

        // Read after start-up, since the balance depends on what the damaged profile yielded. The
        // later check asks for at least 20 more, not exactly 20.
        var coins = UserProfile.CoinBalance;
        run.Play();
        run.Host.RunUntil(() => !run.Ui.tutorialScreen.main.IsEnabled, 300, "the tutorial to be answered");
        run.RunToResult(maxSeconds: 120);
        Assert.True(UserProfile.CoinBalance >= coins + 20, "the prize is paid");
        // Loads the save again from disk, so it proves what was written and not just what the
        // running game holds.
        Assert.True(SavedGameFile.TryLoad(out var saved), "the result is saved");
        // This is the path that held the cut race, so reading an outcome from it shows that a
        // complete new replay took its place.
        Assert.NotNull(ReplayFile.Read(File.ReadAllBytes(lastRace)).Outcome);
        Assert.True(saved!.LevelCollection.Count >= manager.levelCount);

        // The shop on whatever the profile held: every tab, a dress tried, a purchase.
        run.Ui.ShowStoreScr(true);
        var store = run.Ui.storeScreen.main.Get<StoreScreen>()!;
        for (var tab = 1; tab <= 4; tab++) store.OnTabChangeButtonPressed(tab);
        // Goes back to tab 1 before the dress is tried, because the loop ends on tab 4. Neither
        // purchase is checked for success; the calls need only return and leave no unexpected
        // exception in the log.
        store.OnTabChangeButtonPressed(1);
        store.OnDressButtonPressed(2);
        store.OnItemBuyButtonPressed();
        store.OnPowerButtonPressed(1);
        store.OnItemBuyButtonPressed();
        run.Ui.ShowStoreScr(false);
        run.Host.Step(5);

        // Lines that start with the FormatException prefix are tolerated; any other line that
        // mentions an exception fails the row.
        Assert.DoesNotContain(log.All, l => l.Contains("Exception") && !l.StartsWith("Error: FormatException: "));
    }

    private static byte[] SavedGameBytes(string damage)
    {
        var game = SavedGameFile.Blank(26);
        game.isFirstOpen = false;
        switch (damage)
        {
            case "cut in its level array":
                // Keeps the first 600 bytes, so the written game must be at least that long or the
                // slice throws.
                return SavedGameFile.Write(game)[..600];
            case "level 0 and a long name":
                // One below the lowest playable level. The file stays well formed, so it must load
                // and be corrected, not set aside.
                game.currentLevel = 0;
                game.playerName = "\u202E" + new string('w', 2000) + "\u0000\u0007\n🏁";
                break;
            case "level past the table":
                game.currentLevel = int.MaxValue;
                break;
            case "300 levels":
                SavedGameFile.ExtendLevels(game, 300);
                game.currentLevel = 25;
                break;
            case "absurd capacity":
                {
                    var bytes = SavedGameFile.Write(game);
                    var layout = FuzzNrbfLayout.Of(bytes);
                    // Single fails the test at once if the layout does not have exactly one such
                    // field. Only four bytes change: the array claims int.MaxValue entries while
                    // the data behind it stays the same.
                    var length = layout.Fields.Single(f => f.Name == "array length");
                    BitConverter.TryWriteBytes(bytes.AsSpan(length.Offset, 4), int.MaxValue);
                    return bytes;
                }
        }
        return SavedGameFile.Write(game);
    }

    private static string ProfileText(string damage)
    {
        // The text edits are made before encryption, so they survive deciphering and reach the
        // code that reads the document. Only "blocks swapped" alters the encrypted bytes. A
        // Replace that finds no match changes nothing, so its search text must agree with the
        // default resource to the letter.
        var document = Resources.LoadText(UserProfile.DefaultResource);
        string Enciphered(string text) => DataEncryptor.Encrypt(text);
        switch (damage)
        {
            case "entities doubling":
                {
                    var dtd = new StringBuilder("<!DOCTYPE UserData [<!ENTITY l0 \"lollollollol\">");
                    // Each entity repeats the one before it ten times. The 12 characters of l0
                    // become 120 in l1 and 12 billion in l9, and each Desc attribute refers to l9.
                    for (var k = 1; k < 10; k++) dtd.Append($"<!ENTITY l{k} \"{string.Concat(Enumerable.Repeat($"&l{k - 1};", 10))}\">");
                    return Enciphered(dtd.Append("]>\n").Append(document.Replace("Desc=\"", "Desc=\"&l9;")).ToString());
                }
            case "no CoinValue":
                return Enciphered(document.Replace("<CoinValue value=\"100\" />", ""));
            case "CoinValue not a number":
                return Enciphered(document.Replace("<CoinValue value=\"100\" />", "<CoinValue value=\"a hundred\" />"));
            case "a Power without Desc":
                return Enciphered(document.Replace("Desc=\"Shield\" ", ""));
            case "blocks swapped":
                {
                    var cipher = Convert.FromBase64String(Enciphered(document));
                    // The range makes a new array, so the first 16 bytes survive being overwritten
                    // by bytes 32 to 47 and can then be put in their place. The data must be at
                    // least 48 bytes long.
                    var first = cipher[..16];
                    cipher.AsSpan(32, 16).CopyTo(cipher);
                    first.CopyTo(cipher, 32);
                    return Convert.ToBase64String(cipher);
                }
            default:
                // Declares an entity whose content would come from a file on the machine and uses
                // it in a Desc attribute.
                return Enciphered("<!DOCTYPE UserData [<!ENTITY x SYSTEM \"file:///etc/hostname\">]>\n" + document.Replace("Desc=\"Shield\"", "Desc=\"&x;\""));
        }
    }

    private static byte[] PreferencesBytes(string damage) => damage switch
    {
        "not UTF-8" => [.. "{ \"texts\": { \"PlayerName\": \"Sam"u8, 0xC3, .. "\" } }"u8],
        "over the size bound" => Encoding.UTF8.GetBytes("{ \"ints\": { " + string.Concat(Enumerable.Range(0, 80_000).Select(k => $"\"k{k}\": {k}, ")) + "\"TotalCoins\": 5 } }"),
        "nested a million deep" => Encoding.UTF8.GetBytes("{ \"ints\": " + new string('[', 1_000_000) + " }"),
        "lone surrogate" => Encoding.UTF8.GetBytes("{ \"texts\": { \"\\ud83c\": \"x\" } }"),
        "a name twice" => Encoding.UTF8.GetBytes("{ \"texts\": { \"PlayerName\": \"A\", \"PlayerName\": \"B\" } }"),
        _ => Encoding.UTF8.GetBytes("{ \"ints\": { \"TotalCoins\": 1e400, \"Power_1_Unlocked\": 99999999999999999999 } }"),
    };
}
