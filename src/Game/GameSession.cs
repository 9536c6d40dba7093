using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>How the race a game replayed came out.</summary>
public enum ReplayOutcome
{
    /// <summary>The game replayed nothing.</summary>
    None,
    /// <summary>The race ended as it was recorded.</summary>
    Matched,
    /// <summary>The race ended otherwise, or its frames ran out first.</summary>
    Differed,
    /// <summary>The game was stopped (frames counted out, the window closed) while the race still ran.</summary>
    Stopped,
}

/// <summary>A game that <see cref="DunerushGame.Start"/> started: its world, its managers and what its replay came to.</summary>
public sealed class GameSession
{
    internal GameSession(World world) => World = world;

    public World World { get; }

    /// <summary>How the game plays; a change takes effect where the game next reads it.</summary>
    public PlayOptions Play => PlayOptions.Of(World);

    public GameManager Manager => World.Local<GameWorld>().Manager ?? throw new InvalidOperationException("The game's race manager has not started.");

    public UiManager Ui => World.Local<GameWorld>().Ui ?? throw new InvalidOperationException("The game's screen manager has not started.");

    /// <summary>How the replay came out so far; read it before the world ends.</summary>
    public ReplayOutcome ReplayOutcome
    {
        get
        {
            if (Play.Replay is null) return ReplayOutcome.None;
            var recorder = World.FindFirst<RaceRecorder>();
            if (recorder is { IsReplaying: true }) return ReplayOutcome.Stopped;
            return recorder?.ReplayMatched == true ? ReplayOutcome.Matched : ReplayOutcome.Differed;
        }
    }
}
