using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The player's own controls: every action the controls card lists can be bound to one key and
/// one gamepad button in place of its defaults. A key or button another action already uses is
/// refused. The changes are kept in the preferences, one entry per action and device, and put back
/// at every start; "Reset to defaults" drops them all.
/// </summary>
public sealed class Controls
{
    private World? world;

    /// <summary>Raised after a binding changed: key hints follow.</summary>
    public readonly HandlerList Changed = new();

    public static Controls Current => Of(World.Services);

    public static Controls Of(World world)
    {
        var controls = world.Local<Controls>();
        controls.world ??= world;
        return controls;
    }

    /// <summary>The actions the controls card lists, in its order: the lanes, pause, each power, confirm and back.</summary>
    public static InputAction[] Listed(int powers)
    {
        InputAction[] shortcuts = [InputAction.Shortcut1, InputAction.Shortcut2, InputAction.Shortcut3, InputAction.Shortcut4];
        return [InputAction.Left, InputAction.Right, InputAction.Pause, .. shortcuts.Take(Math.Min(powers, shortcuts.Length)), InputAction.Press, InputAction.Back];
    }

    /// <summary>The preference that keeps an action's key or button: "Controls.Key.Left", "Controls.Pad.Back".</summary>
    public static string PreferenceKey(InputAction action, bool pad) => (pad ? "Controls.Pad." : "Controls.Key.") + action;

    private InputBindings Bindings => world!.Bindings;

    /// <summary>Puts back the bindings kept in the preferences; one that names no key is left out, and one that clashes with another leaves its action as it came.</summary>
    public void Load()
    {
        var preferences = world!.Preferences;
        Bindings.ResetToDefaults();
        var keys = new List<(InputAction, Key)>();
        var buttons = new List<(InputAction, PadButton)>();
        foreach (var action in Enum.GetValues<InputAction>())
        {
            if (Enum.TryParse<Key>(preferences.GetText(PreferenceKey(action, pad: false), ""), out var key) && Enum.IsDefined(key)) keys.Add((action, key));
            if (Enum.TryParse<PadButton>(preferences.GetText(PreferenceKey(action, pad: true), ""), out var button) && Enum.IsDefined(button)) buttons.Add((action, button));
        }
        // Every changed action gives up its defaults first, so two actions that swapped keys both get theirs.
        foreach (var (action, _) in keys) Bindings.Unbind(action, pad: false);
        foreach (var (action, _) in buttons) Bindings.Unbind(action, pad: true);
        // One that clashes (a hand edit) gets its defaults back.
        foreach (var (action, key) in keys)
            if (!Bindings.Bind(action, key)) Bindings.RestoreDefaults(action, pad: false);
        foreach (var (action, button) in buttons)
            if (!Bindings.Bind(action, button)) Bindings.RestoreDefaults(action, pad: true);
    }

    /// <summary>Binds an action to a key; false (nothing changed) when another action uses it.</summary>
    public bool Bind(InputAction action, Key key)
    {
        if (!Bindings.Bind(action, key)) return false;
        world!.Preferences.SetText(PreferenceKey(action, pad: false), key.ToString());
        Changed.Raise();
        return true;
    }

    /// <summary>Binds an action to a gamepad button; false (nothing changed) when another action uses it.</summary>
    public bool Bind(InputAction action, PadButton button)
    {
        if (!Bindings.Bind(action, button)) return false;
        world!.Preferences.SetText(PreferenceKey(action, pad: true), button.ToString());
        Changed.Raise();
        return true;
    }

    public void ResetToDefaults()
    {
        Bindings.ResetToDefaults();
        foreach (var action in Enum.GetValues<InputAction>())
        {
            if (world!.Preferences.HasKey(PreferenceKey(action, pad: false))) world.Preferences.Delete(PreferenceKey(action, pad: false));
            if (world.Preferences.HasKey(PreferenceKey(action, pad: true))) world.Preferences.Delete(PreferenceKey(action, pad: true));
        }
        Changed.Raise();
    }

    /// <summary>The key an action's hints name: what it is bound to first.</summary>
    public Phrase KeyName(InputAction action) => Name(Bindings.KeyOf(action));

    public Phrase ButtonName(InputAction action) => Name(Bindings.ButtonOf(action));

    /// <summary>The tutorial's instruction, naming the keys that steer: two of each way, as they come, or the one each the player chose.</summary>
    public static Phrase TutorialText(InputBindings bindings)
    {
        var left = bindings.Keys.Where(r => r.Action == InputAction.Left).Select(r => r.Key).ToList();
        var right = bindings.Keys.Where(r => r.Action == InputAction.Right).Select(r => r.Key).ToList();
        var keys = left.Count >= 2 && right.Count >= 2
            ? Phrase.Of("tutorial.keys_two", ("left", Name(left[0])), ("right", Name(right[0])), ("left_2", Name(left[1])), ("right_2", Name(right[1])))
            : Phrase.Of("tutorial.keys_one", ("left", Name(left.Count > 0 ? left[0] : null)), ("right", Name(right.Count > 0 ? right[0] : null)));
        return Phrase.Of(Tutorial.ScreenTextKey, ("keys", keys));
    }

    /// <summary>What an action is called on the controls card.</summary>
    public static Phrase ActionName(InputAction action) => action switch
    {
        InputAction.Left => Phrase.Of("controls.left"),
        InputAction.Right => Phrase.Of("controls.right"),
        InputAction.Pause => Phrase.Of("controls.pause"),
        >= InputAction.Shortcut1 and <= InputAction.Shortcut4 => Phrase.Of("controls.power", ("number", action - InputAction.Shortcut1 + 1)),
        InputAction.Press => Phrase.Of("controls.confirm"),
        InputAction.Back => Phrase.Of("controls.back"),
        InputAction.Up => Phrase.Of("controls.up"),
        InputAction.Down => Phrase.Of("controls.down"),
        InputAction.Next or InputAction.Previous => Phrase.Of("controls.next"),
        _ => action.ToString(),
    };

    /// <summary>A key as printed on it: letters and digits as they are, arrows as arrows, the rest by name.</summary>
    public static Phrase Name(Key? key) => key switch
    {
        null => Phrase.Of("controls.none"),
        >= Key.A and <= Key.Z => key.ToString()!,
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => Phrase.Of("key.numpad", ("key", ((int)(key - Key.Keypad0)).ToString(CultureInfo.InvariantCulture))),
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Tab => Phrase.Of("key.tab"),
        Key.Enter => Phrase.Of("key.enter"),
        Key.KeypadEnter => Phrase.Of("key.numpad", ("key", Phrase.Of("key.enter"))),
        Key.Space => Phrase.Of("key.space"),
        Key.Escape => Phrase.Of("key.escape"),
        _ => key.ToString()!,
    };

    /// <summary>A gamepad button as an Xbox pad prints it; the D-pad by its arrows.</summary>
    public static Phrase Name(PadButton? button) => button switch
    {
        null => Phrase.Of("controls.none"),
        PadButton.South => "A",
        PadButton.East => "B",
        PadButton.West => "X",
        PadButton.North => "Y",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.Start => "Start",
        PadButton.Select => "Select",
        PadButton.DpadUp => Phrase.Of("pad.dpad", ("arrow", "↑")),
        PadButton.DpadDown => Phrase.Of("pad.dpad", ("arrow", "↓")),
        PadButton.DpadLeft => Phrase.Of("pad.dpad", ("arrow", "←")),
        PadButton.DpadRight => Phrase.Of("pad.dpad", ("arrow", "→")),
        _ => button.ToString()!,
    };
}
