using System.Reflection;

namespace Dunerush.Platform;

/// <summary>
/// The order of a frame, as data: the host builds the list once, with its own steps where they
/// belong, and the world runs it step by step every frame. The engine's systems are made when the
/// list is built, so their order within a phase is the list's, never the order of first use.
/// </summary>
public sealed class FrameList
{
    private readonly FrameStep[] steps;

    public IReadOnlyList<FrameStep> Steps => steps;

    internal FrameStep[] Array => steps;

    private FrameList(FrameStep[] steps) => this.steps = steps;

    /// <summary>
    /// The engine's frame for <paramref name="world"/>: the host's <paramref name="input"/> steps
    /// first (reading the devices), then the world's phases, with <paramref name="draw"/> after
    /// everything has moved and <paramref name="output"/> after the end of the frame (sound).
    /// A host without a window gives none of them.
    /// </summary>
    public static FrameList Standard(World world, IEnumerable<FrameStep>? input = null, IEnumerable<FrameStep>? draw = null, IEnumerable<FrameStep>? output = null) =>
        Build(world, [world.System<UiSystem>(), world.System<AudioSystem>(), world.System<PhysicsSystem>(), world.System<VisibilitySystem>()], input, draw, output);

    /// <summary>
    /// A frame with these <paramref name="systems"/>, each placed in the phases it takes part in,
    /// in the order given. A system of the world that takes part in a phase must be among them.
    /// </summary>
    public static FrameList Build(World world, IReadOnlyList<WorldSystem> systems, IEnumerable<FrameStep>? input = null, IEnumerable<FrameStep>? draw = null, IEnumerable<FrameStep>? output = null)
    {
        foreach (var system in systems)
            if (system.World != world) throw new ArgumentException($"{system.GetType().Name} belongs to another world.", nameof(systems));
        var list = new List<FrameStep>();
        if (input is not null) list.AddRange(input);
        list.Add(FrameStep.Of(FramePhase.Input, "input: the pointer and the actions latched"));
        foreach (var system in systems)
            if (TakesPart(system, nameof(WorldSystem.AfterInput))) list.Add(FrameStep.Of(FramePhase.AfterInput, "after input: " + system.GetType().Name, [system]));
        list.Add(FrameStep.Of(FramePhase.Start, "start steps"));
        var physics = systems.Where(s => TakesPart(s, nameof(WorldSystem.FixedStep))).ToArray();
        list.Add(FrameStep.Of(FramePhase.Physics, "fixed steps on scaled time, then contact callbacks: " + Names(physics), physics));
        list.Add(FrameStep.Of(FramePhase.Update, "update steps"));
        list.Add(FrameStep.Of(FramePhase.Routines, "routines"));
        list.Add(FrameStep.Of(FramePhase.Timers, "delayed and repeating calls"));
        list.Add(FrameStep.Of(FramePhase.Tweens, "tweens"));
        list.Add(FrameStep.Of(FramePhase.LateUpdate, "late update steps"));
        foreach (var system in systems)
            if (TakesPart(system, nameof(WorldSystem.AfterLateUpdate))) list.Add(FrameStep.Of(FramePhase.AfterMovement, "after movement: " + system.GetType().Name, [system]));
        if (draw is not null) list.AddRange(draw);
        list.Add(FrameStep.Of(FramePhase.EndOfFrame, "end of frame: queued objects destroyed, then a requested scene loaded"));
        if (output is not null) list.AddRange(output);
        foreach (var step in list)
            if (step.Phase == FramePhase.Host && step.action is null) throw new ArgumentException($"The host step \"{step.Name}\" has nothing to run.");
        return new FrameList(list.ToArray());
    }

    /// <summary>Whether a system of this type takes part in the frame at all (it has a step of its own in some phase).</summary>
    public static bool TakesPart(WorldSystem system) =>
        TakesPart(system, nameof(WorldSystem.AfterInput)) || TakesPart(system, nameof(WorldSystem.FixedStep)) || TakesPart(system, nameof(WorldSystem.AfterLateUpdate));

    /// <summary>Whether the list runs this system somewhere.</summary>
    public bool Runs(WorldSystem system)
    {
        foreach (var step in steps)
            if (System.Array.IndexOf(step.systems, system) >= 0) return true;
        return false;
    }

    /// <summary>The list as numbered lines, the way the log shows it.</summary>
    public IEnumerable<string> Describe()
    {
        for (var i = 0; i < steps.Length; i++) yield return $"{i + 1,2}. {steps[i].Name}";
    }

    private static string Names(WorldSystem[] systems) => systems.Length == 0 ? "none" : string.Join(", ", systems.Select(s => s.GetType().Name));

    private static bool TakesPart(WorldSystem system, string hook) =>
        system.GetType().GetMethod(hook, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public)!.DeclaringType != typeof(WorldSystem);
}
