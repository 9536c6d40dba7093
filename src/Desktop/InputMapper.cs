using System.Numerics;
using Dunerush.Platform;
using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>
/// Turns the mouse, touch and keys into the world's one pointer and the widgets' typed input.
/// Left/Right (and A/D) play a short horizontal swipe on the same pointer, so keyboard play goes
/// through the game's own swipe code; they do nothing while a text field has focus.
/// </summary>
internal sealed class InputMapper
{
    private readonly KeySwipe swipe = new();
    private bool wasDown;
    private Vector2 last;

    public void Feed(World world)
    {
        var pointer = world.Pointer;
        if (swipe.IsPlaying)
        {
            swipe.Feed(pointer);
        }
        else
        {
            var touches = Raylib.GetTouchPointCount();
            var down = touches > 0 || Raylib.IsMouseButtonDown(MouseButton.Left);
            var position = touches > 0 ? Raylib.GetTouchPosition(0) : Raylib.GetMousePosition();
            if (down && !wasDown) pointer.Press(position);
            else if (!down && wasDown) pointer.Release(position);
            else if (position != last) pointer.Move(position);
            wasDown = down;
            last = position;
            if (!down && world.FindSystem<UiSystem>()?.Focused is null) StartSwipe(world);
        }
        // Without widgets nothing would take the typing out of the queue.
        if (world.FindSystem<UiSystem>() is null) return;
        FeedText();
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0f) UiInput.Wheel(wheel);
    }

    private void StartSwipe(World world)
    {
        var left = Raylib.IsKeyPressed(KeyboardKey.Left) || Raylib.IsKeyPressed(KeyboardKey.A);
        var right = Raylib.IsKeyPressed(KeyboardKey.Right) || Raylib.IsKeyPressed(KeyboardKey.D);
        if (left == right) return;
        swipe.Start(new Vector2(world.ScreenWidth / 2f, world.ScreenHeight / 2f), right);
        swipe.Feed(world.Pointer);
    }

    private static void FeedText()
    {
        for (var codepoint = Raylib.GetCharPressed(); codepoint > 0; codepoint = Raylib.GetCharPressed())
            if (System.Text.Rune.IsValid(codepoint)) UiInput.Type(char.ConvertFromUtf32(codepoint));
        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        if (control && Raylib.IsKeyPressed(KeyboardKey.V)) UiInput.Paste(Raylib.GetClipboardText_());
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) UiInput.Backspace();
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) UiInput.Enter();
    }
}
