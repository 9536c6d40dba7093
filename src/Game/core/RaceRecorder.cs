using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Records every race, from the moment its scene begins to load to the frame its first runner
/// crosses the line: the race gets a seed of its own as it loads (drawn from the world's random
/// source, so one launch seed still gives one game), and from then on each frame's time, screen
/// size and host input go onto a <see cref="RaceTape"/>. A finished race is kept in the data folder
/// as <see cref="LastRaceFileName"/> (and written to the file <c>--record</c> names). With a tape
/// to replay (<see cref="PlayOptions.Replay"/>), it sets the race up as it was and feeds the
/// recorded frames in place of the devices', so the race runs again exactly.
/// </summary>
public class RaceRecorder : Component, IFrameTap
{
    public const string LastRaceFileName = "last-race" + ReplayFile.Extension;

    /// <summary>The most frames a replay may hold (<see cref="ReplayFile.MaxFrames"/>): a race that takes longer, paused or left behind the start window, is not kept.</summary>
    public static int MaxFrames => ReplayFile.MaxFrames;

    private RaceTape? recording;
    private PoseHash? poses;
    private RaceTape? playing;
    private bool armed;
    private bool feeding;
    private int playAt;
    private TapeFrame current;
    private ObstacleGenerator? generator;
    // The race has ended and its poses are summed up; the next race's load starts them again.
    private bool ending;

    /// <summary>The last race this world finished, as it was recorded (or replayed); its tape is recorded over two races later.</summary>
    public RaceTape? LastTape { get; private set; }

    /// <summary>How the last race came out; in a replay, how the replayed race did.</summary>
    public RaceOutcome? LastOutcome { get; private set; }

    /// <summary>A tape is set up or being played: its race has neither ended nor run out of frames.</summary>
    public bool IsReplaying => armed || feeding;

    /// <summary>A replay whose race came out as it was recorded; false while none has ended, or when it differed.</summary>
    public bool ReplayMatched { get; private set; }

    protected override void OnCreate()
    {
        playing = PlayOptions.Of(World).Replay;
        Object.World.SceneLoading += SceneLoading;
        Object.World.Tap = this;
    }

    protected override void OnEnabled() => GameManager.OnGameEnd += RaceEnded;

    protected override void OnDisabled() => GameManager.OnGameEnd -= RaceEnded;

    protected override void OnDestroyed()
    {
        Object.World.SceneLoading -= SceneLoading;
        if (Object.World.Tap == this) Object.World.Tap = null;
    }

    protected override void OnStart()
    {
        if (playing is not null) SetUpReplay(playing);
        else CheckKeptReplay();
    }

    // ---- recording ----

    private void SceneLoading(int buildIndex)
    {
        if (buildIndex != GameManager.RaceScene) return;
        var world = Object.World;
        if (playing is not null)
        {
            if (!armed) return;
            armed = false;
            world.Random.Seed(playing.Seed);
            TakeSeed(playing.Seed);
            world.RestoreClock(playing.Clock);
            world.ScreenWidth = playing.ScreenWidth;
            world.ScreenHeight = playing.ScreenHeight;
            feeding = true;
            playAt = 0;
            poses ??= new PoseHash();
            poses.Reset();
            ending = false;
            return;
        }
        // A race left unfinished (home, quit) is not kept; this one starts afresh.
        var seed = world.Random.Next(int.MinValue, int.MaxValue);
        world.Random.Seed(seed);
        TakeSeed(seed);
        recording = Begin(seed);
        poses ??= new PoseHash();
        poses.Reset();
        ending = false;
    }

    // The race's setup was fixed when it was asked for; its seed, drawn only now, completes it before its scene is built.
    private static void TakeSeed(int seed)
    {
        if (GameManager.instance is { race: { } race } manager) manager.race = race with { Seed = seed };
    }

    // Two tapes take turns, the last race's and the one being recorded, so once their frame lists have
    // grown to a race's length no frame of a race allocates; the input of a tape taken again is reused too.
    private RaceTape? spare;
    private readonly Stack<HostInput> freeInputs = new();

    private RaceTape Begin(int seed)
    {
        var manager = GameManager.instance!;
        var profile = UserProfile.Instance;
        var world = Object.World;
        var tape = recording ?? spare ?? new RaceTape();
        spare = null;
        foreach (var frame in tape.Frames)
            if (frame.Input is { } input) freeInputs.Push(input);
        tape.Frames.Clear();
        tape.Powers.Clear();
        tape.Outcome = null;
        tape.Build = ReplayFile.CurrentBuild;
        tape.Level = manager.race?.Level ?? manager.activeLevel;
        tape.Seed = seed;
        tape.Autoplay = PlayOptions.Of(World).Autoplay;
        tape.Cheats = PlayOptions.Of(World).Cheats;
        tape.DirectStart = manager.isDirectStart;
        tape.FirstOpen = GameManager.MyData.isFirstOpen;
        tape.Names = (string[])manager.playerNames.Clone();
        tape.NameDraws = (int[])manager.ints.Clone();
        tape.Coins = UserProfile.CoinBalance;
        tape.CharacterId = profile.CharacterID;
        tape.DressId = profile.DressID;
        tape.Clock = world.Clock;
        tape.ScreenWidth = world.ScreenWidth;
        tape.ScreenHeight = world.ScreenHeight;
        foreach (var power in UserProfile.PowerDetails)
            tape.Powers.Add(new TapePower(power._powerId, power._powerCount, profile.GetPowerUnlockStatus(power._powerId)));
        if (tape.Frames.Capacity < ExpectedFrames) tape.Frames.Capacity = ExpectedFrames;
        return tape;
    }

    /// <summary>Room made at once for a race of two minutes; a longer one grows the list as it goes.</summary>
    private const int ExpectedFrames = 120 * 60;

    public float FrameStarts(World world, float hostDelta)
    {
        if (feeding)
        {
            if (playAt >= playing!.Frames.Count)
            {
                feeding = false;
                World.Log.Error("The replay's frames ran out before its race ended: the race came out otherwise than it was recorded.");
                if (World.Options.Headless) world.RequestQuit();
                return hostDelta;
            }
            current = playing.Frames[playAt++];
            world.ScreenWidth = current.ScreenWidth;
            world.ScreenHeight = current.ScreenHeight;
            FoldPoses();
            return current.Delta;
        }
        if (recording is not null)
        {
            if (recording.Frames.Count >= MaxFrames) recording = null;
            else
            {
                recording.Frames.Add(new TapeFrame(hostDelta, world.ScreenWidth, world.ScreenHeight, null));
                FoldPoses();
            }
        }
        return hostDelta;
    }

    public void Input(World world, HostInput input)
    {
        if (feeding)
        {
            // The devices are not the player here: the recorded input takes their place.
            if (current.Input is { } recorded) input.CopyFrom(recorded);
            else input.Clear();
            return;
        }
        if (recording is null || input.IsEmpty || recording.Frames.Count == 0) return;
        // More than a replay may hold in one frame: the race would be refused, so it is not kept.
        if (input.EventCount > ReplayFile.MaxEventsPerFrame)
        {
            recording = null;
            return;
        }
        var copy = freeInputs.Count > 0 ? freeInputs.Pop() : new HostInput();
        copy.CopyFrom(input);
        var last = recording.Frames.Count - 1;
        recording.Frames[last] = recording.Frames[last] with { Input = copy };
    }

    // The poses as the last frame left them; the first frame of a race folds the freshly built scene.
    private void FoldPoses()
    {
        var manager = GameManager.instance;
        if (manager is null || poses is null) return;
        poses.AddFrame(manager.players, Pool());
    }

    // Looked up once a race rather than every frame: finding it walks every component.
    private SceneObject? Pool()
    {
        if (!generator.Alive()) generator = Object.World.FindFirst<ObstacleGenerator>();
        return generator?.objectPool;
    }

    private void RaceEnded()
    {
        var manager = GameManager.instance!;
        var tape = feeding ? playing : recording;
        if (tape is null || poses is null || ending) return;
        // The finish comes inside a physics step; the poses at that moment close the race.
        poses.AddFrame(manager.players, Pool());
        var frames = feeding ? playAt : tape.Frames.Count;
        var winner = manager.isGameWon ? manager.playerNames[0] : manager.finisherName ?? "";
        var outcome = new RaceOutcome(tape.Level, winner, frames, poses.Race);
        LastOutcome = outcome;
        ending = true;
        if (feeding)
        {
            feeding = false;
            ReplayMatched = playing!.Outcome == outcome;
            World.Log.Inform(outcome.Line);
            if (!ReplayMatched)
                World.Log.Error(playing.Outcome is { } recorded
                    ? $"The replay came out otherwise than its recording: {recorded.Line}"
                    : "The replay holds no outcome to compare with.");
            LastTape = playing;
            if (World.Options.Headless) Object.World.RequestQuit();
            return;
        }
        recording = null;
        tape.Outcome = outcome;
        spare = LastTape;
        LastTape = tape;
        if (PlayOptions.Of(World).RecordTo is not null) World.Log.Inform(outcome.Line);
        Keep(tape);
        // Headless, nobody plays on: a recording run ends with its race.
        if (PlayOptions.Of(World).RecordTo is not null && World.Options.Headless) Object.World.RequestQuit();
    }

    private void Keep(RaceTape tape)
    {
        var bytes = ReplayFile.Write(tape);
        World.Storage.TryWriteAtomic(World.Storage.PathOf(LastRaceFileName), bytes);
        if (PlayOptions.Of(World).RecordTo is { } path && World.Storage.TryWriteAtomic(path, bytes)) World.Log.Write($"Recorded the race to {path}");
    }

    /// <summary>
    /// Looks at the kept last race: a damaged one goes aside like any damaged file; one from another
    /// build is whole and stays. Answers whether a file stays in its place.
    /// </summary>
    internal static bool CheckKeptReplay()
    {
        var path = World.Services.Storage.PathOf(LastRaceFileName);
        var read = Storage.ReadBounded(path, ReplayFile.MaxFileBytes);
        var reason = read.Reason;
        if (read.Outcome is ReadOutcome.Missing or ReadOutcome.CannotRead) return read.Outcome == ReadOutcome.CannotRead;
        if (read.Outcome == ReadOutcome.Read)
        {
            try
            {
                ReplayFile.Read(read.Bytes);
                return true;
            }
            catch (ReplayFormatException e) when (!e.IsDamaged)
            {
                return true;
            }
            catch (ReplayFormatException e)
            {
                reason = e.Message;
            }
        }
        var aside = Storage.TrySetAside(path, out var why);
        World.Services.Log.Error(aside is not null
            ? $"The last race's replay {path} is damaged ({reason}); moved it to {aside}."
            : $"The last race's replay {path} is damaged ({reason}) and could not be moved aside ({why}).");
        return false;
    }

    // ---- replaying ----

    // The race is set up as it stood when its scene began to load, then the load it asks for arms the tape.
    private void SetUpReplay(RaceTape tape)
    {
        var manager = GameManager.instance!;
        var profile = UserProfile.Instance;
        manager.activeLevel = tape.Level;
        manager.replayReturn = null;
        tape.Names.CopyTo(manager.playerNames, 0);
        tape.NameDraws.CopyTo(manager.ints, 0);
        UiManager.instance!.playerName = tape.Names[0];
        UiManager.instance.startScreen.nameInput.Text = tape.Names[0];
        GameManager.MyData.isFirstOpen = tape.FirstOpen;
        UserProfile.SetDirectCoins(tape.Coins);
        profile.CharacterID = tape.CharacterId;
        profile.DressID = tape.DressId;
        foreach (var power in tape.Powers)
        {
            World.Preferences.SetInt(UserProfile.PowerUnlockKey(power.Id), power.Unlocked ? 1 : 0);
            profile.SetPowerCount(power.Id, power.Count);
        }
        armed = true;
        if (tape.DirectStart) manager.ReloadScene();
        else manager.LoadScene();
    }
}
