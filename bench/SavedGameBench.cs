using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>Start-up's load of a 26-level saved game: the file read, the decode and the checks.</summary>
public sealed class SavedGameLoadBench : IBenchmark
{
    private string folder = "";

    public string Name => "Saved game: load 26 levels from the file";

    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("dunerush-bench-").FullName;
        World.Start(new WorldOptions { DataDirectory = folder });
        SavedGameFile.Save(SavedGameFile.NewGame(26));
    }

    public void Run()
    {
        if (!SavedGameFile.TryLoad(out var game) || game!.LevelCollection.Count != 26)
            throw new InvalidOperationException("The saved game did not load.");
    }

    public void Cleanup() => Directory.Delete(folder, recursive: true);
}

/// <summary>One save of a 26-level game as a race result makes it: encode, write, flush to disk, rename.</summary>
public sealed class SavedGameSaveBench : IBenchmark
{
    private string folder = "";
    private Dunerush.Gameplay.Game game = null!;

    public string Name => "Saved game: save 26 levels (flush and rename)";

    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("dunerush-bench-").FullName;
        World.Start(new WorldOptions { DataDirectory = folder });
        game = SavedGameFile.NewGame(26);
    }

    public void Run()
    {
        game.currentLevel++;
        SavedGameFile.Save(game);
    }

    public void Cleanup()
    {
        if (SavedGameFile.Read(File.ReadAllBytes(SavedGameFile.PathFor(folder))).currentLevel != game.currentLevel)
            throw new InvalidOperationException("The last save is not on disk.");
        Directory.Delete(folder, recursive: true);
    }
}
