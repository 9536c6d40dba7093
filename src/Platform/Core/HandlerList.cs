namespace Dunerush.Platform;

/// <summary>
/// The handlers of an argument-less event, kept as a multicast delegate keeps them: adding appends,
/// removing drops the most recently added equal handler (or run of handlers), and raising calls
/// them in the order they were added, as the list stood when the raise began.
/// Unlike a multicast delegate it does not copy the whole list on every add and remove, so objects
/// that come and go many times a race cost nothing once the list has grown to its size.
/// </summary>
public sealed class HandlerList
{
    private Action[] handlers = new Action[16];
    private int count;
    // The raise copies into this so a handler may add or remove during it; a nested raise takes its own.
    private Action[] raising = [];
    private bool isRaising;

    public int Count => count;

    /// <summary>The handlers in the order they are called.</summary>
    public Action[] ToArray() => handlers.AsSpan(0, count).ToArray();

    public void Add(Action? handler)
    {
        if (handler is null) return;
        if (handler.HasSingleTarget)
        {
            Append(handler);
            return;
        }
        foreach (var one in handler.GetInvocationList()) Append((Action)one);
    }

    public void Remove(Action? handler)
    {
        if (handler is null) return;
        if (handler.HasSingleTarget)
        {
            for (var i = count - 1; i >= 0; i--)
                if (handlers[i].Equals(handler))
                {
                    RemoveRun(i, 1);
                    return;
                }
            return;
        }
        // A combined handler comes off only where its whole run stands together, the latest such run.
        var run = handler.GetInvocationList();
        for (var start = count - run.Length; start >= 0; start--)
        {
            var match = true;
            for (var j = 0; j < run.Length && match; j++) match = handlers[start + j].Equals(run[j]);
            if (!match) continue;
            RemoveRun(start, run.Length);
            return;
        }
    }

    public void Clear()
    {
        Array.Clear(handlers, 0, count);
        count = 0;
    }

    /// <summary>Calls every handler; one that throws stops the raise and the exception goes to the caller.</summary>
    public void Raise()
    {
        var n = count;
        if (n == 0) return;
        var nested = isRaising;
        Action[] calls;
        if (nested) calls = handlers.AsSpan(0, n).ToArray();
        else
        {
            if (raising.Length < n) raising = new Action[handlers.Length];
            Array.Copy(handlers, raising, n);
            calls = raising;
            isRaising = true;
        }
        try
        {
            for (var i = 0; i < n; i++) calls[i]();
        }
        finally
        {
            if (!nested)
            {
                // The handlers of a finished race must not stay reachable through the copy.
                Array.Clear(raising, 0, n);
                isRaising = false;
            }
        }
    }

    private void Append(Action handler)
    {
        if (count == handlers.Length) Array.Resize(ref handlers, handlers.Length * 2);
        handlers[count++] = handler;
    }

    private void RemoveRun(int start, int length)
    {
        Array.Copy(handlers, start + length, handlers, start, count - start - length);
        count -= length;
        Array.Clear(handlers, count, length);
    }
}
