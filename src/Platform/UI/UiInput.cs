namespace Dunerush.Platform;

/// <summary>
/// Keyboard and wheel input for widgets, queued by the window between frames and taken by the
/// widget system right after input is latched: typed text goes to the focused field, the wheel
/// to the scroll list under the pointer. Whatever nobody takes is dropped.
/// </summary>
public static class UiInput
{
    // Keys are kept apart from typed characters, so a typed backspace or line break is text (which
    // the field drops) and never erases or ends the edit.
    internal const int BackspaceKey = -1;
    internal const int EnterKey = -2;

    private static readonly Queue<int> keys = new();

    static UiInput() => HostServices.OnReset(Clear);

    /// <summary>Wheel notches since the last frame, positive away from the user (scrolls towards the start).</summary>
    public static float WheelNotches { get; private set; }

    public static void Type(char c) => keys.Enqueue(c);

    public static void Type(string text)
    {
        foreach (var c in text) keys.Enqueue(c);
    }

    /// <summary>Pasted text: its first line is typed, so the field takes or refuses each character as if typed.</summary>
    public static void Paste(string? clipboard) => Type(FieldText.FirstLine(clipboard ?? ""));

    public static void Backspace() => keys.Enqueue(BackspaceKey);

    public static void Enter() => keys.Enqueue(EnterKey);

    public static void Wheel(float notches) => WheelNotches += notches;

    /// <summary>A typed character (0 to 0xFFFF), or <see cref="BackspaceKey"/> or <see cref="EnterKey"/>.</summary>
    internal static bool TryTake(out int c) => keys.TryDequeue(out c);

    internal static void Clear()
    {
        keys.Clear();
        WheelNotches = 0f;
    }
}
