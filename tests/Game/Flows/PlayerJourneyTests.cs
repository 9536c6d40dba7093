using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Flows;

/// <summary>
/// A first-time player from the first launch to the second: everything goes through the screens'
/// widgets with the pointer and the keyboard queue, as in the window, with the runner on autopilot.
/// The second launch is a new host on the same data folder, every static started afresh.
/// </summary>
public sealed class PlayerJourneyTests : IDisposable
{
    private const int MaxRaces = 15;

    private readonly string folder = Directory.CreateTempSubdirectory("dunerush-journey-").FullName;

    public void Dispose()
    {
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void ANewPlayerNamesThemselvesLearnsTheSwipeWinsARaceGoesOnShopsAndFindsItAllAgainAtTheNextLaunch()
    {
        int level, coins, dress;
        using (var run = new GameRun(seed: 21, folder: folder))
        {
            var ui = run.Ui;
            var manager = run.Manager;
            run.Host.Step();
            Assert.True(ui.startScreen.main.IsEnabled);
            Assert.Equal("01", ui.startScreen.activeLevel.Text);
            var startingCoins = UserProfile.CoinBalance;

            // A new saved game names the player "Player", and the field shows it: erase, then type.
            Assert.Equal("Player", ui.startScreen.nameInput.Text);
            run.Click(ui.startScreen.nameInput.Object);
            for (var i = 0; i < "Player".Length; i++) World.Current.TextInput.Backspace();
            World.Current.TextInput.Type("Ada");
            World.Current.TextInput.Enter();
            run.Host.Step();
            Assert.Equal("Ada", manager.playerNames[0]);

            // From here the runner steers itself; the option is read when the race starts.
            run.Options.Autoplay = true;
            run.Click(ui.startScreen.main.Find("Play")!);
            Assert.True(ui.gamePlayScreen.main.IsEnabled);
            Assert.True(ui.tutorialScreen.main.IsEnabled);
            Assert.Equal(0f, World.Current.TimeScale);
            run.Host.Step(30);
            Assert.True(ui.tutorialScreen.main.IsEnabled, "the tutorial waits for a swipe");
            run.Host.Swipe(new Vector2(150f, 600f), new Vector2(400f, 600f));
            Assert.False(ui.tutorialScreen.main.IsEnabled);
            Assert.True(manager.isGameLoaded);
            Assert.Equal("Ada", run.Runner(0).Object.Name);

            // Retry until a pass: the autopilot wins some races and loses others.
            var races = 1;
            for (; ; races++)
            {
                run.RunToResult(maxSeconds: 120);
                if (ui.levelPassScreen.main.IsEnabled) break;
                Assert.True(races < MaxRaces, $"no pass in {MaxRaces} races");
                Assert.Contains(ui.levelFailScreen.nameScoreTexts, t => t.Text.StartsWith("Ada  x  ", StringComparison.Ordinal));
                run.Click(ui.levelFailScreen.main.Find("Retry")!);
                run.AwaitNewRace();
                Assert.False(ui.tutorialScreen.main.IsEnabled);
            }
            var row = Array.FindIndex(ui.levelPassScreen.nameScoreTexts, t => t.Text.StartsWith("Ada  x  ", StringComparison.Ordinal));
            Assert.Equal(0, row);
            var prize = int.Parse(ui.levelPassScreen.nameScoreTexts[0].Text["Ada  x  ".Length..]);
            Assert.InRange(prize, 60, 79);
            Assert.True(UserProfile.CoinBalance >= startingCoins + prize, "the prizes are paid");
            var saved = run.ReadSaved();
            Assert.Equal((2, true, false, "Ada"), (saved.currentLevel, saved.LevelCollection[2].isOpen, saved.isFirstOpen, saved.playerName));

            run.Click(ui.levelPassScreen.main.Find("Next")!);
            run.AwaitNewRace();
            Assert.Equal(2, manager.activeLevel);
            Assert.True(ui.gamePlayScreen.main.IsEnabled);
            Assert.False(ui.tutorialScreen.main.IsEnabled);
            Assert.Equal("02", ui.gamePlayScreen.activeLevel.Text);
            run.RunToResult(maxSeconds: 120);
            var result = ui.levelPassScreen.main.IsEnabled ? ui.levelPassScreen.main : ui.levelFailScreen.main;
            run.Click(result.Find("Home")!);
            run.AwaitNewRace();
            Assert.True(ui.startScreen.main.IsEnabled);

            // The settings: effects off, saved when the card closes.
            run.Click(ui.startScreen.main.Find("Settings")!);
            run.Click(ui.settingScreen.sfxSound.Object);
            run.Click(ui.settingScreen.main.Find("Card/Done")!);
            Assert.False(GameManager.MyData.sfxSound);

            // The store: the second dress, paid from the prizes.
            run.Click(ui.startScreen.main.Find("Store")!);
            var store = ui.storeScreen.main.Get<StoreScreen>()!;
            run.Click(store.DressPanel.Find("ScrollPanel_Dress/MainContent")!.Transform.GetChild(1).Object);
            var before = UserProfile.CoinBalance;
            Assert.True(before >= ScreensStore.DressPrices[1], $"{before} coins buy the dress");
            run.Click(store.Button_BuyItem);
            Assert.Equal(before - ScreensStore.DressPrices[1], UserProfile.CoinBalance);
            run.Click(ui.storeScreen.main.Find("Close")!);
            Assert.False(ui.storeScreen.main.IsEnabled);

            level = GameManager.MyData.currentLevel;
            coins = UserProfile.CoinBalance;
            dress = UserProfile.Instance.DressID;
            Assert.Equal(2, dress);
            run.Host.Quit();
        }

        using (var again = new GameRun(seed: 22, folder: folder))
        {
            var ui = again.Ui;
            again.Host.Step();
            Assert.True(ui.startScreen.main.IsEnabled);
            Assert.Equal(level.ToString("00"), ui.startScreen.activeLevel.Text);
            Assert.Equal(level, again.Manager.activeLevel);
            Assert.Equal(coins, UserProfile.CoinBalance);
            Assert.Equal("Ada", ui.startScreen.nameInput.Text);
            Assert.False(GameManager.MyData.sfxSound);
            Assert.False(AudioManager.Instance.IsSfxEnabled);
            Assert.True(GameManager.MyData.bgSound);
            Assert.Equal(dress, UserProfile.Instance.DressID);
            Assert.Contains("2", UserProfile.Instance.GetOwenedDressIDs().Split(','));

            // Play again with the name as restored: the runner carries it.
            again.Click(ui.startScreen.main.Find("Play")!);
            Assert.False(ui.tutorialScreen.main.IsEnabled);
            Assert.Equal("Ada", again.Runner(0).Object.Name);
        }
    }

}
