// Draws the game's icon and writes it as PNG in every size the window and the desktop entry use,
// as one icon file holding them all for the Windows program, and as the macOS bundle's icon file.
// Run from the repository: dotnet run tools/draw-icon.cs [FOLDER]   (default src/Desktop/icon)
//
// The picture is the game in one look: a sunny sky, a sand dune and the three-lane track running
// to the horizon, in the colours of the title screen. Every pixel is the mean of a grid of samples,
// so the small sizes stay smooth and the edges are clean.

using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;

var folder = args.Length > 0 ? args[0] : Path.Combine("src", "Desktop", "icon");
Directory.CreateDirectory(folder);
var pngs = new List<(int Size, byte[] File)>();
foreach (var size in new[] { 16, 32, 48, 64, 128, 256 })
{
    var path = Path.Combine(folder, $"dunerush-{size}.png");
    var png = Png.Encode(size, size, Icon.Draw(size));
    File.WriteAllBytes(path, png);
    pngs.Add((size, png));
    Console.WriteLine($"{path} ({size}x{size})");
}
// The Windows program carries the same pictures as an icon file.
var ico = Path.Combine(folder, "dunerush.ico");
File.WriteAllBytes(ico, Ico.Of(pngs));
Console.WriteLine($"{ico} ({pngs.Count} sizes)");
// The Mac's Finder and Dock draw icons up to 512 points, twice that in pixels on a Retina screen.
foreach (var size in new[] { 512, 1024 }) pngs.Add((size, Png.Encode(size, size, Icon.Draw(size))));
var icns = Path.Combine(folder, "dunerush.icns");
File.WriteAllBytes(icns, Icns.Of(pngs));
Console.WriteLine($"{icns} ({Icns.Entries} pictures, 16 to 1024 pixels)");

static class Icon
{
    // Colours of the title screen: its sky, the sun-gold of the title, the sand and the navy outline.
    private static readonly Vector4 SkyTop = Rgb(52, 150, 222);
    private static readonly Vector4 SkyLow = Rgb(150, 214, 244);
    private static readonly Vector4 Sun = Rgb(255, 206, 64);
    private static readonly Vector4 SunRim = Rgb(255, 234, 150);
    private static readonly Vector4 DuneFar = Rgb(232, 176, 92);
    private static readonly Vector4 SandNear = Rgb(246, 208, 130);
    private static readonly Vector4 SandLow = Rgb(228, 168, 84);
    private static readonly Vector4 Track = Rgb(252, 236, 204);
    private static readonly Vector4 Kerb = Rgb(240, 104, 56);
    private static readonly Vector4 Lane = Rgb(255, 255, 255);
    private static readonly Vector4 Outline = Rgb(28, 48, 92);

    private const float Horizon = 0.56f;

    /// <summary>RGBA, 4 bytes a pixel, rows from the top, not premultiplied.</summary>
    public static byte[] Draw(int size)
    {
        // Small icons get more samples a pixel: each of their pixels carries more of the picture.
        var grid = size <= 32 ? 16 : size <= 64 ? 8 : 4;
        var pixels = new byte[size * size * 4];
        for (var py = 0; py < size; py++)
        for (var px = 0; px < size; px++)
        {
            var sum = Vector4.Zero;
            for (var sy = 0; sy < grid; sy++)
            for (var sx = 0; sx < grid; sx++)
            {
                var x = (px + (sx + 0.5f) / grid) / size;
                var y = (py + (sy + 0.5f) / grid) / size;
                var c = At(x, y, size);
                sum += new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
            sum /= grid * grid;
            var i = (py * size + px) * 4;
            if (sum.W > 0f)
            {
                pixels[i] = Byte(sum.X / sum.W);
                pixels[i + 1] = Byte(sum.Y / sum.W);
                pixels[i + 2] = Byte(sum.Z / sum.W);
            }
            pixels[i + 3] = Byte(sum.W);
        }
        return pixels;
    }

    // The colour at a point of the unit square, y downwards; transparent outside the rounded tile.
    private static Vector4 At(float x, float y, int size)
    {
        const float margin = 0.02f, radius = 0.22f;
        // At least a whole pixel, or the outline of the smallest sizes fades to grey.
        var border = MathF.Max(0.045f, 1.1f / size);
        var edge = RoundedBox(x, y, margin, radius);
        if (edge > 0f) return Vector4.Zero;
        if (edge > -border) return Outline;

        Vector4 colour;
        if (y < Horizon)
        {
            colour = Vector4.Lerp(SkyTop, SkyLow, y / Horizon);
            var sun = Vector2.Distance(new Vector2(x, y), new Vector2(0.70f, 0.33f));
            if (sun < 0.175f) colour = SunRim;
            if (sun < 0.145f) colour = Sun;
            // A long dune across the back, higher on the left.
            var duneTop = Horizon - 0.10f + 0.07f * MathF.Sin(x * 5.2f + 0.3f) * (1f - x * 0.4f);
            if (y > duneTop) colour = DuneFar;
        }
        else colour = Vector4.Lerp(SandNear, SandLow, (y - Horizon) / (1f - Horizon));

        // The track: from nearly the tile's width at the bottom to a point on the horizon.
        if (y >= Horizon - 0.02f)
        {
            var depth = (y - (Horizon - 0.02f)) / (1f - (Horizon - 0.02f));
            var half = 0.03f + 0.40f * depth;
            var across = (x - 0.5f) / half;
            if (MathF.Abs(across) <= 1f)
            {
                // Kerbs striped in orange and white, the stripes shortening with distance.
                var stripe = (int)MathF.Floor(2.4f / (depth + 0.15f)) % 2 == 0;
                colour = MathF.Abs(across) > 0.84f ? (stripe ? Kerb : Lane) : Track;
                // Two lane lines split it into the game's three lanes; they thin with distance.
                var lineHalf = 0.045f + 0.02f * depth;
                if (MathF.Abs(MathF.Abs(across) - 1f / 3f) < lineHalf && depth > 0.12f) colour = Lane;
            }
        }
        return colour;
    }

    // Signed distance to a rounded square inset by the margin: negative inside.
    private static float RoundedBox(float x, float y, float margin, float radius)
    {
        var half = 0.5f - margin;
        var qx = MathF.Abs(x - 0.5f) - (half - radius);
        var qy = MathF.Abs(y - 0.5f) - (half - radius);
        var outside = new Vector2(MathF.Max(qx, 0f), MathF.Max(qy, 0f)).Length();
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - radius;
    }

    private static Vector4 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f, 1f);

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

static class Ico
{
    /// <summary>An icon file whose images are the PNGs as they are, as Windows has read them since Vista.</summary>
    public static byte[] Of(IReadOnlyList<(int Size, byte[] File)> pngs)
    {
        using var file = new MemoryStream();
        using var w = new BinaryWriter(file);
        w.Write((ushort)0); // reserved
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)pngs.Count);
        var offset = 6 + 16 * pngs.Count;
        foreach (var (size, png) in pngs)
        {
            // Width and height in one byte each, where 0 stands for 256.
            w.Write((byte)(size % 256));
            w.Write((byte)(size % 256));
            w.Write((byte)0); // no palette
            w.Write((byte)0); // reserved
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits a pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in pngs) w.Write(png);
        w.Flush();
        return file.ToArray();
    }
}

static class Icns
{
    // Each size of PNG under the types macOS reads it by; the Retina types ("@2x") reuse the
    // picture of twice the size. 48 pixels has no PNG type of its own and is left out.
    private static readonly (string Type, int Size)[] Types =
    [
        ("icp4", 16), ("icp5", 32), ("icp6", 64), ("ic07", 128), ("ic08", 256), ("ic09", 512), ("ic10", 1024),
        ("ic11", 32), ("ic12", 64), ("ic13", 256), ("ic14", 512),
    ];

    public static int Entries => Types.Length;

    /// <summary>An icns file: "icns" and its length, then a type, a length and a PNG for each entry, lengths big-endian and counting their 8-byte headers.</summary>
    public static byte[] Of(IReadOnlyList<(int Size, byte[] File)> pngs)
    {
        using var file = new MemoryStream();
        var word = new byte[4];
        file.Write("icns"u8);
        file.Write(word);
        foreach (var (type, size) in Types)
        {
            var png = pngs.First(p => p.Size == size).File;
            file.Write(System.Text.Encoding.ASCII.GetBytes(type));
            BinaryPrimitives.WriteInt32BigEndian(word, 8 + png.Length);
            file.Write(word);
            file.Write(png);
        }
        var bytes = file.ToArray();
        BinaryPrimitives.WriteInt32BigEndian(bytes.AsSpan(4), bytes.Length);
        return bytes;
    }
}

static class Png
{
    /// <summary>An 8-bit RGBA PNG of the pixels, rows from the top.</summary>
    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);

        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits a channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);

        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
            for (var y = 0; y < height; y++)
            {
                z.WriteByte(0); // no filter
                z.Write(rgba, y * width * 4, width * 4);
            }
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        file.Write(word);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        file.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        file.Write(word);
    }

    private static uint Crc32(byte[] data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in data)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
