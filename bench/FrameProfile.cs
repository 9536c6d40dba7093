/*
 * Holds two developer's tools that run the race bench to find where frames spend time and memory.
 * FrameProfile warms the bench up, then replaces the world's own frame with Frame, which walks the
 * same step list and brackets the steps with a clock and an allocation reading; Add gathers these
 * in static tables that Run prints as per-frame averages. Run then takes live obstacles apart and
 * repeats the visibility work to price them alone. AllocationSampler instead lets the bench run
 * normally and counts the types named in the runtime's allocation events. The static totals are
 * not reset, so one process serves one profile.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Dunerush.Gameplay;
using Dunerush.Platform;

namespace Dunerush.Bench;

/// <summary>
/// Where a race frame's time and bytes go: the world's frame is run step by step here, in its own
/// order, with a clock and the allocation counter around every system and every component type.
/// A developer's tool (<c>bench --profile</c>), not a figure of the table.
/// </summary>
public static class FrameProfile
{
    /// <summary>
    /// These accessors reach non-public members by their exact names. A renamed member in World or
    /// PhysicsSystem still compiles here and fails only when the accessor is first called, so the
    /// strings must be changed along with it.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "updaters")]
    private static extern ref List<Component?> Updaters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "lateUpdaters")]
    private static extern ref List<Component?> LateUpdaters(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "systems")]
    private static extern ref List<WorldSystem> Systems(World world);

    /// <summary>
    /// Returned by reference so that Frame can clear the request in the world itself, not in a
    /// copy.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "requestedScene")]
    private static extern ref int? RequestedScene(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "RunStarts")]
    private static extern void RunStarts(World world);

    /// <summary>
    /// A property's setter is a method named set_ plus the property's name, which is why the clock
    /// values below are reached as methods.
    /// </summary>
    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_FrameCount")]
    private static extern void SetFrameCount(World world, long value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_UnscaledDelta")]
    private static extern void SetUnscaledDelta(World world, float value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_Delta")]
    private static extern void SetDelta(World world, float value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_UnscaledTime")]
    private static extern void SetUnscaledTime(World world, double value);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "set_ScaledTime")]
    private static extern void SetScaledTime(World world, double value);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "binding")]
    private static extern ref ColliderBinding Binding(PhysicsSystem physics);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "contacts")]
    private static extern ref ContactTracker Contacts(PhysicsSystem physics);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "TakeBodyMoves")]
    private static extern void TakeBodyMoves(PhysicsSystem physics, float dt);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "TakeColliderMoves")]
    private static extern void TakeColliderMoves(PhysicsSystem physics, float dt);

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "sim")]
    private static extern ref Jitter2.World Simulation(PhysicsSystem physics);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "WriteBack")]
    private static extern void WriteBack(PhysicsSystem physics);

    // The physics step in its own parts, as PhysicsSystem.FixedStep runs them.
    private static void Physics(PhysicsSystem p, float dt)
    {
        // Each part reads the clock and this thread's allocation counter, does its work and calls
        // Add; both are read again afterwards, so Add's own cost does not fall on the next part.
        // The parts follow PhysicsSystem.FixedStep, so a change of order or a new part there has
        // to be repeated here or the profiled race behaves differently.
        long t = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
        var binding = Binding(p);
        // Rebinding comes before the moves are taken, and its cost lands in the "body moves" row.
        if (binding.IsDirty) binding.RebindAll();
        TakeBodyMoves(p, dt);
        Add("physics: body moves", null, t, b);
        t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
        TakeColliderMoves(p, dt);
        Add("physics: collider moves", null, t, b);
        t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
        var sim = Simulation(p);
        // Installed once, at the first profiled step, around the filter the game had set. From
        // then on it stays in place, and its counting is part of the time shown for the simulation
        // step.
        if (pairs is null) sim.BroadPhaseFilter = pairs = new PairCounter(sim.BroadPhaseFilter!);
        // False keeps the step on the calling thread. The allocation counter is per thread, so
        // bytes allocated on worker threads would go missing from the row.
        sim.Step(dt, false);
        Add("physics: simulation step", null, t, b);
        // Last is used as the number of stages. The library's timings are in milliseconds and are
        // multiplied by 1000 to match the microseconds used elsewhere.
        for (var i = 0; i < (int)Jitter2.World.Timings.Last; i++) simTimings[i] += sim.DebugTimings[i] * 1000.0;
        simBodies += sim.RigidBodies.Count;
        simContacts += sim.RawData.ActiveContacts.Length;
        for (var i = 0; i < (int)Jitter2.Collision.DynamicTree.Timings.Last; i++) treeTimings[i] += sim.DynamicTree.DebugTimings[i] * 1000.0;
        // Kept for the report, which prints the state of the tree's pair set after the last step.
        lastSimulation = sim;
        t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
        WriteBack(p);
        Add("physics: write back", null, t, b);
        t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
        var contacts = Contacts(p);
        contacts.FindStillOverlaps();
        Add("physics: still overlaps", null, t, b);
        t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
        contacts.FindTouches();
        // The step is closed only after the overlaps and touches have been found, and Dispatch
        // follows as the last part, timed in a row of its own.
        contacts.EndStep();
        Add("physics: touches", null, t, b);
        t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
        contacts.Dispatch();
        Add("physics: contact steps", null, t, b);
    }

    /// <summary>
    /// Sums over all profiled steps, indexed by stage; Run divides them by the number of frames
    /// when printing.
    /// </summary>
    private static readonly double[] simTimings = new double[(int)Jitter2.World.Timings.Last];
    private static long simBodies, simContacts;
    private static readonly double[] treeTimings = new double[(int)Jitter2.Collision.DynamicTree.Timings.Last];
    private static Jitter2.World? lastSimulation;

    // Counts the pairs the broad phase hands on, by the kinds of body on each side, then asks the game's own filter.
    private sealed class PairCounter(Jitter2.Collision.IBroadPhaseFilter inner) : Jitter2.Collision.IBroadPhaseFilter
    {
        /// <summary>
        /// The key is the two kinds of body, smaller first, and whether the pair passed.
        /// </summary>
        public readonly Dictionary<(Jitter2.Dynamics.MotionType, Jitter2.Dynamics.MotionType, bool), long> Pairs = new();

        public bool Filter(Jitter2.Collision.IDynamicTreeProxy a, Jitter2.Collision.IDynamicTreeProxy b)
        {
            // The game's filter is asked first and its answer is returned unchanged, so counting
            // cannot alter the simulation.
            var pass = inner.Filter(a, b);
            // Pairs in which either side is not a rigid body's shape are filtered as usual but not
            // counted.
            if (a is Jitter2.Collision.Shapes.RigidBodyShape sa && b is Jitter2.Collision.Shapes.RigidBodyShape sb)
            {
                var ka = sa.RigidBody.MotionType;
                var kb = sb.RigidBody.MotionType;
                // The tree may hand over a pair either way round; ordering the kinds makes
                // (static, dynamic) and (dynamic, static) one entry.
                var key = ka < kb ? (ka, kb, pass) : (kb, ka, pass);
                Pairs[key] = Pairs.GetValueOrDefault(key) + 1;
            }
            return pass;
        }
    }

    private static PairCounter? pairs;

    /// <summary>
    /// A class rather than a struct, so Add can raise the totals of the stored object without
    /// writing it back to the dictionary.
    /// </summary>
    private sealed class Cost
    {
        public double Microseconds;
        public long Bytes;
        public long Calls;
    }

    /// <summary>
    /// Totals over all profiled frames; the type is null for a phase that is measured as a whole.
    /// Rows can nest: the "fixed" row of PhysicsSystem contains the "physics:" rows, so adding up
    /// the printed rows counts that time twice.
    /// </summary>
    private static readonly Dictionary<(string, Type?), Cost> costs = new();
    // This frame's bytes by phase, moved into the quiet totals when neither it nor the frame before spawned.
    private static readonly Dictionary<(string, Type?), long> frameBytes = new();
    /// <summary>
    /// Bytes from quiet frames alone, and therefore divided by the number of quiet frames, not by
    /// all profiled ones.
    /// </summary>
    private static readonly Dictionary<(string, Type?), long> quietBytes = new();

    /// <summary>Counts components made and let go, so frames that make or let go of something can be told apart.</summary>
    private sealed class Churn : WorldSystem
    {
        /// <summary>
        /// Goes up for a component made and for one let go, so a frame that does one of each still
        /// shows as a change of 2 and not as 0.
        /// </summary>
        public int Count;
        protected internal override void ComponentAdded(Component component) => Count++;
        protected internal override void ComponentReleased(Component component) => Count++;
    }

    // Keyed by phase and type, so the tool itself allocates nothing per frame once every key is in.
    private static void Add(string phase, Type? type, long startTicks, long startBytes)
    {
        // Time first, then bytes, and only then the dictionaries: the lookups are not timed, and
        // memory taken for a new key is not charged to the step being measured.
        var elapsed = Stopwatch.GetElapsedTime(startTicks).TotalMicroseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - startBytes;
        if (!costs.TryGetValue((phase, type), out var cost)) costs[(phase, type)] = cost = new Cost();
        cost.Microseconds += elapsed;
        // Adds up within the frame, because one key can come up many times, for instance once for
        // each component of the same type.
        frameBytes[(phase, type)] = frameBytes.GetValueOrDefault((phase, type)) + bytes;
        cost.Bytes += bytes;
        cost.Calls++;
    }

    /// <summary>
    /// Profiles the given number of race frames, prints the averages, then runs separate probes on
    /// the world as the last frame left it. The probes destroy obstacles, so they must stay behind
    /// the frame loop.
    /// </summary>
    public static void Run(int frames)
    {
        var race = new RaceBench();
        race.Setup();
        var host = race.Host;
        // Past the JIT's tiers before anything is counted.
        for (var i = 0; i < race.WarmupRuns; i++) race.Run();
        var world = host.World;
        var profiled = 0;
        var total = 0.0;
        var spawnFrames = 0;
        var quietFrames = 0;
        // Starts as true because the frame before the first profiled one was not watched. That
        // first frame is therefore never taken as quiet.
        var spawnedLast = true;
        var counter = world.System<SpawnCounter>();
        var churn = world.System<Churn>();
        var allocating = new List<string>();
        while (profiled < frames)
        {
            // Looked up on each turn, since the bench may have loaded the scene again in the
            // meantime.
            var ui = UiManager.instance!;
            // Frames that end a race or load the scene run through the world as usual and are not counted.
            if (ui.levelPassScreen.main.IsEnabled || ui.levelFailScreen.main.IsEnabled || !GameManager.instance!.isGameLoaded)
            {
                // Does not raise the number of profiled frames, so the loop goes on until it has
                // the full number of plain race frames.
                race.Run();
                continue;
            }
            // The three readings before the frame; comparing them with those after it tells
            // whether it spawned, made or let go of something, or started a routine.
            var spawned = counter.Count;
            var churned = churn.Count;
            var routines = world.Routines.Count;
            // Values are zeroed and the keys kept, so later frames need no new entries.
            // Overwriting an existing key is allowed while enumerating in current .NET; adding one
            // here would throw.
            foreach (var key in frameBytes.Keys) frameBytes[key] = 0;
            var start = Stopwatch.GetTimestamp();
            Frame(world, host.FrameTime);
            // Spans the whole frame, including the clock readings and the bookkeeping in Add, so
            // it comes out higher than the sum of the parts that do not nest.
            total += Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // Any change of the counter marks the frame. After a spawn in frame 10, frames 10 and
            // 11 are both kept out of the quiet ones, and frame 12 is the first that can be quiet.
            var spawnedNow = counter.Count != spawned;
            if (spawnedNow) spawnFrames++;
            else if (!spawnedLast && churn.Count == churned && world.Routines.Count <= routines)
            {
                // Reached only with no spawn in this frame or the last, no component made or let
                // go, and no more routines than before. A routine that merely ended does not
                // disqualify the frame.
                quietFrames++;
                foreach (var (key, bytes) in frameBytes) quietBytes[key] = quietBytes.GetValueOrDefault(key) + bytes;
            }
            // Looser than the quiet test: frames that made or let go of something are listed too,
            // but marked as such. The cap keeps the list short on a long run.
            if (!spawnedNow && !spawnedLast && allocating.Count < 60)
            {
                // The physics system's own row holds its parts and the tool's bookkeeping of them.
                var parts = frameBytes.Where(e => e.Value > 0 && e.Key != ("fixed", typeof(PhysicsSystem))).ToList();
                if (parts.Count > 0)
                    allocating.Add($"  frame {profiled}{(churn.Count != churned || world.Routines.Count > routines ? " (made or let go of something)" : "")}: " +
                                   string.Join(", ", parts.Select(e => $"{e.Key.Item1}{(e.Key.Item2 is { } t ? " " + t.Name : "")} {e.Value} B")));
            }
            // Set after both tests above, which need the previous frame's value.
            spawnedLast = spawnedNow;
            profiled++;
        }
        Console.WriteLine($"{profiled} race frames, {total / profiled:F1} µs each on average, {spawnFrames} with a spawn, {quietFrames} quiet (making and letting go of nothing); per frame:");

        // Costliest first by total time, which is the same order as by time per frame.
        foreach (var ((phase, type), cost) in costs.OrderByDescending(c => c.Value.Microseconds))
        {
            var name = type is null ? phase : phase + ": " + type.Name;
            // Leaves out a row only if it is both negligible in time and free of allocations; a
            // step that takes 0.01 µs but allocates stays visible.
            if (cost.Microseconds / profiled < 0.05 && cost.Bytes == 0) continue;
            // At least 1 as divisor, so a run without quiet frames prints 0. A row with bytes here
            // allocates even when nothing is being made or let go.
            var quiet = quietBytes.GetValueOrDefault((phase, type)) / (double)Math.Max(1, quietFrames);
            Console.WriteLine($"  {name,-44} {cost.Microseconds / profiled,8:F2} µs {cost.Bytes / (double)profiled,9:F1} B {quiet,9:F1} B quiet  ({cost.Calls / (double)profiled:F1} calls)");
        }
        Console.WriteLine($"  simulation: {simBodies / (double)profiled:F0} bodies, {simContacts / (double)profiled:F1} active contacts; stages " +
                          string.Join(", ", Enumerable.Range(0, simTimings.Length).Select(i => $"{(Jitter2.World.Timings)i} {simTimings[i] / profiled:F1} µs")));
        // Prints an empty pair set if no physics step was profiled.
        Console.WriteLine($"  tree: pair set {lastSimulation?.DynamicTree.HashSetInfo.ToString()}; stages " +
                          string.Join(", ", Enumerable.Range(0, treeTimings.Length).Select(i => $"{(Jitter2.Collision.DynamicTree.Timings)i} {treeTimings[i] / profiled:F1} µs")));
        // Pairs are sorted by kind, with passed and refused ones on separate entries.
        if (pairs is not null)
            Console.WriteLine("  broad-phase pairs per frame: " + string.Join(", ", pairs.Pairs.OrderBy(p => p.Key).Select(p => $"{p.Key.Item1}-{p.Key.Item2} {(p.Key.Item3 ? "passed" : "refused")} {p.Value / (double)profiled:F1}")));
        // What destroying one live obstacle costs, by obstacle, for a handful of them.
        var pool = world.FindAll<ObstacleGenerator>().FirstOrDefault()?.objectPool;
        if (pool is not null)
        {
            // At most twelve, copied to a list first because destroying them changes the pool's
            // children. The first is taken apart component by component and the others are
            // destroyed in the ordinary way.
            var victims = pool.Transform.Children.Select(c => c.Object).Take(12).ToList();
            var probe = victims[0];
            var parts = probe.GetAllInChildren<Component>();
            // Calls by hand the steps that end a component, reading the counter between them, so
            // the bytes can be told apart by step. The printing follows the last reading and is
            // not counted.
            foreach (var c in parts)
            {
                var b0 = GC.GetAllocatedBytesForCurrentThread();
                c.OnDisabled();
                var b1 = GC.GetAllocatedBytesForCurrentThread();
                c.OnDestroyed();
                var b2 = GC.GetAllocatedBytesForCurrentThread();
                foreach (var sys in Systems(world)) sys.ComponentReleased(c);
                var b3 = GC.GetAllocatedBytesForCurrentThread();
                Console.WriteLine($"  {probe.Name} / {c.Object.Name} / {c.GetType().Name}: disable {b1 - b0} B, destroy step {b2 - b1} B, released {b3 - b2} B");
            }
            // The probe's components have already had their final steps, so it is left out of the
            // ordinary destruction below, where they would run again.
            victims.RemoveAt(0);
            foreach (var victim in victims)
            {
                // Read before Destroy, so that neither the name nor the cost of getting it depends
                // on the destroyed object.
                var name = victim.Name;
                var before = GC.GetAllocatedBytesForCurrentThread();
                victim.Destroy();
                var queued = GC.GetAllocatedBytesForCurrentThread() - before;
                before = GC.GetAllocatedBytesForCurrentThread();
                // No further frame runs that would settle the destruction, so it is done here,
                // after each victim, which keeps the cost of one apart from the next.
                world.SettleDestroyed();
                Console.WriteLine($"  destroying {name}: {queued} B to queue, {GC.GetAllocatedBytesForCurrentThread() - before} B to settle");
            }
        }
        var visibility = world.System<VisibilitySystem>();
        var clock = Stopwatch.StartNew();
        // Repeated 2000 times without moving anything, so the average is the price of a pass that
        // finds nothing new. The loops below repeat parts of that work to show where the time
        // goes.
        for (var i = 0; i < 2000; i++) visibility.AfterLateUpdate();
        Console.WriteLine($"  visibility pass again with nothing moved: {clock.Elapsed.TotalMicroseconds / 2000:F1} µs");
        var renderers = world.System<VisibilitySystem>().Renderers;
        // Shared by the active checks and the frustum tests, and printed together with sum at the
        // end, so the loops have a visible result and cannot be optimised away.
        var n = 0;
        clock.Restart();
        for (var i = 0; i < 2000; i++) foreach (var r in renderers) if (r is not null && r.Mesh is not null && r.IsRunning) n++;
        Console.WriteLine($"    of which the active checks: {clock.Elapsed.TotalMicroseconds / 2000:F1} µs");
        clock.Restart();
        var sum = 0f;
        for (var i = 0; i < 2000; i++) foreach (var r in renderers) if (r is not null) sum += r.WorldBounds.Min.X;
        Console.WriteLine($"    of which the world bounds: {clock.Elapsed.TotalMicroseconds / 2000:F1} µs");
        // The tests use the first counted camera only, so their time is that of one camera's view.
        var frustum = Frustum.Of(visibility.CountedCameras[0]);
        clock.Restart();
        for (var i = 0; i < 2000; i++) foreach (var r in renderers) if (r is not null && frustum.Intersects(r.WorldBounds)) n++;
        Console.WriteLine($"    of which the frustum tests: {clock.Elapsed.TotalMicroseconds / 2000:F1} µs ({n}, {sum})");
        // These counts describe the world after the victims above have gone, not the one that was
        // profiled.
        var shown = renderers.Count(r => r is not null && r.Mesh is not null && r.IsRunning);
        var seen = renderers.Count(r => r is not null && r.SeenBy != 0);
        Console.WriteLine($"  {renderers.Count} renderers, {shown} shown, {seen} in view; {world.ComponentCount} components");
        Console.WriteLine($"race frames that allocated, spawns aside ({allocating.Count}, at most 60 listed):");
        foreach (var line in allocating) Console.WriteLine(line);
        race.Cleanup();
    }

    // The world's frame, step by step in the order of its frame list; fixed steps are one per frame at the race's frame time.
    private static void Frame(World world, float dt)
    {
        // The clock is moved on before any step runs, since the steps read it. Time scale affects
        // Delta and ScaledTime only: at a scale of 0 both stand still in effect, Delta being 0,
        // while the unscaled time goes on by dt.
        SetFrameCount(world, world.FrameCount + 1);
        SetUnscaledDelta(world, dt);
        SetDelta(world, dt * world.TimeScale);
        SetUnscaledTime(world, world.UnscaledTime + dt);
        SetScaledTime(world, world.ScaledTime + dt * world.TimeScale);
        long t, b;
        // The order comes from the world's own list and not from this switch, so a reordered list
        // is followed without a change here; a new phase needs a case of its own.
        foreach (var step in world.Frame!.Steps)
        {
            switch (step.Phase)
            {
                // Latching the input is carried out but not timed, so it shows only in the frame's
                // total.
                case FramePhase.Input:
                    world.Pointer.Latch();
                    world.Actions.Latch();
                    break;
                case FramePhase.AfterInput:
                    foreach (var s in step.Systems)
                    {
                        t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
                        s.AfterInput();
                        Add("input", s.GetType(), t, b);
                    }
                    break;
                case FramePhase.Start:
                    t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
                    RunStarts(world);
                    Add("start steps", null, t, b);
                    break;
                case FramePhase.Physics:
                    foreach (var s in step.Systems)
                    {
                        t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
                        // PhysicsSystem is run in parts through Physics; any other system takes
                        // its usual fixed step. Each gets exactly one step per frame, of the
                        // world's fixed length and not of dt.
                        if (s is PhysicsSystem physics) Physics(physics, world.FixedStep);
                        else s.FixedStep(world.FixedStep);
                        Add("fixed", s.GetType(), t, b);
                    }
                    break;
                case FramePhase.Update:
                    // A static lambda captures nothing, so its delegate is made once and the tool
                    // adds no allocation per frame.
                    Steps("update", Updaters(world), static c => c.OnUpdate());
                    break;
                case FramePhase.Routines:
                    t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
                    world.Routines.Tick();
                    Add("routines", null, t, b);
                    break;
                case FramePhase.Timers:
                    t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
                    world.Timers.Tick();
                    Add("timers", null, t, b);
                    break;
                case FramePhase.Tweens:
                    t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
                    // Tweens are given the scaled delta, so they follow the time scale.
                    world.Tweens.Tick(world.Delta);
                    Add("tweens", null, t, b);
                    break;
                case FramePhase.LateUpdate:
                    Steps("late", LateUpdaters(world), static c => c.OnLateUpdate());
                    break;
                case FramePhase.AfterMovement:
                    foreach (var s in step.Systems)
                    {
                        t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
                        s.AfterLateUpdate();
                        Add("after late", s.GetType(), t, b);
                    }
                    break;
                case FramePhase.EndOfFrame:
                    t = Stopwatch.GetTimestamp(); b = GC.GetAllocatedBytesForCurrentThread();
                    world.SettleDestroyed();
                    Add("end of frame: destroy", null, t, b);
                    // A requested scene is loaded only after the destroyed objects are settled.
                    // The request is cleared before the load, so one made while loading is not
                    // wiped out and waits for the next frame. The load itself has no row.
                    if (RequestedScene(world) is { } scene)
                    {
                        RequestedScene(world) = null;
                        world.LoadSceneNow(scene);
                    }
                    world.Pointer.EndFrame();
                    break;
                case FramePhase.Host:
                    // A window's step has nothing to act on here, and skipping it silently would
                    // make the profile look complete.
                    throw new InvalidOperationException($"The profile runs a headless world; \"{step.Name}\" is a window's step.");
            }
        }
    }

    /// <summary>
    /// Runs one step on each component in the list that is ready for it, timing them singly; keyed
    /// by the actual type, all components of a type add up to one row.
    /// </summary>
    private static void Steps(string kind, List<Component?> components, Action<Component> step)
    {
        // Read once, so components appended while the steps run wait for the next frame. Indexing,
        // unlike foreach, also tolerates a list that changes during the pass.
        var count = components.Count;
        for (var i = 0; i < count; i++)
        {
            var c = components[i];
            // Slots can be null. The state is tested just before each step, so a component
            // disabled or destroyed by an earlier one in the same pass is skipped.
            if (c is null || !c.Started || !c.EnabledActive || !c.IsAlive) continue;
            long t = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
            step(c);
            Add(kind, c.GetType(), t, b);
        }
    }
}

/// <summary>
/// The runtime's sampled allocation events (one about every 100 KB allocated, with the type that
/// crossed the mark), counted by type and by the race frame's kind; <c>bench --allocations</c>.
/// </summary>
public sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
{
    /// <summary>
    /// Guarded by a lock on itself, because the runtime may deliver events on a different thread
    /// from the one that prints.
    /// </summary>
    public readonly Dictionary<string, int> Types = new();
    /// <summary>
    /// Volatile because Run switches it on one thread and the event callback may read it on
    /// another.
    /// </summary>
    public volatile bool Recording;

    /// <summary>
    /// Called for sources that already exist as well, and possibly from within the base
    /// constructor. Field initialisers run before that, so Types is already there when events
    /// begin.
    /// </summary>
    protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
    {
        // Only the runtime's own source is switched on. The allocation ticks are verbose events
        // and would not arrive at a lower level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1);
    }

    protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
    {
        // Matched by its beginning, because the runtime adds a version suffix to the event's name.
        if (!Recording || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null) return;
        // The field is found by name rather than by position, so the event's layout may differ
        // between versions; a missing or non-text value is counted under "?".
        var index = e.PayloadNames!.IndexOf("TypeName");
        var name = index >= 0 ? e.Payload[index] as string ?? "?" : "?";
        lock (Types) Types[name] = Types.GetValueOrDefault(name) + 1;
    }

    /// <summary>
    /// Runs the bench's ordinary frames, spawns and race ends included, until the given number of
    /// frame times is reached, then prints the 40 types sampled most often. The counts are samples,
    /// so they show proportions and not numbers of objects.
    /// </summary>
    public static void Run(int frames)
    {
        using var sampler = new AllocationSampler();
        var race = new RaceBench();
        race.Setup();
        for (var i = 0; i < race.WarmupRuns; i++) race.Run();
        // Recording starts only after the warm-up and Reset, so allocations from compiling and
        // start-up stay out of the counts.
        race.Reset();
        sampler.Recording = true;
        while (race.FrameTimes.Count < frames) race.Run();
        sampler.Recording = false;
        Thread.Sleep(2000);
        Console.WriteLine($"{race.FrameTimes.Count} race frames, {race.QuietBytes / (double)Math.Max(1, race.QuietFrames):F1} B per quiet frame; sampled allocations by type:");
        // Events may still be arriving, so the table is locked while it is sorted and printed.
        lock (sampler.Types)
            foreach (var (type, count) in sampler.Types.OrderByDescending(t => t.Value).Take(40)) Console.WriteLine($"  {count,6}  {type}");
        race.Cleanup();
    }
}
