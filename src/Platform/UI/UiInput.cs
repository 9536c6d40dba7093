namespace Dunerush.Platform;

/// <summary>
/// Keyboard and wheel input for widgets, queued by the window between frames and taken by the
/// widget system right after input is latched: typed text goes to the focused field, the wheel
/// to the scroll list under the pointer. Whatever nobody takes is dropped.
/// </summary>
public static class UiInput
{
    internal const char BackspaceKey = '\b';
    internal const char EnterKey = '\n';

    private static readonly Queue<char> keys = new();

    static UiInput() => HostServices.OnReset(Clear);

    /// <summary>Wheel notches since the last frame, positive away from the user (scrolls towards the start).</summary>
    public static float WheelNotches { get; private set; }

    public static void Type(char c) => keys.Enqueue(c);

    public static void Type(string text)
    {
        foreach (var c in text) keys.Enqueue(c);
    }

    public static void Backspace() => keys.Enqueue(BackspaceKey);

    public static void Enter() => keys.Enqueue(EnterKey);

    public static void Wheel(float notches) => WheelNotches += notches;

    internal static bool TryTake(out char c) => keys.TryDequeue(out c);

    internal static void Clear()
    {
        keys.Clear();
        WheelNotches = 0f;
    }
}
