using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The game's entry: its scenes and its built-in resources. Its statics live in each world (<see cref="GameWorld"/>), so a new world starts afresh.</summary>
public static class DunerushGame
{
    public const int BootSceneIndex = 0;
    public const int RaceSceneIndex = GameManager.RaceScene;

    /// <summary>What the game's data goes by: the folder "Dunerush" (Linux "dunerush"), DUNERUSH_DATA_DIR, "dunerush.lock".</summary>
    public static readonly AppNames Names = new("Dunerush", "dunerush");

    /// <summary>Registers the boot scene (0) and the race scene (1) with <paramref name="world"/>; the host then loads scene 0.</summary>
    public static void Register(World world)
    {
        Resources.Register(typeof(DunerushGame).Assembly);
        world.RegisterScene(BootSceneIndex, BootScene.Build);
        world.RegisterScene(RaceSceneIndex, RaceScene.Build);
    }
}
