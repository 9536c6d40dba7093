using Dunerush.Platform;
using Raylib_cs;

namespace Dunerush.Desktop;

/// <summary>
/// The game's icon (drawn by tools/draw-icon.cs, built into the program) in every size it is made
/// in; the window offers them all and the system picks the one it shows in its task bar and lists.
/// </summary>
public static class WindowIcon
{
    [ProcessWide("The icon's fixed sizes: a table, never written.")]
    public static IReadOnlyList<int> Sizes { get; } = [16, 32, 48, 64, 128, 256];

    /// <summary>The PNG file of one size.</summary>
    public static byte[] Png(int size)
    {
        var name = $"icon/dunerush-{size}.png";
        using var stream = typeof(WindowIcon).Assembly.GetManifestResourceStream(name)
            ?? throw new KeyNotFoundException($"The program has no icon \"{name}\".");
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    /// <summary>Gives the open window its icon. An icon that cannot be read is logged: the game starts without it.</summary>
    public static unsafe void Apply(Log log)
    {
        var images = new Image[Sizes.Count];
        var loaded = 0;
        try
        {
            foreach (var size in Sizes)
            {
                var image = Raylib.LoadImageFromMemory(".png", Png(size));
                if (!Raylib.IsImageValid(image))
                {
                    log.Write($"The {size} pixel icon could not be read: the window keeps the system's icon.");
                    return;
                }
                images[loaded++] = image;
            }
            // The window system copies the pixels, so the images can go at once.
            fixed (Image* first = images) Raylib.SetWindowIcons(first, loaded);
        }
        finally
        {
            for (var i = 0; i < loaded; i++) Raylib.UnloadImage(images[i]);
        }
    }
}
