namespace Dunerush.Platform;

// The world's engine systems and its frame: what runs, in what order, once a frame.
public sealed partial class World
{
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
}
