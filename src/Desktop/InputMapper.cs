using System.Numerics;
using Dunerush.Platform;
using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>
/// Turns the mouse, touch, keys and gamepads into the world's one pointer, its actions and the
/// widgets' typed input. What a key or button means lives in the world's <see cref="World.Bindings"/>,
/// which the player may change; this only reads the devices. A window that loses the focus suspends the game (a race pauses). The
/// window's own keys live here too: F11 for fullscreen, Ctrl+Q to quit as closing the window does.
/// Every key pressed outside a text field also goes to <see cref="Keys"/>, for the game's shortcuts.
/// </summary>
/// <remarks>
/// The window library keeps only the state of a mouse button at each poll of its events, so a
/// press and its release that reach one poll (a touchpad tap, a quick click) would vanish. The
/// window therefore polls several times while it waits for the next frame, and <see cref="Sample"/>
/// turns each poll's changes into queued pointer events, key presses, typing and pad buttons; the
/// next frame takes them all, in order. On X11 a tap that still fell within one poll is found in
/// the X server's own raw button events (<see cref="X11ButtonEvents"/>) and given to the game as a
/// press and release.
/// </remarks>
internal sealed class InputMapper : IDisposable
{
    [ProcessWide("The window library's key codes against the game's: a fixed table, never written.")]
    private static readonly (KeyboardKey From, Key To)[] KeyCodes =
    [
        .. Enumerable.Range(0, 26).Select(i => (KeyboardKey.A + i, Key.A + i)),
        .. Enumerable.Range(0, 10).Select(i => (KeyboardKey.Zero + i, Key.Digit0 + i)),
        .. Enumerable.Range(0, 10).Select(i => (KeyboardKey.Kp0 + i, Key.Keypad0 + i)),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape),
    ];

    [ProcessWide("The window library's pad buttons against the game's: a fixed table, never written.")]
    private static readonly (GamepadButton From, PadButton To)[] PadCodes =
    [
        (GamepadButton.LeftFaceUp, PadButton.DpadUp), (GamepadButton.LeftFaceDown, PadButton.DpadDown),
        (GamepadButton.LeftFaceLeft, PadButton.DpadLeft), (GamepadButton.LeftFaceRight, PadButton.DpadRight),
        (GamepadButton.RightFaceDown, PadButton.South), (GamepadButton.RightFaceRight, PadButton.East),
        (GamepadButton.RightFaceLeft, PadButton.West), (GamepadButton.RightFaceUp, PadButton.North),
        (GamepadButton.MiddleRight, PadButton.Start), (GamepadButton.MiddleLeft, PadButton.Select),
        (GamepadButton.LeftTrigger1, PadButton.LeftShoulder), (GamepadButton.RightTrigger1, PadButton.RightShoulder),
    ];

    // The window library numbers up to four pads.
    private const int PadSlots = 4;

    private readonly HashSet<KeyboardKey> pressed = new();
    private readonly HashSet<Key> keys = new();
    private readonly List<PadFrame> pads = new();
    private readonly HashSet<PadButton>[] padButtons = [new(), new(), new(), new()];
    private readonly bool[] padPresent = new bool[PadSlots];
    private readonly List<InputAction> actions = new();
    private bool wasDown;
    private bool wasFocused;
    private Vector2 last;

    // Gathered from every poll since the last frame: the keys pressed (and those pressed with
    // Control held), the pointer's presses, moves and releases, typed characters, Backspace
    // repeats and the wheel.
    private readonly HashSet<KeyboardKey> withControl = new();
    private readonly List<(PointerEventKind Kind, Vector2 Position)> pointerEvents = new();
    private readonly List<int> typed = new();
    private int backspaces;
    private float wheel;

    // The server's raw left-button events, and how many presses and releases each side has counted:
    // a press the raw events have and the library's states never showed was a tap within one poll.
    private X11ButtonEvents? rawButtons;
    private bool rawTried;
    private readonly List<bool> rawEvents = new();
    private long rawPresses, rawReleases, seenPresses, seenReleases;

    /// <summary>
    /// Takes what the last poll of the window's events brought, before the next poll replaces it.
    /// Called after every poll; a frame calls it once more itself.
    /// </summary>
    public void Sample()
    {
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        // The library's queue of presses: a key tapped faster than a poll went down and up in
        // between, and its down state alone would never show it.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            pressed.Add((KeyboardKey)key);
            if (control) withControl.Add((KeyboardKey)key);
        }
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed()) typed.Add(codepoint);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) backspaces++;
        wheel += Raylib.GetMouseWheelMove();
        SamplePointer();
        SamplePads();
    }

    /// <summary>Whether a key went down or a gamepad gave an action in the last frame fed.</summary>
    public bool KeyPressed { get; private set; }

    public void Feed(World world)
    {
        if (!rawTried)
        {
            rawTried = true;
            rawButtons = X11ButtonEvents.TryOpen(world.Log);
        }
        Sample();
        if (pressed.Contains(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (withControl.Contains(KeyboardKey.Q)) world.RequestQuit();
        foreach (var (kind, position) in pointerEvents)
        {
            if (kind == PointerEventKind.Press) world.Pointer.Press(position);
            else if (kind == PointerEventKind.Release) world.Pointer.Release(position);
            else world.Pointer.Move(position);
        }
        var ui = world.FindSystem<UiSystem>();
        FeedActions(world, typing: ui?.Focused is not null);
        // Without widgets nothing would take the typing out of the queue.
        if (ui is not null)
        {
            FeedText(world.TextInput);
            if (wheel != 0f) world.TextInput.Wheel(wheel);
        }
        KeyPressed = pressed.Count > 0 || actions.Count > 0;
        pressed.Clear();
        withControl.Clear();
        pointerEvents.Clear();
        typed.Clear();
        backspaces = 0;
        wheel = 0f;
        foreach (var buttons in padButtons) buttons.Clear();
    }

    private void SamplePointer()
    {
        var touches = Raylib.GetTouchPointCount();
        var down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (down && !wasDown)
        {
            pointerEvents.Add((PointerEventKind.Press, position));
            seenPresses++;
        }
        else if (!down && wasDown)
        {
            pointerEvents.Add((PointerEventKind.Release, position));
            seenReleases++;
        }
        else if (position != last)
        {
            // Moves between two presses or releases only need the latest place.
            if (pointerEvents.Count > 0 && pointerEvents[^1].Kind == PointerEventKind.Move) pointerEvents[^1] = (PointerEventKind.Move, position);
            else pointerEvents.Add((PointerEventKind.Move, position));
        }
        wasDown = down;
        last = position;
        if (touches == 0) FindLostTaps(down, position);
    }

    // With the button up, every raw press released that the library never showed is a tap to give
    // the game; the counts then start level again. Taps outside the window or while it has no
    // focus went to another window.
    private void FindLostTaps(bool down, Vector2 position)
    {
        if (rawButtons is null) return;
        rawEvents.Clear();
        rawButtons.Drain(rawEvents);
        foreach (var press in rawEvents)
            if (press) rawPresses++;
            else rawReleases++;
        if (down || rawPresses != rawReleases) return;
        var ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        for (var lost = rawPresses - seenPresses; ours && lost > 0; lost--)
        {
            pointerEvents.Add((PointerEventKind.Press, position));
            pointerEvents.Add((PointerEventKind.Release, position));
        }
        // Never counted down: raw events read a moment after the library's would otherwise come back as taps.
        seenPresses = Math.Max(seenPresses, rawPresses);
        seenReleases = Math.Max(seenReleases, rawReleases);
    }

    public void Dispose() => rawButtons?.Dispose();

    private void SamplePads()
    {
        for (var id = 0; id < PadSlots; id++)
        {
            if (!padPresent[id]) continue;
            foreach (var (from, to) in PadCodes)
                if (Raylib.IsGamepadButtonPressed(id, from)) padButtons[id].Add(to);
        }
    }

    private void FeedActions(World world, bool typing)
    {
        keys.Clear();
        foreach (var (from, to) in KeyCodes)
            if (pressed.Contains(from)) keys.Add(to);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        ReadPads(world.Log);
        actions.Clear();
        world.Bindings.Map(new DeviceFrame(keys, shift, typing, pads), actions);
        var focusedNow = Raylib.IsWindowFocused();
        if (wasFocused && !focusedNow) actions.Add(InputAction.Suspend);
        wasFocused = focusedNow;
        foreach (var action in actions) world.Actions.Add(action);
        // A name being typed is not a shortcut.
        if (!typing)
            foreach (var key in keys) world.Keys.Press(key);
    }

    private void ReadPads(Log log)
    {
        pads.Clear();
        for (var id = 0; id < PadSlots; id++)
        {
            var present = Raylib.IsGamepadAvailable(id);
            if (present != padPresent[id])
            {
                padPresent[id] = present;
                log.Write(present ? $"Gamepad {id + 1} connected: {Raylib.GetGamepadName_(id)}" : $"Gamepad {id + 1} disconnected");
            }
            if (!present) continue;
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftY));
            pads.Add(new PadFrame(id, padButtons[id], stick));
        }
    }

    private void FeedText(TextInputQueue text)
    {
        foreach (var codepoint in typed)
            if (System.Text.Rune.IsValid(codepoint)) text.Type(char.ConvertFromUtf32(codepoint));
        if (withControl.Contains(KeyboardKey.V)) text.Paste(Raylib.GetClipboardText_());
        if (withControl.Contains(KeyboardKey.A)) text.SelectAll();
        var erased = backspaces + (pressed.Contains(KeyboardKey.Backspace) ? 1 : 0);
        for (var i = 0; i < erased; i++) text.Backspace();
        if (pressed.Contains(KeyboardKey.Enter) || pressed.Contains(KeyboardKey.KpEnter)) text.Enter();
    }
}
