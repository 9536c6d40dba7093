using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Turns device state into actions through two tables, one for keys and one for gamepad buttons,
/// plus the left stick, which steps like the D-pad: one action per push past the dead zone, and
/// none again until it comes back near the centre. It keeps each pad's stick apart, and forgets a
/// pad that is unplugged, so a pad plugged in again starts from rest. The tables start as the
/// defaults and an action may be bound anew; while a new binding is being caught, the next key or
/// button pressed is kept for it and means nothing else.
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

    [ProcessWide("The default keys: a fixed table, never written; each world copies it into its own bindings.")]
    public static readonly KeyBinding[] DefaultKeys =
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
        new(Key.P, InputAction.Pause),
        new(Key.Digit1, InputAction.Shortcut1),
        new(Key.Keypad1, InputAction.Shortcut1),
        new(Key.Digit2, InputAction.Shortcut2),
        new(Key.Keypad2, InputAction.Shortcut2),
        new(Key.Digit3, InputAction.Shortcut3),
        new(Key.Keypad3, InputAction.Shortcut3),
        new(Key.Digit4, InputAction.Shortcut4),
        new(Key.Keypad4, InputAction.Shortcut4),
    ];

    [ProcessWide("The default pad buttons: a fixed table, never written; each world copies it into its own bindings.")]
    public static readonly PadBinding[] DefaultPad =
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

    private readonly List<KeyBinding> keys = [.. DefaultKeys];
    private readonly List<PadBinding> pad = [.. DefaultPad];

    // Per pad: the stick direction now held past the push, or null at rest.
    private readonly Dictionary<int, InputAction?> sticks = new();
    private readonly List<int> gone = new();

    public IReadOnlyList<KeyBinding> Keys => keys;

    public IReadOnlyList<PadBinding> Pad => pad;

    /// <summary>A new binding is being caught: the next key or button pressed is kept in <see cref="Caught"/>.</summary>
    public bool IsCatching { get; private set; }

    /// <summary>The key or button caught since <see cref="StartCatching"/>, until <see cref="TakeCaught"/>.</summary>
    public (Key? Key, PadButton? Button)? Caught { get; private set; }

    /// <summary>The first key bound to an action, the one hints show; null for none.</summary>
    public Key? KeyOf(InputAction action)
    {
        foreach (var row in keys)
            if (row.Action == action) return row.Key;
        return null;
    }

    /// <summary>The first gamepad button bound to an action; null for none.</summary>
    public PadButton? ButtonOf(InputAction action)
    {
        foreach (var row in pad)
            if (row.Action == action) return row.Button;
        return null;
    }

    /// <summary>The action a key already means (with or without Shift), if any.</summary>
    public InputAction? ActionOf(Key key)
    {
        foreach (var row in keys)
            if (row.Key == key) return row.Action;
        return null;
    }

    /// <summary>The action a gamepad button already means, if any.</summary>
    public InputAction? ActionOf(PadButton button)
    {
        foreach (var row in pad)
            if (row.Button == button) return row.Action;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="action"/> to <paramref name="key"/> alone, in place of its keys. Refused
    /// (false, nothing changed) when the key means another action; binding an action to a key it
    /// has already keeps it.
    /// </summary>
    public bool Bind(InputAction action, Key key)
    {
        if (ActionOf(key) is { } taken && taken != action) return false;
        // A key that types a letter must not act while a name is typed.
        var whileTyping = Array.Exists(DefaultKeys, r => r.Action == action && r.WhileTyping) && !Types(key);
        keys.RemoveAll(r => r.Action == action);
        keys.Add(new KeyBinding(key, action, WhileTyping: whileTyping));
        return true;
    }

    /// <summary>Binds <paramref name="action"/> to <paramref name="button"/> alone; refused when it means another action.</summary>
    public bool Bind(InputAction action, PadButton button)
    {
        if (ActionOf(button) is { } taken && taken != action) return false;
        pad.RemoveAll(r => r.Action == action);
        pad.Add(new PadBinding(button, action));
        return true;
    }

    /// <summary>Takes every key (or every gamepad button) off an action, which then means nothing on that device.</summary>
    public void Unbind(InputAction action, bool pad)
    {
        if (pad) this.pad.RemoveAll(r => r.Action == action);
        else keys.RemoveAll(r => r.Action == action);
    }

    /// <summary>An action's default keys (or buttons) back, in place of what it has on that device.</summary>
    public void RestoreDefaults(InputAction action, bool pad)
    {
        Unbind(action, pad);
        if (pad) this.pad.AddRange(DefaultPad.Where(r => r.Action == action));
        else keys.AddRange(DefaultKeys.Where(r => r.Action == action));
    }

    /// <summary>Every key and button back as it came.</summary>
    public void ResetToDefaults()
    {
        keys.Clear();
        keys.AddRange(DefaultKeys);
        pad.Clear();
        pad.AddRange(DefaultPad);
    }

    public void StartCatching()
    {
        IsCatching = true;
        Caught = null;
    }

    public void StopCatching() => IsCatching = false;

    /// <summary>The key or button caught, once; null while none is.</summary>
    public (Key? Key, PadButton? Button)? TakeCaught()
    {
        var caught = Caught;
        Caught = null;
        return caught;
    }

    private static bool Types(Key key) => key is >= Key.A and <= Key.Digit9 or Key.Space or >= Key.Keypad0 and <= Key.Keypad9;

    /// <summary>Adds this frame's actions to <paramref name="into"/>, keys first, then each pad in turn.</summary>
    public void Map(in DeviceFrame frame, ICollection<InputAction> into)
    {
        if (IsCatching && Catch(frame)) return;
        foreach (var row in keys)
        {
            if (frame.Typing && !row.WhileTyping) continue;
            if (row.Shift is { } shift && shift != frame.Shift) continue;
            if (frame.KeysPressed.Contains(row.Key)) into.Add(row.Action);
        }
        // By index: a foreach over the read-only list would box an enumerator every frame.
        for (var i = 0; i < frame.Pads.Count; i++)
        {
            var p = frame.Pads[i];
            foreach (var row in pad)
                if (p.Pressed.Contains(row.Button)) into.Add(row.Action);
            if (Stick(p) is { } pushed) into.Add(pushed);
        }
        ForgetUnplugged(frame.Pads);
    }

    // The first key or button pressed is the new binding, and does nothing else this frame.
    private bool Catch(in DeviceFrame frame)
    {
        foreach (var key in frame.KeysPressed)
        {
            (Caught, IsCatching) = ((key, null), false);
            return true;
        }
        for (var i = 0; i < frame.Pads.Count; i++)
            foreach (var button in frame.Pads[i].Pressed)
            {
                (Caught, IsCatching) = ((null, button), false);
                return true;
            }
        return false;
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
