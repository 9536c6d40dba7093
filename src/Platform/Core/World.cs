using System.Buffers;

namespace Dunerush.Platform;

/// <summary>
/// Everything a running game has: its objects, components, clock, random source, input queues,
/// storage and preferences, service events, audio switch, routines, timers, tweens and engine
/// systems, all made from one <see cref="WorldOptions"/>. Each thread runs at most one world at a
/// time (<see cref="Current"/>), so worlds on different threads share nothing; both hosts drive
/// theirs through <see cref="RunFrame"/>.
/// </summary>
public sealed class World
{
    // Per thread: a simulation runs one world on each of several threads at once.
    [ThreadStatic] private static World? current;
    // The world whose services the static service classes reach: the current one, else the last one
    // this thread ran, so a file saved after a host has shut down still goes to that host's folder.
    [ThreadStatic] private static World? services;

    /// <summary>The live world of this thread; the host that created it makes it current.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running: create a host first.");

    internal static World? CurrentOrNull => current;

    /// <summary>
    /// The world the static service classes (storage, preferences, events, input) and the game's own
    /// statics act on: the current one, else the last one this thread ran, else a bare one made for it.
    /// </summary>
    public static World Services => current ?? (services ??= new World());

    internal static World? ServicesOrNull => current ?? services;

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

    public World() : this(new WorldOptions()) { }

    public World(WorldOptions options)
    {
        Options = options;
        Random = new RandomSource(options.Seed);
        Log = new Log { ToConsole = options.LogToConsole, Verbose = options.Verbose };
        Storage = new DataFolderScope(options.DataDirectory, Log) { Unsaved = options.Unsaved };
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

    public void MakeCurrent() => current = services = this;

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

    private static int localSlots;

    private static class LocalSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref localSlots) - 1;
    }

    // ---- engine systems ----

    /// <summary>The world's instance of an engine system (physics, visibility, ...), made on first use.</summary>
    public T System<T>() where T : WorldSystem, new()
    {
        foreach (var system in systems)
            if (system is T found) return found;
        var made = new T { World = this };
        // A system made on first use would run wherever it happened to be made; the host's list says where.
        if (frame is not null && FrameList.TakesPart(made))
            throw new InvalidOperationException($"{typeof(T).Name} takes part in the frame, but the frame list the host built does not name it.");
        systems.Add(made);
        made.Attached();
        return made;
    }

    public T? FindSystem<T>() where T : WorldSystem
    {
        foreach (var system in systems)
            if (system is T found) return found;
        return null;
    }

    // ---- scenes ----

    public void RegisterScene(int buildIndex, Action build) => scenes[buildIndex] = build;

    /// <summary>Asks for a scene load; it happens at the end of the current frame.</summary>
    public void RequestScene(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene has build index {buildIndex}.");
        requestedScene = buildIndex;
    }

    /// <summary>Loads a scene now: every object not kept across loads is destroyed, then the scene is built.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (!scenes.TryGetValue(buildIndex, out var build)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene has build index {buildIndex}.");
        foreach (var root in roots.ToArray())
            if (!root.KeptAcrossLoads) root.Destroy();
        SettleDestroyed();
        ActiveScene = buildIndex;
        SceneLoading?.Invoke(buildIndex);
        Build(build);
    }

    /// <summary>Runs a builder with the creation steps of everything it makes held until it is done.</summary>
    public void Build(Action build)
    {
        building++;
        try
        {
            build();
        }
        finally
        {
            building--;
        }
        if (building == 0) FlushPendingCreate();
    }

    // ---- the frame ----

    private FrameList? frame;

    /// <summary>The order of this world's frame, as its host built it; null until the host gives one.</summary>
    public FrameList? Frame => frame;

    /// <summary>
    /// Sets the order of every frame from now on. Every system of this world that takes part in the
    /// frame must be in the list, so no system runs at a place nobody chose.
    /// </summary>
    public void UseFrame(FrameList list)
    {
        foreach (var system in systems)
            if (FrameList.TakesPart(system) && !list.Runs(system))
                throw new ArgumentException($"The frame list leaves out {system.GetType().Name}, which takes part in the frame.", nameof(list));
        foreach (var step in list.Steps)
            foreach (var system in step.Systems)
                if (system.World != this) throw new ArgumentException($"{system.GetType().Name} belongs to another world.", nameof(list));
        frame = list;
    }

    /// <summary>
    /// One frame: the clock moves on by <paramref name="unscaledDelta"/>, then every step of
    /// <see cref="Frame"/> runs in its order (see <see cref="FrameList.Standard"/>): the host's input,
    /// input latched, the systems that act on it, start steps, physics, update, routines, delayed
    /// calls, tweens, late update, the systems that follow movement, the host's drawing, the end of
    /// the frame (queued objects destroyed, then a requested scene loaded) and the host's output.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        var steps = (frame ?? throw new InvalidOperationException("The world has no frame list: its host gives it one with UseFrame.")).Array;
        if (Tap is { } tap) unscaledDelta = tap.FrameStarts(this, unscaledDelta);
        FrameCount++;
        UnscaledDelta = unscaledDelta;
        Delta = unscaledDelta * TimeScale;
        UnscaledTime += unscaledDelta;
        ScaledTime += Delta;

        for (var s = 0; s < steps.Length; s++)
        {
            var step = steps[s];
            switch (step.Phase)
            {
                case FramePhase.Host:
                    step.action!();
                    break;
                case FramePhase.Input:
                    if (Tap is { } inputTap) TapInput(inputTap);
                    Keys.Admit();
                    Pointer.Latch();
                    Actions.Latch();
                    break;
                case FramePhase.AfterInput:
                    for (var i = 0; i < step.systems.Length; i++) step.systems[i].AfterInput();
                    break;
                case FramePhase.Start:
                    RunStarts();
                    break;
                case FramePhase.Physics:
                    RunFixedSteps(step.systems);
                    break;
                case FramePhase.Update:
                    RunUpdates();
                    break;
                case FramePhase.Routines:
                    Routines.Tick();
                    break;
                case FramePhase.Timers:
                    Timers.Tick();
                    break;
                case FramePhase.Tweens:
                    Tweens.Tick(Delta);
                    break;
                case FramePhase.LateUpdate:
                    RunLateUpdates();
                    break;
                case FramePhase.AfterMovement:
                    for (var i = 0; i < step.systems.Length; i++) step.systems[i].AfterLateUpdate();
                    break;
                case FramePhase.EndOfFrame:
                    EndFrame();
                    break;
            }
        }
    }

    // The host's input leaves the queues, the tap sees it (or swaps it), and it goes back in their place.
    private void TapInput(IFrameTap tap)
    {
        hostInput.Clear();
        Pointer.TakeHost(hostInput.Pointer);
        Actions.TakeHost(hostInput.Actions);
        Keys.TakeHost(hostInput.Keys);
        TextInput.TakeHost(hostInput);
        tap.Input(this, hostInput);
        Pointer.GiveHost(hostInput.Pointer);
        Actions.GiveHost(hostInput.Actions);
        Keys.GiveHost(hostInput.Keys);
        TextInput.GiveHost(hostInput);
    }

    private void RunFixedSteps(WorldSystem[] physics)
    {
        fixedAccumulator += Delta;
        var steps = 0;
        // A small tolerance keeps one step per frame when the frame time equals the step.
        while (fixedAccumulator >= FixedStep - 1e-7 && steps < 8)
        {
            fixedAccumulator -= FixedStep;
            steps++;
            for (var i = 0; i < physics.Length; i++) physics[i].FixedStep(FixedStep);
        }
        if (steps == 8) fixedAccumulator = 0;
    }

    private void RunUpdates()
    {
        var count = updaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updaters[i];
            if (c is not null && c.Started && c.EnabledActive && c.IsAlive) c.OnUpdate();
        }
    }

    private void RunLateUpdates()
    {
        var count = lateUpdaters.Count;
        for (var i = 0; i < count; i++)
        {
            var c = lateUpdaters[i];
            if (c is not null && c.Started && c.EnabledActive && c.IsAlive) c.OnLateUpdate();
        }
    }

    private void EndFrame()
    {
        SettleDestroyed();
        if (requestedScene is { } scene)
        {
            requestedScene = null;
            LoadSceneNow(scene);
        }
        Pointer.EndFrame();
    }

    /// <summary>The application is quitting: every live component's quit step, in creation order.</summary>
    public void Quit()
    {
        var count = all.Count;
        for (var i = 0; i < count; i++)
        {
            var c = all[i];
            if (c is not null && c.IsAlive) c.OnQuit();
        }
    }

    private void RunStarts()
    {
        if (!startsDue) return;
        startsDue = false;
        // Components made by a start step are picked up in the same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.Started || !c.IsAlive) continue;
            if (!c.EnabledActive) continue;
            c.Started = true;
            c.OnStart();
        }
        pendingStart.RemoveAll(static c => c.Started || !c.IsAlive);
    }

    // ---- objects and components ----

    internal void AddObject(SceneObject obj) => roots.Add(obj);

    internal void RootRemoved(SceneObject obj) => roots.Remove(obj);

    internal void RootAdded(SceneObject obj) => roots.Add(obj);

    internal void ComponentAdded(Component component)
    {
        component.Sequence = ++sequence;
        all.Add(component);
        var steps = StepTable.Of(component.GetType());
        if (steps.Update) updaters.Add(component);
        if (steps.LateUpdate) lateUpdaters.Add(component);
        pendingStart.Add(component);
        for (var i = 0; i < systems.Count; i++) systems[i].ComponentAdded(component);
        if (building > 0) pendingCreate.Add(component);
        else if (component.Object.IsEnabledInTree) Create(component);
    }

    private void FlushPendingCreate()
    {
        for (var i = 0; i < pendingCreate.Count; i++)
        {
            var c = pendingCreate[i];
            if (c.IsAlive && !c.Created && c.Object.IsEnabledInTree) Create(c);
        }
        pendingCreate.Clear();
    }

    private void Create(Component c)
    {
        c.Created = true;
        c.OnCreate();
        if (c.IsAlive && c.Enabled && c.Object.IsEnabledInTree && !c.EnabledActive)
        {
            c.EnabledActive = true;
            startsDue = true;
            c.OnEnabled();
        }
    }

    internal void RefreshEnabled(Component c)
    {
        if (!c.Created) return;
        var shouldRun = c.Enabled && c.IsAlive && c.Object.IsEnabledInTree;
        if (shouldRun == c.EnabledActive) return;
        c.EnabledActive = shouldRun;
        startsDue |= shouldRun;
        if (shouldRun) c.OnEnabled();
        else c.OnDisabled();
    }

    /// <summary>Applies a change of active-in-hierarchy to an object and its subtree.</summary>
    internal void UpdateActivation(SceneObject obj, bool activeInHierarchy)
    {
        if (obj.IsEnabledInTree == activeInHierarchy) return;
        obj.SetActiveInHierarchy(activeInHierarchy);
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (!c.IsAlive) continue;
            if (activeInHierarchy && !c.Created)
            {
                if (building > 0) { if (!pendingCreate.Contains(c)) pendingCreate.Add(c); }
                else Create(c);
            }
            else RefreshEnabled(c);
        }
        for (var i = 0; i < systems.Count; i++) systems[i].ActivationChanged(obj);
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).Object;
            UpdateActivation(child, activeInHierarchy && child.IsEnabled);
        }
    }

    internal void QueueDestroy(SceneObject obj)
    {
        if (obj.DestroyQueued) return;
        obj.MarkDestroyed();
        destroyQueue.Add(obj);
        for (var i = 0; i < systems.Count; i++) systems[i].ObjectDestroyed(obj);
    }

    internal void QueueDestroy(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        componentDestroyQueue.Add(c);
        for (var i = 0; i < systems.Count; i++) systems[i].ComponentDestroyed(c);
    }

    /// <summary>Runs the disable and destroy steps of everything queued and lets it go.</summary>
    internal void SettleDestroyed()
    {
        // The outermost pass reuses two lists, so destroying allocates nothing once they have grown;
        // a pass started from inside a destroy step copies as before.
        var outer = !settling;
        settling = true;
        try
        {
            while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
            {
                var objects = outer ? settlingObjects : new List<SceneObject>(destroyQueue.Count);
                objects.Clear();
                objects.AddRange(destroyQueue);
                destroyQueue.Clear();
                for (var i = 0; i < objects.Count; i++)
                {
                    var obj = objects[i];
                    if (obj.Settled) continue;
                    DisableTree(obj);
                    DestroyTree(obj);
                    if (obj.Transform.Parent is null) roots.Remove(obj);
                    obj.Transform.DetachFromParentForDestroy();
                }
                objects.Clear();
                var components = outer ? settlingComponents : new List<Component>(componentDestroyQueue.Count);
                components.Clear();
                components.AddRange(componentDestroyQueue);
                componentDestroyQueue.Clear();
                for (var i = 0; i < components.Count; i++)
                {
                    var c = components[i];
                    if (c.EnabledActive) { c.EnabledActive = false; c.OnDisabled(); }
                    if (c.Created) c.OnDestroyed();
                    Release(c);
                    c.Owner?.RemoveComponent(c);
                }
                components.Clear();
                compactNeeded = true;
            }
        }
        finally
        {
            if (outer) settling = false;
        }
        if (compactNeeded)
        {
            compactNeeded = false;
            updaters.RemoveAll(static c => c is null);
            lateUpdaters.RemoveAll(static c => c is null);
            all.RemoveAll(static c => c is null);
        }
        Routines.Compact();
        Timers.Compact();
        Tweens.Compact();
    }

    // Index loops and pooled copies: a foreach over the read-only lists boxes an enumerator, and
    // obstacles are destroyed all race long.
    private void DisableTree(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.EnabledActive) { c.EnabledActive = false; c.OnDisabled(); }
        }
        var children = obj.Transform.Children;
        for (var i = 0; i < children.Count; i++) DisableTree(children[i].Object);
    }

    private void DestroyTree(SceneObject obj)
    {
        obj.Settled = true;
        var components = Snapshot(obj.Components, out var componentCount);
        try
        {
            for (var i = 0; i < componentCount; i++)
            {
                var c = components[i];
                c.Destroyed = true;
                if (c.Created) c.OnDestroyed();
                Release(c);
            }
        }
        finally
        {
            if (components.Length > 0) ArrayPool<Component>.Shared.Return(components, clearArray: true);
        }
        var children = Snapshot(obj.Transform.Children, out var childCount);
        try
        {
            for (var i = 0; i < childCount; i++) DestroyTree(children[i].Object);
        }
        finally
        {
            if (children.Length > 0) ArrayPool<Transform>.Shared.Return(children, clearArray: true);
        }
    }

    /// <summary>A copy of the list in a pooled array, since destroy steps may change the list itself.</summary>
    private static T[] Snapshot<T>(IReadOnlyList<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        var copy = ArrayPool<T>.Shared.Rent(count);
        for (var i = 0; i < count; i++) copy[i] = list[i];
        return copy;
    }

    private void Release(Component c)
    {
        var steps = StepTable.Of(c.GetType());
        if (steps.Update) Null(updaters, c);
        if (steps.LateUpdate) Null(lateUpdaters, c);
        Null(all, c);
        for (var i = 0; i < systems.Count; i++) systems[i].ComponentReleased(c);
    }

    private static void Null(List<Component?> list, Component c)
    {
        // Lists are in creation order, so a binary search on the sequence finds the slot.
        int lo = 0, hi = list.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            var probe = list[mid];
            if (probe is null)
            {
                // Slots already released this frame: fall back to a scan.
                var index = list.IndexOf(c);
                if (index >= 0) list[index] = null;
                return;
            }
            if (probe.Sequence == c.Sequence) { list[mid] = null; return; }
            if (probe.Sequence < c.Sequence) lo = mid + 1; else hi = mid - 1;
        }
    }

    /// <summary>Every live component of a type, in creation order.</summary>
    public List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in all)
            if (c is T found && c.IsAlive) list.Add(found);
        return list;
    }

    public T? FindFirst<T>() where T : class
    {
        foreach (var c in all)
            if (c is T found && c.IsAlive) return found;
        return null;
    }

    /// <summary>Ends this world: every object is destroyed with its steps, and the world stops being current.</summary>
    public void Shutdown()
    {
        foreach (var root in roots.ToArray()) root.Destroy();
        SettleDestroyed();
        foreach (var system in systems) system.Detached();
        ClearCurrent(this);
    }
}
