using Dunerush.Game;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// A frame of the real game during a race: boot and race scenes, three runners with steering,
/// the generator and its obstacles, physics, the ranking, the screens. A finished race is
/// retried, so the few frames that load the scene again land in the tail, not the median.
/// </summary>
public sealed class RaceBench : IBenchmark
{
    private HeadlessHost host = null!;
    private string folder = "";

    public string Name => "race: a frame of the real race scene, Play pressed";

    public void Setup()
    {
        folder = Directory.CreateTempSubdirectory("dunerush-bench-").FullName;
        host = new HeadlessHost(folder, 3);
        var game = SavedGameFile.NewGame(26);
        game.isFirstOpen = false;
        game.currentLevel = 8;
        SavedGameFile.Save(game);
        DunerushGame.Register(host.World);
        host.LoadScene(DunerushGame.BootSceneIndex);
        host.Step(3);
        GameManager.instance!.PlayGame();
    }

    public void Run()
    {
        var manager = GameManager.instance!;
        // Retry once the result is in, as the fail screen's button does; the new race sets itself up.
        var ui = UiManager.instance!;
        if (ui.levelPassScreen.main.ActiveSelf || ui.levelFailScreen.main.ActiveSelf) manager.ReloadScene();
        host.Step();
    }

    public void Cleanup()
    {
        host.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
