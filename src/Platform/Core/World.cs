namespace Dunerush.Platform;

/// <summary>
/// Everything a running game has: its objects, components, clock, random source, input queues,
/// storage and preferences, service events, audio switch, routines, timers, tweens and engine
/// systems, all made from one <see cref="WorldOptions"/>. Each thread runs at most one world at a
/// time (<see cref="Current"/>), so worlds on different threads share nothing; both hosts drive
/// theirs through <see cref="RunFrame"/>.
/// </summary>
public sealed partial class World
{
    // Per thread: a simulation runs one world on each of several threads at once.
    [ProcessWide("The running world is per thread: each simulation thread and each test runs its own.")]
    [ThreadStatic] private static World? current;

    /// <summary>The live world of this thread; the host that created it makes it current.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running: create a host first.");

    internal static World? CurrentOrNull => current;

    /// <summary>
    /// The world the game's static helpers (its files, singletons and events) act on: the running
    /// one. With no world running they have no folder, log or state to act on, and it throws, as
    /// <see cref="Current"/> does.
    /// </summary>
    public static World Services => Current;

    /// <summary>What this world was made from.</summary>
    public WorldOptions Options { get; }

    /// <summary>Every random draw of this world's game.</summary>
    public RandomSource Random { get; }

    /// <summary>The data folder and what this world knows of it.</summary>
    public DataFolderScope Storage { get; }

    /// <summary>The key-value preferences store in the data folder.</summary>
    public PreferenceStore Preferences { get; }

    /// <summary>Developer key presses reported by the host between frames.</summary>
    public KeyPresses Keys { get; }

    /// <summary>What each key and gamepad button means; the host maps its devices through them, and the player may change them.</summary>
    public InputBindings Bindings { get; } = new();

    /// <summary>Typed text and wheel notches for the widgets, queued by the host between frames.</summary>
    public TextInputQueue TextInput { get; }

    /// <summary>This world's log, written to its data folder when the options name a log file.</summary>
    public Log Log { get; }

    /// <summary>Requests to the device: the screen's sleep, vibrations.</summary>
    public Device Device { get; }

    /// <summary>The game-analytics service; its reports go to the events file.</summary>
    public Analytics Analytics { get; }

    /// <summary>The social-network service; its events go to the events file.</summary>
    public Social Social { get; }

    // The events file the services write to, in the data folder.
    internal EventLog Events { get; }

    /// <summary>Silences all output (voices still run, heard at volume 0).</summary>
    public bool Muted { get; set; }

    // State a layer above keeps per world, one slot per type (see Local).
    private object?[] locals = new object?[8];

    private readonly List<SceneObject> roots = new();
    private readonly List<Component?> all = new();
    private readonly List<Component?> updaters = new();
    private readonly List<Component?> lateUpdaters = new();
    private readonly List<Component> pendingStart = new();
    // Hidden screens and parked objects wait in pendingStart for good; only a newly running component can start.
    private bool startsDue;
    private readonly List<Component> pendingCreate = new();
    private readonly List<SceneObject> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly List<SceneObject> settlingObjects = new();
    private readonly List<Component> settlingComponents = new();
    private bool settling;
    private readonly List<WorldSystem> systems = new();
    private readonly Dictionary<int, Action> scenes = new();
    private long sequence;
    private int building;
    private bool compactNeeded;
    private int? requestedScene;
    private double fixedAccumulator;

    internal readonly RoutineScheduler Routines;
    internal readonly Timers Timers;

    /// <summary>Starts and kills this world's tweens.</summary>
    public readonly TweenRunner Tweens;

    /// <summary>The primary pointer: where it is, and whether it went down or up this frame.</summary>
    public readonly PointerState Pointer = new();

    /// <summary>The keys' and gamepads' meaning this frame (menu moves, presses, back, pause).</summary>
    public readonly ActionState Actions = new();

    /// <summary>Something asked the program to end (the start screen's Quit); the host closes after this frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after this frame, the way closing the window does.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Sees or replaces each frame's time, screen size and host input (a recorder, a replay); none by default.</summary>
    public IFrameTap? Tap { get; set; }

    private readonly HostInput hostInput = new();

    /// <summary>A scene is about to be built (its build index): the old scene's objects are gone, nothing of the new one is made yet.</summary>
    public event Action<int>? SceneLoading;

    /// <summary>The clock and the pointer as they stand.</summary>
    public ClockState Clock
    {
        get
        {
            var (down, position) = Pointer.Held;
            return new(FrameCount, ScaledTime, UnscaledTime, fixedAccumulator, TimeScale, Delta, UnscaledDelta, down, position);
        }
    }

    /// <summary>Sets the clock and the pointer back to a moment <see cref="Clock"/> gave.</summary>
    public void RestoreClock(ClockState clock)
    {
        FrameCount = clock.FrameCount;
        ScaledTime = clock.ScaledTime;
        UnscaledTime = clock.UnscaledTime;
        fixedAccumulator = clock.FixedAccumulator;
        TimeScale = clock.TimeScale;
        Delta = clock.Delta;
        UnscaledDelta = clock.UnscaledDelta;
        Pointer.Restore(clock.PointerDown, clock.PointerPosition);
    }

    /// <summary>Length of one physics step, seconds of scaled time.</summary>
    public float FixedStep { get; set; } = 1f / 60f;

    /// <summary>0 freezes scaled time (routines, delayed calls, tweens, physics) while frames go on; below 0 counts as 0.</summary>
    public float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0f ? 0f : value;
    }

    private float timeScale = 1f;

    /// <summary>Seconds of scaled time this frame.</summary>
    public float Delta { get; private set; }
    public float UnscaledDelta { get; private set; }
    public long FrameCount { get; private set; }
    internal double ScaledTime { get; private set; }

    /// <summary>Seconds of scaled time since the world started.</summary>
    public float SinceStart => (float)ScaledTime;

    /// <summary>Seconds of unscaled time since the world started.</summary>
    public float UnscaledSinceStart => (float)UnscaledTime;

    /// <summary>Ray casts, the layer collision matrix and gravity of this world.</summary>
    public PhysicsSystem Physics => System<PhysicsSystem>();

    /// <summary>Slack for comparing summed frame times with due times, so 3 × 0.1 s reaches 0.3 s.</summary>
    internal const double TimeSlack = 1e-5;
    internal double UnscaledTime { get; private set; }
    public int ActiveScene { get; private set; } = -1;
    public int ScreenWidth { get; set; } = 540;
    public int ScreenHeight { get; set; } = 960;

    public IReadOnlyList<SceneObject> Roots => roots;
    public int ComponentCount => all.Count;

    /// <summary>Live objects of every scene, children included; what a long run watches for growth.</summary>
    public int ObjectCount
    {
        get
        {
            var count = 0;
            foreach (var root in roots) count += CountLive(root.Transform);
            return count;
        }
    }

    private static int CountLive(Transform t)
    {
        if (!t.Object.IsAlive) return 0;
        var count = 1;
        for (var i = 0; i < t.ChildCount; i++) count += CountLive(t.GetChild(i));
        return count;
    }

    // Worlds are made by Start, which makes them current and opens their folder; the tests may make a bare one.
    internal World() : this(new WorldOptions()) { }

    internal World(WorldOptions options)
    {
        Options = options;
        Random = new RandomSource(options.Seed);
        Log = new Log { ToConsole = options.LogToConsole, Verbose = options.Verbose };
        Storage = new DataFolderScope(options.DataDirectory, Log, [PreferenceStore.FileName, .. options.OwnFiles]) { Unsaved = options.Unsaved };
        Preferences = new PreferenceStore(Storage);
        Keys = new KeyPresses(this);
        TextInput = new TextInputQueue();
        Events = new EventLog(Storage);
        Device = new Device();
        Analytics = new Analytics(Events, Log);
        Social = new Social(Events);
        Muted = options.Muted;
        ScreenWidth = options.ScreenWidth;
        ScreenHeight = options.ScreenHeight;
        Routines = new RoutineScheduler(this, options.RoutineRoom);
        Timers = new Timers(this, options.TimerRoom);
        Tweens = new TweenRunner(options.TweenRoom);
    }

    /// <summary>
    /// The one start-up of a run, for both hosts, the simulation and the tests: a world made from
    /// <paramref name="options"/>, made current on this thread, its log file opened in its folder
    /// when the options name one, and its preferences read from its folder. Its log, the disk's
    /// diagnostics and the record of failing files are its own, so they begin afresh, as at a new launch.
    /// </summary>
    public static World Start(WorldOptions options)
    {
        var world = new World(options);
        world.MakeCurrent();
        if (options.DataDirectory is not null)
        {
            if (options.LogFileName is { } log) world.Log.OpenFile(world.Storage.PathOf(log));
            world.Preferences.Reload();
        }
        return world;
    }

    public void MakeCurrent() => current = this;

    internal static void ClearCurrent(World world)
    {
        if (current == world) current = null;
    }

    /// <summary>
    /// This world's one <typeparamref name="T"/>, made on first use: where a layer above keeps what
    /// would otherwise be a process-wide static, so each world has its own.
    /// </summary>
    public T Local<T>() where T : class, new()
    {
        var slot = LocalSlot<T>.Index;
        if (slot >= locals.Length) Array.Resize(ref locals, Math.Max(slot + 1, locals.Length * 2));
        return (T)(locals[slot] ??= new T());
    }

    [ProcessWide("Slot numbers of the per-world locals are handed out once per type for the whole process.")]
    private static int localSlots;

    private static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref localSlots) - 1;
    }
}
