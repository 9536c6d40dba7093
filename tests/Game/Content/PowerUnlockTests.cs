/*
 * Checks when the three powers of the store become available and that they stay so. Each test
 * starts a GameRun from a prepared saved game and reads the unlock state through UserProfile. The
 * first test also compares that state with the stored preference and the store's own display. The
 * second passes a level during play, then launches again from the same folder without the saved
 * game.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Content;

public sealed class PowerUnlockTests
{
    private static bool[] Unlocked() => [.. Enumerable.Range(1, 3).Select(k => UserProfile.Instance.GetPowerUnlockStatus(k))];

    /// <summary>
    /// The rows sit around the thresholds: the first power opens with level 3 and the third with
    /// level 10. The test below places the second between levels 5 and 6.
    /// </summary>
    [Theory]
    [InlineData(1, false, false, false)]
    [InlineData(2, false, false, false)]
    [InlineData(3, true, false, false)]
    [InlineData(9, true, true, false)]
    [InlineData(10, true, true, true)]
    public void APowerIsOnSaleFromTheLaunchAtWhichItsLevelIsOpen(int highestOpen, bool first, bool second, bool third)
    {
        using var run = new GameRun(saved: game =>
        {
            // LevelCollection is indexed by level number here, so the loop starts at 1 and leaves
            // slot 0 alone.
            for (var n = 1; n <= highestOpen; n++) game.LevelCollection[n].isOpen = true;
        });
        Assert.Equal([first, second, third], Unlocked());
        Assert.Equal(first ? 1 : 0, World.Services.Preferences.GetInt(UserProfile.PowerUnlockKey(1)));

        run.Click(run.Ui.startScreen.main.Find("Store")!);
        var store = run.Ui.storeScreen.main.Get<StoreScreen>()!;
        run.Click(store.Button_PowerTab.Object);
        var entry = store.PowerPanel.Find("ScrollPanel_Power/MainContent")!.Transform.GetChild(0).Object;
        // The coin panel appears only on an entry that is for sale.
        Assert.Equal(first, entry.Find("CoinPanel")!.IsEnabled);
    }

    [Fact]
    public void PassingTheLevelBeforeAnUnlockLevelUnlocksItsPowerByTheEndOfTheFrameAndForGood()
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-powers-").FullName;
        try
        {
            // The inner using ends the first run before its saved game is deleted and the next
            // launch begins.
            using (var run = new GameRun(folder: folder, saved: game =>
            {
                game.currentLevel = 5;
                for (var n = 1; n <= 5; n++) game.LevelCollection[n].isOpen = true;
            }))
            {
                Assert.Equal([true, false, false], Unlocked());
                run.Play();
                run.Manager.OnLevelPass(run.Runner(0).Object.Name);
                // One step is all the unlock may take after the pass is reported.
                run.Host.Step();
                Assert.Equal([true, true, false], Unlocked());
            }
            // A saved game that has lost its progress does not lock the power again.
            File.Delete(SavedGameFile.PathFor(folder));
            // With the saved game gone, the second power can only come from what was stored apart
            // from it in the same folder.
            using (new GameRun(folder: folder)) Assert.Equal([true, true, false], Unlocked());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
