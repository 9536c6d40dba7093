using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The player's ghost: every race, samples where the player's runner is, and keeps the run as the
/// level's ghost when the player wins it faster than the kept one; in later races of that level,
/// while the setting is on, a see-through runner runs the kept run beside the race. The ghost has
/// no collider, draws no random number and touches nothing, so a race runs the same with or without it.
/// </summary>
public class GhostRacer : Component
{
    /// <summary>The preferences key of the settings switch; on unless the player turned it off.</summary>
    public const string ShowGhostKey = "ShowGhost";

    /// <summary>How close to the line the player's runner must be for a pass to count as a run (the developer keys pass from anywhere).</summary>
    public const float FinishReach = 2f;

    public static bool IsShown
    {
        get => World.Services.Preferences.GetInt(ShowGhostKey, 1) != 0;
        set => World.Services.Preferences.SetInt(ShowGhostKey, value ? 1 : 0);
    }

    // One run's samples, kept from race to race so its list grows once.
    private readonly GhostRun taking = new() { Positions = { Capacity = 120 * GhostRun.SampleRate } };
    private GhostRun? kept;
    private bool started;
    private float raceTime;
    private float nextSample;
    private readonly Dictionary<int, float?> bestTimes = new();

    /// <summary>The see-through runner of this race; none while no ghost runs.</summary>
    public SceneObject? Ghost { get; private set; }

    /// <summary>Seconds into the race the ghost has run.</summary>
    public float RaceTime => raceTime;

    /// <summary>How long the last race ran, from the start to its result; null before one ended or when it never started.</summary>
    public float? LastRaceSeconds { get; private set; }

    /// <summary>The best time the last race beat; null when it set none, or was the level's first counted run.</summary>
    public float? LastBeatenBest { get; private set; }

    protected override void OnCreate() => Object.World.SceneLoading += SceneLoading;

    protected override void OnDestroyed() => Object.World.SceneLoading -= SceneLoading;

    protected override void OnEnabled() => GameManager.OnGameEnd += RaceEnded;

    protected override void OnDisabled() => GameManager.OnGameEnd -= RaceEnded;

    /// <summary>The player's best time on <paramref name="level"/> in seconds, from its ghost; null when it has none.</summary>
    public float? BestSeconds(int level)
    {
        if (!bestTimes.TryGetValue(level, out var best)) bestTimes[level] = best = LoadGhost(level)?.Seconds;
        return best;
    }

    private static GhostRun? LoadGhost(int level)
    {
        return GhostFile.Load(level);
    }

    // The ghost is read and built with the race scene, hidden until the race is on, so nothing of it
    // is made while the race runs.
    private void SceneLoading(int buildIndex)
    {
        if (buildIndex != GameManager.RaceScene || GameManager.instance is not { } manager) return;
        taking.Level = manager.race?.Level ?? manager.activeLevel;
        taking.Positions.Clear();
        started = false;
        raceTime = nextSample = 0f;
        kept = IsShown ? LoadGhost(taking.Level) : null;
        Ghost = null;
        if (kept is null) return;
        bestTimes[taking.Level] = kept.Seconds;
        Ghost = GhostFigure.Build(kept.At(0f));
        Ghost.SetEnabled(false);
    }

    protected override void OnUpdate()
    {
        var manager = GameManager.instance;
        if (manager is null || !manager.setupLevel.Alive()) return;
        var runner = manager.player;
        if (!manager.isGameLoaded || !runner.Alive() || !runner!.IsEnabledInTree) return;
        if (!started)
        {
            // The race is on: the runners show and run from here.
            started = true;
            Ghost?.SetEnabled(true);
        }
        else raceTime += World.Delta;
        Sample(runner.Transform.Position);
        if (Ghost.Alive()) Ghost!.Transform.Position = kept!.At(raceTime);
    }

    private void Sample(System.Numerics.Vector3 position)
    {
        while (nextSample <= raceTime + 1e-4f && taking.Positions.Count < GhostRun.MaxSamples)
        {
            taking.Positions.Add(position);
            nextSample += 1f / GhostRun.SampleRate;
        }
    }

    private void RaceEnded()
    {
        var manager = GameManager.instance!;
        var run = taking;
        var wasStarted = started;
        started = false;
        // The line was crossed inside this frame's physics, so this frame's time counts.
        LastRaceSeconds = wasStarted ? raceTime + World.Delta : null;
        LastBeatenBest = null;
        if (!wasStarted || !manager.isGameWon || !manager.player.Alive() || manager.endPoint is null) return;
        var at = manager.player!.Transform.Position;
        if (at.Z < manager.endPoint.Position.Z - FinishReach) return;
        run.Seconds = LastRaceSeconds!.Value;
        run.Positions.Add(at);
        var previous = BestSeconds(run.Level);
        if (previous is { } best && best <= run.Seconds) return;
        LastBeatenBest = previous;
        bestTimes[run.Level] = run.Seconds;
        if (GhostFile.Save(run)) World.Log.Write($"Best time on level {run.Level}: {run.Seconds:0.00} s; kept as its ghost.");
    }
}
