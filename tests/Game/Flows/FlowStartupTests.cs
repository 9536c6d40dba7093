/*
 * Checks what happens between launch and the first metres of a race, and what is left behind when
 * a run ends. The launch tests prepare a save folder or a saved game, create a GameRun and compare
 * the file, the manager and the start screen. Others follow Play through the tutorial and look at
 * the end-of-race event. The game keeps its instances, data and event handlers in static members,
 * so the last test makes sure that a new world starts with them cleared.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Flows;

public sealed class FlowStartupTests
{
    [Fact]
    public void TheFirstLaunchSavesANewGameShowsLevelOneAndLoadsTheRaceSceneAndTheSecondLaunchResumes()
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-flow-").FullName;
        try
        {
            using (var log = Log.CaptureThread())
            using (var first = new GameRun(folder: folder))
            {
                // The message contains narrow no-break spaces (U+202F), so a search with ordinary
                // spaces would not find it. The folder is logged first, then the missing file.
                Assert.Equal([folder, "file\u202FNot\u202Fexist"], log.All.Take(2));
                Assert.True(File.Exists(first.SavePath));
                var data = GameManager.MyData;
                Assert.Equal((1, 26, true, true, true, true, "Player"),
                    (data.currentLevel, data.LevelCollection.Count, data.bgSound, data.sfxSound, data.vibration, data.isFirstOpen, data.playerName));
                // A new game has 26 entries, numbered 0 to 25, and only entry 0 is open, although
                // play starts at level 1.
                Assert.Equal([0], Enumerable.Range(0, 26).Where(i => data.LevelCollection[i].isOpen));
                Assert.Equal(1, first.Manager.activeLevel);
                Assert.Equal(DunerushGame.RaceSceneIndex, first.Host.World.ActiveScene);
                Assert.True(first.Ui.startScreen.main.IsEnabled);
                Assert.False(first.Ui.loader.main.IsEnabled);
                Assert.Equal("01", first.Ui.startScreen.activeLevel.Text);
                Assert.Equal("Player", first.Ui.startScreen.nameInput.Text);

                // The changes go into the live data and are saved explicitly, giving the second
                // launch values that differ from the defaults.
                data.currentLevel = 7;
                data.playerName = "Ana";
                GameManager.Save();
            }

            using (var log = Log.CaptureThread())
            using (var second = new GameRun(folder: folder))
            {
                // The absent message shows that the second launch found the file and did not start
                // a new game.
                Assert.DoesNotContain("file\u202FNot\u202Fexist", log.All);
                Assert.Equal(7, second.Manager.activeLevel);
                Assert.Equal("07", second.Ui.startScreen.activeLevel.Text);
                Assert.Equal("Ana", second.Ui.startScreen.nameInput.Text);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The saved list holds entries 0 to 4. Loading keeps them, as entry 3 shows, and appends 26 -
    /// 5 = 21 closed entries without stars or points, so that later code can index each level.
    /// </summary>
    [Fact]
    public void AShortSavedLevelListGainsClosedLevelsUpToTheLevelCount()
    {
        using var run = new GameRun(levels: 5, saved: game => game.LevelCollection[3] = new Level { xpPoint = 10, stars = 2, isOpen = true });
        var levels = GameManager.MyData.LevelCollection;
        Assert.Equal(26, levels.Count);
        Assert.Equal((10, 2, true), (levels[3].xpPoint, levels[3].stars, levels[3].isOpen));
        Assert.All(levels.Skip(5), level => Assert.Equal((0, 0, false), (level.xpPoint, level.stars, level.isOpen)));
    }

    [Fact]
    public void AnUnreadableSavedGameIsSetAsideAndAFreshOneIsSavedAtOnce()
    {
        var folder = Directory.CreateTempSubdirectory("dunerush-flow-").FullName;
        try
        {
            // Eight bytes that are no saved game. The file must survive under the corrupt suffix,
            // while a new game takes its place on disk at once and not only at the next save.
            File.WriteAllBytes(SavedGameFile.PathFor(folder), [0, 1, 2, 3, 4, 5, 6, 7]);
            using var run = new GameRun(folder: folder);
            Assert.True(File.Exists(run.SavePath + SavedGameFile.CorruptSuffix));
            var saved = run.ReadSaved();
            Assert.Equal((1, 26), (saved.currentLevel, saved.LevelCollection.Count));
            Assert.Equal(1, run.Manager.activeLevel);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void QuittingSavesTheGame()
    {
        using var run = new GameRun(saved: _ => { });
        // The change is made in memory only, so finding it on disk shows that Quit saved it.
        GameManager.MyData.bgSound = false;
        run.Host.Quit();
        Assert.False(run.ReadSaved().bgSound);
    }

    /// <summary>
    /// Follows a first play in two stages: Play reports the start and shows the runners but leaves
    /// the race halted, and EndTutorial sets it going.
    /// </summary>
    [Fact]
    public void PlayReportsTheLevelStartShowsTheRunnersAndOnAFirstPlayPausesForTheTutorial()
    {
        using var run = new GameRun();
        Assert.All(run.Rig.players, runner => Assert.False(runner.IsEnabled));
        using var log = Log.CaptureThread();
        run.Play();

        Assert.Equal(["GA Start1"], log.All.Where(l => l.StartsWith("GA ")));
        Assert.Equal([("analytics", "progression", "Start 1"), ("social", "appEvent", "Level_Started 1")],
            run.Events().Where(e => e.name != "initialize"));
        Assert.True(run.Ui.gamePlayScreen.main.IsEnabled);
        // Play gives the runner objects the drawn player names. Results are reported by object
        // name, so the two have to agree.
        Assert.Equal(run.Manager.playerNames, run.Rig.players.Select(p => p.Name));
        Assert.All(run.Rig.players, runner => Assert.True(runner.IsEnabled));
        Assert.True(run.Rig.mainCam.Get<FollowTarget>()!.Enabled);

        // The tutorial holds the race until the player swipes.
        Assert.True(run.Ui.tutorialScreen.main.IsEnabled);
        Assert.True(run.Manager.tutorial!.Enabled);
        // A time scale of 0 holds the race, so 30 frames must leave the first runner's z exactly
        // where it was.
        Assert.Equal((0f, false), (World.Current.TimeScale, run.Manager.isGameLoaded));
        var z = run.Rig.players[0].Transform.Position.Z;
        run.Host.Step(30);
        Assert.Equal(z, run.Rig.players[0].Transform.Position.Z);

        run.Manager.EndTutorial();
        // EndTutorial restores the time scale, marks the race as loaded and clears isFirstOpen, so
        // the tutorial belongs to the first play only.
        Assert.Equal((1f, true, false), (World.Current.TimeScale, run.Manager.isGameLoaded, GameManager.MyData.isFirstOpen));
        Assert.False(run.Ui.tutorialScreen.main.IsEnabled);
        Assert.False(run.Manager.tutorial.Enabled);
        run.Host.Step(30);
        // After the same 30 frames that moved nothing before, the runner must now be more than one
        // unit further on.
        Assert.True(run.Rig.players[0].Transform.Position.Z > z + 1f);
    }

    [Fact]
    public void EndOfRaceHandlersRunInSubscriptionOrderAndUnsubscribingDropsTheLatestEqualOne()
    {
        using var run = new GameRun(saved: _ => { });
        var calls = new List<string>();
        Action a = () => calls.Add("a"), b = () => calls.Add("b");
        GameManager.OnGameEnd += a;
        GameManager.OnGameEnd += b;
        GameManager.OnGameEnd += a;
        // Removing a delegate drops its last occurrence: a, b, a becomes a, b. Had the first one
        // gone, the calls would come as b, a.
        GameManager.OnGameEnd -= a;
        run.Play();
        run.Manager.OnLevelPass("PC");
        Assert.Equal(["a", "b"], calls);
    }

    [Fact]
    public void ANewWorldStartsWithoutTheLastRunsServicesOrHandlers()
    {
        // This run is disposed before the next host is created. Its handler throws, so if it were
        // carried over, the end of a later race would fail.
        using (var run = new GameRun(saved: _ => { }))
            GameManager.OnGameEnd += () => throw new InvalidOperationException("a handler of the last run");
        // The host starts a bare world with no game in it, so what the static members hold now can
        // only be left over from the last run.
        using var host = new HeadlessHost(null, 1);
        Assert.Null(GameManager.instance);
        Assert.Null(UiManager.instance);
        Assert.Null(PluginManager.instance);
        Assert.Null(GameManager.MyData);
        Assert.Null(Dunerush.Gameplay.Game.current);
        Assert.False(GameManager.isFileExist);
        Assert.Empty(GameManager.GameEndSubscribers());
    }
}
