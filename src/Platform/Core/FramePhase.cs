namespace Dunerush.Platform;

/// <summary>What one step of a <see cref="FrameList"/> does.</summary>
public enum FramePhase
{
    /// <summary>A host's own work, such as reading the devices, drawing or sound output.</summary>
    Host,
    /// <summary>The pointer's events and the actions since the last frame become this frame's state.</summary>
    Input,
    /// <summary>A system that acts on the frame's input at once (widgets, sound positions).</summary>
    AfterInput,
    /// <summary>Components due to start run their start step.</summary>
    Start,
    /// <summary>Fixed steps on scaled time, each with its contact callbacks.</summary>
    Physics,
    /// <summary>Update steps, in creation order.</summary>
    Update,
    /// <summary>Routines resume.</summary>
    Routines,
    /// <summary>Delayed and repeating calls fall due.</summary>
    Timers,
    /// <summary>Tweens advance.</summary>
    Tweens,
    /// <summary>Late update steps, in creation order.</summary>
    LateUpdate,
    /// <summary>A system that works on where everything ended up (visibility, the widgets' draw list).</summary>
    AfterMovement,
    /// <summary>Queued objects are destroyed, then a requested scene is loaded.</summary>
    EndOfFrame,
}
