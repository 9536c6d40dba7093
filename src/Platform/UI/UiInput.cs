namespace Dunerush.Platform;

/// <summary>
/// Keyboard and wheel input for widgets, queued by the window between frames and taken by the
/// widget system right after input is latched: typed text goes to the focused field, the wheel
/// to the scroll list under the pointer. Whatever nobody takes is dropped. These reach the queue
/// of the world this thread runs (<see cref="World.TextInput"/>).
/// </summary>
public static class UiInput
{
    // Keys are kept apart from typed characters, so a typed backspace or line break is text (which
    // the field drops) and never erases or ends the edit.
    public const int BackspaceKey = -1;
    public const int EnterKey = -2;

    private static TextInputQueue Queue => World.Services.TextInput;

    /// <summary>Wheel notches since the last frame, positive away from the user (scrolls towards the start).</summary>
    public static float WheelNotches => Queue.WheelNotches;

    public static void Type(char c) => Queue.Type(c);

    public static void Type(string text) => Queue.Type(text);

    /// <summary>Pasted text: its first line is typed, so the field takes or refuses each character as if typed.</summary>
    public static void Paste(string? clipboard) => Queue.Type(FieldText.FirstLine(clipboard ?? ""));

    public static void Backspace() => Queue.Enqueue(BackspaceKey);

    public static void Enter() => Queue.Enqueue(EnterKey);

    public static void Wheel(float notches) => Queue.Wheel(notches);

    internal static void Clear() => Queue.Clear();
}
