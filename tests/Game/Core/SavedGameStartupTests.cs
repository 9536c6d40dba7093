/*
 * Covers the saved game on disk: first launch, later launches, saving over an old file, growing
 * the level list and a save that fails. StartUp loads the file if there is one, and otherwise
 * makes a new game and saves it, so calling it first leaves a file for the rest of the test. The
 * tests then use SavedGameFile directly and look at the storage directory that World.Services
 * holds.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Core;

using Game = Dunerush.Gameplay.Game;

public sealed class SavedGameStartupTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each test, so each has a data directory of its own, given up
    /// in Dispose.
    /// </summary>
    private readonly TempDataDirectory data = new();

    public void Dispose()
    {
        data.Dispose();
    }

    [Fact]
    public void TheFirstLaunchMakesAndSavesANewGameAndTheSecondLoadsIt()
    {
        var path = SavedGameFile.PathFor(World.Services.Storage.Directory);
        Assert.Equal(World.Services.Storage.Directory + "/Dunerush.gd", path);

        using (var first = Log.CaptureThread())
        {
            var game = StartUp(26);
            Assert.Equal([World.Services.Storage.Directory, "file\u202FNot\u202Fexist"], first.All);
            Assert.Same(game, Game.current);
            Assert.True(File.Exists(path));
            Assert.Equal((1, true, true, true, true, "Player"),
                (game.currentLevel, game.bgSound, game.sfxSound, game.vibration, game.isFirstOpen, game.playerName));
            Assert.Equal(26, game.LevelCollection.Count);
            Assert.Equal([0], Enumerable.Range(0, 26).Where(i => game.LevelCollection[i].isOpen));
            Assert.Equal([100, .. Enumerable.Repeat(0, 25)], game.LevelCollection.Select(l => l.xpPoint));
        }

        // Cleared so that the last check can show TryLoad hands the game over through its out
        // parameter only and leaves Game.current alone.
        Game.current = null;
        using var second = Log.CaptureThread();
        Assert.True(SavedGameFile.TryLoad(out var loaded));
        Assert.Equal([World.Services.Storage.Directory], second.All);
        Assert.Equal(26, loaded!.LevelCollection.Count);
        Assert.Null(Game.current);
    }

    [Fact]
    public void AChangedGameSavedOverTheOldFileLoadsWithTheChange()
    {
        var game = StartUp(5);
        game.currentLevel = 3;
        game.LevelCollection[2].stars = 2;
        game.playerName = "Ana";
        SavedGameFile.Save(game);

        Assert.True(SavedGameFile.TryLoad(out var loaded));
        Assert.Equal((3, 2, "Ana"), (loaded!.currentLevel, loaded.LevelCollection[2].stars, loaded.playerName));
        // The saved game must be the only file left; a forgotten temporary file would show up
        // here.
        Assert.Equal([SavedGameFile.PathFor(World.Services.Storage.Directory)], Directory.GetFiles(World.Services.Storage.Directory));
    }

    [Fact]
    public void NoLevelsMakeAnEmptyListAndAValidFile()
    {
        // Zero levels means there is no entry 0 to open either, and the file must still load.
        var game = StartUp(0);
        Assert.Empty(game.LevelCollection);
        Assert.True(SavedGameFile.TryLoad(out var loaded));
        Assert.Empty(loaded!.LevelCollection);
    }

    [Theory]
    [InlineData(5, 26, 21)]
    [InlineData(26, 26, 0)]
    [InlineData(30, 26, 0)]
    [InlineData(0, 3, 3)]
    public void AShortLoadedListIsExtendedWithNewLevelsAndNeverShrunk(int saved, int levelCount, int added)
    {
        var game = SavedGameFile.NewGame(saved);
        // Every saved level gets values no new level has, so old entries can be told from added
        // ones.
        foreach (var level in game.LevelCollection) (level.xpPoint, level.stars, level.isOpen) = (10, 1, true);
        SavedGameFile.Save(game);
        Assert.True(SavedGameFile.TryLoad(out var loaded));

        // Adds only what is missing: 5 saved of 26 gain 21, while 30 saved stay 30. The 0 case
        // shows that an added entry 0 is opened as in a new game.
        SavedGameFile.ExtendLevels(loaded!, levelCount);

        Assert.Equal(saved + added, loaded!.LevelCollection.Count);
        Assert.All(loaded.LevelCollection.Take(saved), level => Assert.Equal((10, 1, true), (level.xpPoint, level.stars, level.isOpen)));
        // Added levels are what a new game holds at their positions: only position 0 is open.
        for (var i = saved; i < loaded.LevelCollection.Count; i++)
            Assert.Equal(i == 0 ? (100, 0, true) : (0, 0, false), (loaded.LevelCollection[i].xpPoint, loaded.LevelCollection[i].stars, loaded.LevelCollection[i].isOpen));
        // Each addition raises the list's version by one and editing a level does not, so it ends
        // equal to the count: 5 from the saved list and 21 added give 26.
        Assert.Equal(saved + added, SavedGameFile.Read(SavedGameFile.Write(loaded)).levelCollectionVersion);
    }

    [Fact]
    public void AFailedSaveLeavesTheOldFileWhole()
    {
        var game = StartUp(4);
        var path = SavedGameFile.PathFor(World.Services.Storage.Directory);
        var before = File.ReadAllBytes(path);
        game.currentLevel = 9;
        // Fails the save at the moment before the old file would be replaced, the last point at
        // which it is still untouched.
        World.Services.Storage.BeforeReplace = _ => throw new IOException("disk full");

        // The failure comes back as false and not as an exception.
        Assert.False(SavedGameFile.Save(game));

        Assert.Equal(before, File.ReadAllBytes(path));
        // One file left means the temporary one was removed as well.
        Assert.Single(Directory.GetFiles(World.Services.Storage.Directory));
    }

    // The start-up order the race manager follows.
    private static Game StartUp(int levelCount)
    {
        // A loaded game is returned as it is; only when nothing loads is a new one made and saved
        // at once, so that the next launch finds it.
        if (SavedGameFile.TryLoad(out var game)) return game!;
        game = SavedGameFile.NewGame(levelCount);
        SavedGameFile.Save(game);
        return game;
    }
}
