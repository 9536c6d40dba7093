namespace Dunerush.Platform;

/// <summary>Layer masks for ray casts: bit n stands for physics layer n.</summary>
public static class Layers
{
    public const int All = ~0;

    public static int Only(int layer) =>
        (uint)layer <= 31 ? 1 << layer : throw new ArgumentOutOfRangeException(nameof(layer), layer, "A physics layer is 0 to 31.");

    public static int AllExcept(int layer) => ~Only(layer);

    public static bool Contains(int mask, int layer) => (mask & Only(layer)) != 0;
}
