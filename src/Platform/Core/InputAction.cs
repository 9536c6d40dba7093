namespace Dunerush.Platform;

/// <summary>
/// What a key or gamepad press means to the game, whatever the device. The bindings in
/// <see cref="InputBindings"/> turn device state into these; screens and the race read them from
/// <see cref="World.Actions"/>. A new action is one enum value and one row of bindings.
/// </summary>
public enum InputAction
{
    /// <summary>Move the menu focus up.</summary>
    Up,

    /// <summary>Move the menu focus down.</summary>
    Down,

    /// <summary>Move the menu focus left; in a race, one lane to the left.</summary>
    Left,

    /// <summary>Move the menu focus right; in a race, one lane to the right.</summary>
    Right,

    /// <summary>The next control in reading order (Tab).</summary>
    Next,

    /// <summary>The previous control in reading order (Shift+Tab).</summary>
    Previous,

    /// <summary>Press the focused control.</summary>
    Press,

    /// <summary>Close the top screen; in a race, pause.</summary>
    Back,

    /// <summary>Pause a race, or resume a paused one (the gamepad's Start).</summary>
    Pause,

    /// <summary>The window lost the player's attention (focus): a running race pauses, nothing resumes.</summary>
    Suspend,

    /// <summary>In a race, use the power with the number 1 (its button's number on the game-play screen).</summary>
    Shortcut1,

    /// <summary>In a race, use power 2.</summary>
    Shortcut2,

    /// <summary>In a race, use power 3.</summary>
    Shortcut3,

    /// <summary>In a race, use power 4.</summary>
    Shortcut4,
}
