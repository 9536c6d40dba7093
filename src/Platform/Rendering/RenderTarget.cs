namespace Dunerush.Platform;

/// <summary>
/// An off-screen picture that a camera draws into instead of the window, shown by a 3D view
/// widget (the store's preview character). The window keeps the matching GPU texture.
/// </summary>
public sealed class RenderTarget
{
    [ProcessWide("Target ids are unique in the process, so the window's cache never takes one target for another.")]
    private static int nextId;

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public RenderTarget(string name, int width, int height)
    {
        if (width < 1 || height < 1 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"Render target \"{name}\" must be 1 to 4096 pixels each way, not {width} × {height}.");
        Name = name;
        Width = width;
        Height = height;
    }

    public override string ToString() => $"{Name} ({Width} × {Height})";
}
