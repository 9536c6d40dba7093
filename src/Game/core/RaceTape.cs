using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// One race as it was played, from the moment its scene began to load to the frame its first runner
/// crossed the line: what the race started from (level, seed, names, the player's powers and look,
/// the clock) and, frame by frame, the frame time, the screen size and the host's input. Replayed in
/// a fresh world, it runs the same race again (<see cref="RaceRecorder"/>).
/// </summary>
public sealed class RaceTape
{
    public string Build = "";
    public int Level;
    public int Seed;
    public bool Autoplay;
    public bool Cheats;

    /// <summary>Retry, next level or the level list started it; otherwise it began behind the start window.</summary>
    public bool DirectStart;

    /// <summary>The swipe tutorial was still to come (a first play).</summary>
    public bool FirstOpen;

    public string[] Names = ["", "", ""];
    public int[] NameDraws = new int[3];
    public int Coins;
    public int CharacterId;
    public int DressId;
    public List<TapePower> Powers = new();
    public ClockState Clock;
    public int ScreenWidth;
    public int ScreenHeight;
    public readonly List<TapeFrame> Frames = new();

    /// <summary>How the race came out when it was recorded; none until it ends.</summary>
    public RaceOutcome? Outcome;
}

/// <summary>A power the player held as the race began: its id, how many, and whether its level had unlocked it.</summary>
public readonly record struct TapePower(int Id, int Count, bool Unlocked);

/// <summary>One recorded frame: its frame time, the screen size, and the host's input when it gave any.</summary>
public readonly record struct TapeFrame(float Delta, int ScreenWidth, int ScreenHeight, HostInput? Input);
