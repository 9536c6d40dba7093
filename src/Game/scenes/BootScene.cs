using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Scene 0: the services that live for the whole run. The order of creation is the order of
/// start: the profile loads first, then the race manager starts up and reads the saved game,
/// then the screens fill themselves from it.
/// </summary>
public static class BootScene
{
    public static void Build()
    {
        var levels = LevelTable.Load();
        LevelCheck.CheckLevels(levels.Levels);
        var names = RunnerNames.Load();
        var outfits = OutfitTable.Load();

        var profile = SceneObject.Create("UserProfile").Add<UserProfile>();
        profile.ListOfRandomNames = names;
        profile.CharacterTexturesList = OutfitTextures.Build(outfits);

        var managerObj = SceneObject.Create("GameManager");
        var manager = managerObj.Add<GameManager>();
        manager.levelTable = levels;
        var tutorial = managerObj.Add<Tutorial>();
        tutorial.Enabled = false;
        manager.tutorial = tutorial;
        var roughCopy = managerObj.Add<RoughCopy>();
        managerObj.Add<PowerUnlocks>();

        var uiObj = SceneObject.Create("UI");
        uiObj.Add<UiCanvas>();
        var ui = uiObj.Add<UiManager>();
        var controls = Screens.Build(ui);

        SceneObject.Create("PluginManager").Add<PluginManager>();

        if (PlayOptions.Of(managerObj.World).Autoplay)
        {
            var autoPlayer = managerObj.Add<AutoPlayer>();
            autoPlayer.playButton = controls.Play;
            autoPlayer.nextButton = controls.Next;
            autoPlayer.retryButton = controls.Retry;
        }
        if (PlayOptions.Of(managerObj.World).Cheats) managerObj.Add<CheatShortcuts>().roughCopy = roughCopy;
        managerObj.Add<GhostRacer>();
        // Last, so a replay sets its race up after every other service has started.
        managerObj.Add<RaceRecorder>();
    }
}
