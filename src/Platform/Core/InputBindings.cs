using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Turns device state into actions through two tables, one for keys and one for gamepad buttons,
/// plus the left stick, which steps like the D-pad: one action per push past the dead zone, and
/// none again until it comes back near the centre. It keeps each pad's stick apart, and forgets a
/// pad that is unplugged, so a pad plugged in again starts from rest.
/// </summary>
/// <remarks>
/// A new action is a value of <see cref="InputAction"/> and a row here: the window already reads
/// every <see cref="Key"/> and <see cref="PadButton"/> (the number keys and the shoulder buttons
/// included), and the world's <see cref="ActionState"/> carries any action to whoever takes it.
/// </remarks>
public sealed class InputBindings
{
    /// <summary>How far the stick must go before it counts as a push.</summary>
    public const float StickPush = 0.5f;

    /// <summary>How near the centre the stick must come back before the next push counts.</summary>
    public const float StickRest = 0.3f;

    public static readonly KeyBinding[] Keys =
    [
        new(Key.Up, InputAction.Up),
        new(Key.W, InputAction.Up),
        new(Key.Down, InputAction.Down),
        new(Key.S, InputAction.Down),
        new(Key.Left, InputAction.Left),
        new(Key.A, InputAction.Left),
        new(Key.Right, InputAction.Right),
        new(Key.D, InputAction.Right),
        new(Key.Tab, InputAction.Next, Shift: false, WhileTyping: true),
        new(Key.Tab, InputAction.Previous, Shift: true, WhileTyping: true),
        new(Key.Enter, InputAction.Press),
        new(Key.KeypadEnter, InputAction.Press),
        new(Key.Space, InputAction.Press),
        new(Key.Escape, InputAction.Back, WhileTyping: true),
        new(Key.Digit1, InputAction.Shortcut1),
        new(Key.Keypad1, InputAction.Shortcut1),
        new(Key.Digit2, InputAction.Shortcut2),
        new(Key.Keypad2, InputAction.Shortcut2),
        new(Key.Digit3, InputAction.Shortcut3),
        new(Key.Keypad3, InputAction.Shortcut3),
        new(Key.Digit4, InputAction.Shortcut4),
        new(Key.Keypad4, InputAction.Shortcut4),
    ];

    public static readonly PadBinding[] Pad =
    [
        new(PadButton.DpadUp, InputAction.Up),
        new(PadButton.DpadDown, InputAction.Down),
        new(PadButton.DpadLeft, InputAction.Left),
        new(PadButton.DpadRight, InputAction.Right),
        new(PadButton.South, InputAction.Press),
        new(PadButton.East, InputAction.Back),
        new(PadButton.Start, InputAction.Pause),
        new(PadButton.West, InputAction.Shortcut1),
        new(PadButton.North, InputAction.Shortcut2),
        new(PadButton.RightShoulder, InputAction.Shortcut3),
        new(PadButton.LeftShoulder, InputAction.Shortcut4),
    ];

    // Per pad: the stick direction now held past the push, or null at rest.
    private readonly Dictionary<int, InputAction?> sticks = new();
    private readonly List<int> gone = new();

    /// <summary>Adds this frame's actions to <paramref name="into"/>, keys first, then each pad in turn.</summary>
    public void Map(in DeviceFrame frame, ICollection<InputAction> into)
    {
        foreach (var row in Keys)
        {
            if (frame.Typing && !row.WhileTyping) continue;
            if (row.Shift is { } shift && shift != frame.Shift) continue;
            if (frame.KeysPressed.Contains(row.Key)) into.Add(row.Action);
        }
        // By index: a foreach over the read-only list would box an enumerator every frame.
        for (var i = 0; i < frame.Pads.Count; i++)
        {
            var pad = frame.Pads[i];
            foreach (var row in Pad)
                if (pad.Pressed.Contains(row.Button)) into.Add(row.Action);
            if (Stick(pad) is { } pushed) into.Add(pushed);
        }
        ForgetUnplugged(frame.Pads);
    }

    private InputAction? Stick(in PadFrame pad)
    {
        var held = sticks.GetValueOrDefault(pad.Id);
        var s = pad.Stick;
        if (held is not null)
        {
            if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) > StickRest) return null;
            sticks[pad.Id] = null;
        }
        InputAction? pushed = null;
        if (MathF.Abs(s.X) >= MathF.Abs(s.Y) && MathF.Abs(s.X) > StickPush) pushed = s.X > 0f ? InputAction.Right : InputAction.Left;
        else if (MathF.Abs(s.Y) > StickPush) pushed = s.Y > 0f ? InputAction.Down : InputAction.Up;
        sticks[pad.Id] = pushed;
        return pushed;
    }

    private void ForgetUnplugged(IReadOnlyList<PadFrame> pads)
    {
        foreach (var id in sticks.Keys)
        {
            var present = false;
            for (var i = 0; i < pads.Count; i++) present |= pads[i].Id == id;
            if (!present) gone.Add(id);
        }
        foreach (var id in gone) sticks.Remove(id);
        gone.Clear();
    }
}
