namespace Dunerush.Gameplay;

// The file's class names are not taken from this type: the saved-game writer and reader spell the bare
// names "Game" and "Level" themselves, whatever namespace the records live in, so the file stays as
// it always was.

/// <summary>The saved game: level progress, the sound and vibration switches, the tutorial flag and the player's name.</summary>
[Serializable]
public class Game
{
    /// <summary>The record most recently made for a new game; a loaded record never lands here.</summary>
    public static Game? current
    {
        get => Dunerush.Gameplay.GameWorld.Current.NewestGame;
        set => Dunerush.Gameplay.GameWorld.Current.NewestGame = value;
    }

    public int currentLevel = 1;
    public List<Level> LevelCollection = new();
    public bool bgSound = true;
    public bool sfxSound = true;
    public bool vibration = true;
    public bool isFirstOpen = true;
    public string? playerName = "Player";

    /// <summary>
    /// The level list's modification count as the file records it: a list's own counter is private, so
    /// we count the adds we make and keep what a loaded file gave.
    /// </summary>
    [NonSerialized]
    internal int levelCollectionVersion;
}
