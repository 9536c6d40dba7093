namespace Dunerush.Platform;

/// <summary>
/// Records made ahead for the busiest moment of a race and handed out again once their use is over:
/// a record made in a race frame is an allocation there. Past its capacity it makes more, and keeps
/// them when they come back.
/// </summary>
internal sealed class RecordPool<T> where T : class
{
    private readonly Stack<T> spare;
    // A plain constructor call: a generic new() goes through the runtime's activation cache, which
    // a collection may drop, so a record made after one would cost a rebuilt cache as well.
    private readonly Func<T> make;

    public RecordPool(int capacity, Func<T> make)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(capacity);
        Capacity = capacity;
        this.make = make;
        spare = new Stack<T>(capacity);
        for (var i = 0; i < capacity; i++) spare.Push(make());
    }

    /// <summary>How many records were made ahead; the users size their own lists from it too.</summary>
    public int Capacity { get; }

    /// <summary>Records waiting to be handed out.</summary>
    public int Idle => spare.Count;

    public T Take() => spare.TryPop(out var record) ? record : make();

    public void Return(T record) => spare.Push(record);
}
