namespace Dunerush.Platform;

/// <summary>
/// A world's keyboard and wheel input for widgets, queued by the window between frames and taken by
/// the widget system right after input is latched: typed text goes to the focused field, the wheel
/// to the scroll list under the pointer. Whatever nobody takes is dropped.
/// </summary>
public sealed class TextInputQueue
{
    // Keys are kept apart from typed characters, so a typed backspace or line break is text (which
    // the field drops) and never erases or ends the edit.
    public const int BackspaceKey = -1;
    public const int EnterKey = -2;
    public const int SelectAllKey = -3;

    private readonly Queue<int> keys = new();

    /// <summary>Wheel notches since the last frame, positive away from the user (scrolls towards the start).</summary>
    public float WheelNotches { get; private set; }

    public void Type(char c) => keys.Enqueue(c);

    public void Type(string text)
    {
        foreach (var c in text) keys.Enqueue(c);
    }

    /// <summary>Pasted text: its first line is typed, so the field takes or refuses each character as if typed.</summary>
    public void Paste(string? clipboard) => Type(FieldText.FirstLine(clipboard ?? ""));

    public void Backspace() => keys.Enqueue(BackspaceKey);

    public void Enter() => keys.Enqueue(EnterKey);

    /// <summary>Selects the focused field's whole text (Ctrl+A), so what is typed next replaces it.</summary>
    public void SelectAll() => keys.Enqueue(SelectAllKey);

    public void Wheel(float notches) => WheelNotches += notches;

    /// <summary>A typed character (0 to 0xFFFF), or <see cref="BackspaceKey"/>, <see cref="EnterKey"/> or <see cref="SelectAllKey"/>.</summary>
    internal bool TryTake(out int c) => keys.TryDequeue(out c);

    internal void TakeHost(HostInput into)
    {
        while (keys.TryDequeue(out var c)) into.Text.Add(c);
        into.Wheel = WheelNotches;
        WheelNotches = 0f;
    }

    internal void GiveHost(HostInput from)
    {
        foreach (var c in from.Text) keys.Enqueue(c);
        WheelNotches += from.Wheel;
    }

    internal void Clear()
    {
        keys.Clear();
        WheelNotches = 0f;
    }
}
