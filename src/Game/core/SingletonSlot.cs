namespace Dunerush.Gameplay;

/// <summary>One world's registered instance of a <see cref="Singleton{T}"/> service.</summary>
public sealed class SingletonSlot<T> where T : class
{
    public T? Instance;
}
