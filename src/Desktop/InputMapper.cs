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
internal sealed class InputMapper
{
    private static readonly (KeyboardKey From, Key To)[] KeyCodes =
    [
        .. Enumerable.Range(0, 26).Select(i => (KeyboardKey.A + i, Key.A + i)),
        .. Enumerable.Range(0, 10).Select(i => (KeyboardKey.Zero + i, Key.Digit0 + i)),
        .. Enumerable.Range(0, 10).Select(i => (KeyboardKey.Kp0 + i, Key.Keypad0 + i)),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.KeypadEnter),
        (KeyboardKey.Space, Key.Space), (KeyboardKey.Escape, Key.Escape),
    ];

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

    public void Feed(World world)
    {
        // The library's queue of presses: a key tapped faster than a frame went down and up
        // between two polls, and its down state alone would never show it.
        pressed.Clear();
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed()) pressed.Add((KeyboardKey)key);
        if (pressed.Contains(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        if (pressed.Contains(KeyboardKey.Q) && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))) world.RequestQuit();
        FeedPointer(world.Pointer);
        var ui = world.FindSystem<UiSystem>();
        FeedActions(world, typing: ui?.Focused is not null);
        // Without widgets nothing would take the typing out of the queue.
        if (ui is null) return;
        FeedText(world.TextInput);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) world.TextInput.Wheel(wheel);
    }

    private void FeedPointer(PointerState pointer)
    {
        var touches = Raylib.GetTouchPointCount();
        var down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
        var position = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
        if (down && !wasDown) pointer.Press(position);
        else if (!down && wasDown) pointer.Release(position);
        else if (position != last) pointer.Move(position);
        wasDown = down;
        last = position;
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
            var pressed = padButtons[id];
            pressed.Clear();
            foreach (var (from, to) in PadCodes)
                if (Raylib.IsGamepadButtonPressed(id, from)) pressed.Add(to);
            var stick = new Vector2(Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(id, GamepadAxis.LeftY));
            pads.Add(new PadFrame(id, pressed, stick));
        }
    }

    private void FeedText(TextInputQueue text)
    {
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(codepoint)) text.Type(char.ConvertFromUtf32(codepoint));
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && pressed.Contains(KeyboardKey.V)) text.Paste(Raylib.GetClipboardText_());
        if (pressed.Contains(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) text.Backspace();
        if (pressed.Contains(KeyboardKey.Enter) || pressed.Contains(KeyboardKey.KpEnter)) text.Enter();
    }
}
