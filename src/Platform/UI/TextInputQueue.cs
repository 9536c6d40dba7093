namespace Dunerush.Platform;

/// <summary>A world's queue of typed characters, editing keys and wheel notches.</summary>
public sealed class TextInputQueue
{
    private readonly Queue<int> keys = new();

    public float WheelNotches { get; private set; }

    public void Type(char c) => keys.Enqueue(c);

    public void Type(string text)
    {
        foreach (var c in text) keys.Enqueue(c);
    }

    internal void Enqueue(int key) => keys.Enqueue(key);

    public void Wheel(float notches) => WheelNotches += notches;

    /// <summary>A typed character (0 to 0xFFFF), or <see cref="UiInput.BackspaceKey"/> or <see cref="UiInput.EnterKey"/>.</summary>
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
