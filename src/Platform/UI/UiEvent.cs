namespace Dunerush.Platform;

/// <summary>
/// The handlers of a widget event, called in the order they were added. A handler that adds or
/// removes handlers takes effect from the next call, so a click never skips or repeats one.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> handlers = new();
    private Action[] snapshot = [];
    private bool changed;

    public int Count => handlers.Count;

    public void Add(Action handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
        changed = true;
    }

    public void Remove(Action handler) => changed |= handlers.Remove(handler);

    public void Clear()
    {
        handlers.Clear();
        changed = true;
    }

    public void Invoke()
    {
        if (changed) { snapshot = handlers.ToArray(); changed = false; }
        foreach (var handler in snapshot) handler();
    }
}

/// <summary>The handlers of a widget event that carries a value (a toggle's state, a slider's value, a field's text).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> handlers = new();
    private Action<T>[] snapshot = [];
    private bool changed;

    public int Count => handlers.Count;

    public void Add(Action<T> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        handlers.Add(handler);
        changed = true;
    }

    public void Remove(Action<T> handler) => changed |= handlers.Remove(handler);

    public void Clear()
    {
        handlers.Clear();
        changed = true;
    }

    public void Invoke(T value)
    {
        if (changed) { snapshot = handlers.ToArray(); changed = false; }
        foreach (var handler in snapshot) handler(value);
    }
}
