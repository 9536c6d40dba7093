namespace Dunerush.Platform;

/// <summary>
/// Pixel data made by code: RGBA, 4 bytes a pixel, rows from the top. The window uploads it on
/// first use and again after <see cref="Version"/> changes, and releases it once nothing draws it.
/// </summary>
public sealed class Texture
{
    [ProcessWide("Texture ids are unique in the process, so the window's cache never takes one texture for another.")]
    private static int nextId;

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }

    private byte[]? pixels;
    private Action<byte[]>? paint;
    private readonly object? paintGate;

    /// <summary>
    /// The pixels; after changing them in place call <see cref="MarkChanged"/>. A texture made by
    /// <see cref="Painted"/> is painted the first time they are read.
    /// </summary>
    public byte[] Pixels => Volatile.Read(ref pixels) ?? PaintNow();

    /// <summary>Whether the pixels are there yet: false only for a <see cref="Painted"/> texture nothing has read.</summary>
    public bool IsPainted => Volatile.Read(ref pixels) is not null;

    /// <summary>Bumped on every change, so the window knows to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Unique per texture in the process; lets the window key its uploads cheaply.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Smooth (bilinear) sampling; off gives hard pixel edges.</summary>
    public bool Smooth { get; set; } = true;

    public Texture(string name, int width, int height, byte[] pixels)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\" must be at least 1 × 1, not {width} × {height}.");
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
            throw new ArgumentException($"Texture \"{name}\" of {width} × {height} needs {width * height * 4} bytes of RGBA, not {pixels.Length}.", nameof(pixels));
        Name = name;
        Width = width;
        Height = height;
        this.pixels = pixels;
    }

    private Texture(string name, int width, int height, Action<byte[]> paint)
    {
        if (width < 1 || height < 1) throw new ArgumentOutOfRangeException(nameof(width), $"Texture \"{name}\" must be at least 1 × 1, not {width} × {height}.");
        Name = name;
        Width = width;
        Height = height;
        this.paint = paint;
        paintGate = new object();
    }

    /// <summary>
    /// A texture painted by <paramref name="paint"/> the first time its pixels are read (when it is
    /// first drawn, mostly), so pictures of screens that are not shown yet cost nothing at start-up.
    /// <paramref name="paint"/> fills the RGBA bytes it is given, all clear to begin with; it runs
    /// once, on whichever thread reads first, and must give the same picture whenever it runs.
    /// </summary>
    public static Texture Painted(string name, int width, int height, Action<byte[]> paint) => new(name, width, height, paint);

    private byte[] PaintNow()
    {
        lock (paintGate!)
        {
            if (pixels is null)
            {
                var canvas = new byte[Width * Height * 4];
                paint!(canvas);
                paint = null;
                Volatile.Write(ref pixels, canvas);
            }
            return pixels;
        }
    }

    /// <summary>A texture of one colour.</summary>
    public Texture(string name, int width, int height, Color fill) : this(name, width, height, new byte[width * height * 4])
    {
        var (r, g, b, a) = fill.ToBytes();
        for (var i = 0; i < Pixels.Length; i += 4)
        {
            Pixels[i] = r;
            Pixels[i + 1] = g;
            Pixels[i + 2] = b;
            Pixels[i + 3] = a;
        }
    }

    public Color GetPixel(int x, int y)
    {
        var i = Index(x, y);
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        var i = Index(x, y);
        (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]) = color.ToBytes();
        Version++;
    }

    private int opaqueAt = -1;
    private bool opaque;

    /// <summary>Whether every pixel is fully opaque; worked out once per change.</summary>
    public bool IsOpaque
    {
        get
        {
            if (opaqueAt == Version) return opaque;
            opaque = true;
            for (var i = 3; i < Pixels.Length && opaque; i += 4) opaque = Pixels[i] == 255;
            opaqueAt = Version;
            return opaque;
        }
    }

    /// <summary>Tells the window that <see cref="Pixels"/> were changed in place.</summary>
    public void MarkChanged() => Version++;

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside texture \"{Name}\" of {Width} × {Height}.");
        return (y * Width + x) * 4;
    }

    public override string ToString() => $"{Name} ({Width} × {Height})";
}
