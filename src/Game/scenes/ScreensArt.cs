/*
 * Builds the game's pictures from distance functions instead of image files. A picture usually
 * starts as a Painter, gets its shapes queued from back to front with Fill, and ends in ToTexture,
 * where Lay turns each distance into edge coverage and blends the colour in. PaintPanel does the
 * same in one pass of its own, and Gradient sets its pixels at once. Distances combine by
 * arithmetic: MathF.Min joins shapes, MathF.Max intersects them, and MathF.Max with a negated
 * distance cuts one away. Only shirts are cached here; callers share other pictures through a
 * cache such as ScreensKit.Art.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// The screens' pictures, painted by code from signed distances (negative inside a shape), so
/// every edge is smooth: panels and pills with a soft gradient, stars, coins, the tutorial's hand,
/// a lock, icons, and shirt-shaped thumbnails of the outfits.
/// </summary>
public static class ScreensArt
{
    /// <summary>
    /// Keyed by the outfit texture's Id and touched only inside the lock in ShirtOf. Entries are
    /// never removed, so the first shirt made for an Id is the one returned from then on.
    /// </summary>
    [ProcessWide("The store's shirt pictures, painted once per outfit under this lock and shared by every world.")]
    private static readonly Dictionary<int, Texture> shirts = new();

    /// <summary>
    /// A canvas of straight-alpha colours that shapes are laid over. The shapes are laid, in order,
    /// when the picture is first drawn (<see cref="Texture.Painted"/>): what a shape's functions
    /// read must not change after <see cref="Fill(Func{Vector2, float}, Func{Vector2, Color})"/>.
    /// </summary>
    private sealed class Painter(int width, int height)
    {
        public readonly int Width = width;
        public readonly int Height = height;
        /// <summary>
        /// List order is paint order: a later shape covers an earlier one, so outlines and shadows
        /// must be added before the faces that sit on them.
        /// </summary>
        private readonly List<(Func<Vector2, float> Distance, Func<Vector2, Color> Paint)> shapes = new();

        /// <summary>Lays a shape over the picture; <paramref name="distance"/> is in pixels, <paramref name="paint"/> may vary across it.</summary>
        public void Fill(Func<Vector2, float> distance, Func<Vector2, Color> paint) => shapes.Add((distance, paint));

        /// <summary>
        /// Blends one shape into the canvas. The paint function runs only for pixels the shape
        /// touches, after the distance has been tested.
        /// </summary>
        private static void Lay(Color[] pixels, int width, int height, Func<Vector2, float> distance, Func<Vector2, Color> paint)
        {
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    // Distances are measured from the pixel's centre, so pixel 0 is sampled at 0.5
                    // and a shape edge at a whole number falls exactly between two pixels.
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // The edge fades over one pixel: a distance of -0.5 or less gives full
                    // coverage, 0 gives one half, and 0.5 or more gives none. This needs distances
                    // in true pixels; a function that grows faster or slower sharpens or blurs its
                    // edge.
                    var coverage = Math.Clamp(0.5f - distance(p), 0f, 1f);
                    if (coverage <= 0f) continue;
                    var c = paint(p);
                    Over(ref pixels[y * width + x], c.WithAlpha(c.A * coverage));
                }
        }

        public void Fill(Func<Vector2, float> distance, Color color) => Fill(distance, _ => color);

        /// <summary>
        /// Copies the shape list first, so a Fill made after this call does not reach the texture.
        /// The functions in the list are still the same closures and read their captured variables
        /// when the picture is painted.
        /// </summary>
        public Texture ToTexture(string name)
        {
            var (width, height, laid) = (Width, Height, shapes.ToArray());
            return Texture.Painted(name, width, height, bytes =>
            {
                // The canvas starts with zero alpha everywhere, so what no shape covers stays
                // transparent.
                var pixels = new Color[width * height];
                foreach (var (distance, paint) in laid) Lay(pixels, width, height, distance, paint);
                for (var i = 0; i < pixels.Length; i++)
                    (bytes[i * 4], bytes[i * 4 + 1], bytes[i * 4 + 2], bytes[i * 4 + 3]) = pixels[i].ToBytes();
            });
        }

        /// <summary>
        /// Lays one straight-alpha colour over another. The colours are weighted by their alphas
        /// and divided by the resulting alpha: a top of alpha 0.5 over an under of alpha 0.5 gives
        /// a = 0.75 and k = 0.25, so the result is two thirds top and one third under.
        /// </summary>
        private static void Over(ref Color under, Color top)
        {
            var a = top.A + under.A * (1f - top.A);
            // With both layers fully transparent the division below would be by zero.
            if (a <= 0f) { under = Color.Clear; return; }
            var k = under.A * (1f - top.A);
            under = new Color((top.R * top.A + under.R * k) / a, (top.G * top.A + under.G * k) / a, (top.B * top.A + under.B * k) / a, a);
        }
    }

    // ---- distances ----

    private static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>
    /// Distance to a rounded box. The half size includes the rounded corners, so raising the radius
    /// never makes the box larger. With half (10, 10), radius 4 and a point 13 to the right of the
    /// centre, q is (7, -6), the length is 7, and 7 - 4 gives 3 pixels outside.
    /// </summary>
    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        // The first term measures outside the shrunken core and is zero within it; the second is
        // negative only within the core, where it gives the depth to the nearest side.
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>
    /// Distance to a thick line with round ends, which reach the radius beyond a and b. The two
    /// points must differ, because the projection divides by their squared distance.
    /// </summary>
    private static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var ab = b - a;
        // The nearest place on the segment as a fraction from a to b; the clamp is what stops the
        // line at its ends.
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / Vector2.Dot(ab, ab), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - radius;
    }

    /// <summary>
    /// Signed distance to a closed outline, convex or not, with its corners listed in either
    /// direction. The last corner is joined to the first by the loop, so the first must not be
    /// repeated: an edge of zero length would divide by zero. For the square from (0, 0) to (10,
    /// 10) and the point (5, 5), the nearest edge is 5 away and one edge lies to the right, giving
    /// -5.
    /// </summary>
    private static float Polygon(Vector2 p, Vector2[] v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var sign = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The vector from the nearest point of this edge to p; squared lengths are compared so
            // that one square root at the end is enough.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            // Counts the edges that a level ray from p towards larger x crosses, flipping the sign
            // at each, so an odd count means inside. One end of the edge is tested with >= and the
            // other with <, so a corner level with p is not counted twice.
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
        }
        return sign * MathF.Sqrt(d);
    }

    /// <summary>
    /// Corners of a star, alternating between the outer and inner radius. Y grows downwards, so the
    /// starting angle of -90 degrees puts the first point straight up; with five points each step
    /// is 36 degrees.
    /// </summary>
    private static Vector2[] StarPoints(Vector2 centre, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (var i = 0; i < v.Length; i++)
        {
            var angle = -MathF.PI / 2f + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }
        return v;
    }

    /// <summary>
    /// A paint that runs from top at pixel row from to bottom at row to: between 10 and 118, row 64
    /// is an even mix. The span is held to at least 1 so that equal rows do not divide by zero.
    /// </summary>
    private static Func<Vector2, Color> Vertical(Color top, Color bottom, float from, float to) =>
        p => Color.Lerp(top, bottom, (p.Y - from) / MathF.Max(1f, to - from));

    // ---- pictures ----

    /// <summary>A rounded panel with a gentle top-to-bottom gradient, an optional border and a light top edge.</summary>
    public static Texture Panel(string name, int width, int height, float radius, Color top, Color bottom, Color? border = null, float borderWidth = 0f)
    {
        // The screens have many panels, so this one is a single pass without the general painter.
        return Texture.Painted(name, width, height, pixels => PaintPanel(pixels, width, height, radius, top, bottom, border, borderWidth));
    }

    /// <summary>
    /// Works like Lay and ToTexture, but blends the layers pixel by pixel without a canvas of
    /// colours. At 490 by 900 with radius 28 and border 3, half is (244, 449), inner is (241, 446)
    /// and innerRadius is 25.
    /// </summary>
    private static void PaintPanel(byte[] pixels, int width, int height, float radius, Color top, Color bottom, Color? border, float borderWidth)
    {
        var centre = new Vector2(width, height) / 2f;
        // One pixel is kept free on each side, so the soft edge fades out within the texture
        // instead of being cut off at its rim.
        var half = centre - new Vector2(1f);
        var inner = half - new Vector2(borderWidth);
        // Taking the border width off the radius keeps both corner curves round the same centre,
        // so the border stays equally wide along them, as long as the result is at least 1.
        var innerRadius = MathF.Max(1f, radius - borderWidth);
        var glossBottom = centre.Y - inner.Y + innerRadius * 0.5f + 3f;
        var gloss = Color.White.WithAlpha(0.18f);
        var edge = border ?? Color.Clear;
        for (var y = 0; y < height; y++)
        {
            // The colour depends on the row alone, so it is worked out once per row, measured over
            // the inner box and not the whole texture.
            var fill = Color.Lerp(top, bottom, (y + 0.5f - (centre.Y - inner.Y)) / MathF.Max(1f, 2f * inner.Y));
            for (var x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var pixel = Color.Clear;
                // The border is laid as a full box, not a ring; the fill laid next covers its
                // middle. A translucent fill therefore lets the border colour show through the
                // whole face.
                if (border is not null) pixel = Over(pixel, edge, Math.Clamp(0.5f - Box(p, centre, half, radius), 0f, 1f));
                var d = Box(p, centre, inner, innerRadius);
                pixel = Over(pixel, fill, Math.Clamp(0.5f - d, 0f, 1f));
                pixel = Over(pixel, gloss, Math.Clamp(0.5f - MathF.Max(d, glossBottom - p.Y), 0f, 1f));
                var i = (y * width + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = pixel.ToBytes();
            }
        }
    }

    /// <summary>
    /// The same blend as in Painter, with coverage folded into the top's alpha. The early returns
    /// skip the arithmetic for untouched and fully covered pixels, and the first also keeps a above
    /// zero.
    /// </summary>
    private static Color Over(Color under, Color top, float coverage)
    {
        var alpha = top.A * coverage;
        if (alpha <= 0f) return under;
        if (alpha >= 1f) return top;
        var a = alpha + under.A * (1f - alpha);
        var k = under.A * (1f - alpha);
        return new Color((top.R * alpha + under.R * k) / a, (top.G * alpha + under.G * k) / a, (top.B * alpha + under.B * k) / a, a);
    }

    /// <summary>A ring that frames a selected entry.</summary>
    public static Texture Frame(string name, int width, int height, float radius, float thickness, Color color)
    {
        var paint = new Painter(width, height);
        var centre = new Vector2(width, height) / 2f;
        var half = centre - new Vector2(1f);
        // The absolute value turns the box into a band either side of its edge. With thickness 8
        // the box is pulled in by 4 and the band reaches 4 each way, so the ring's outer edge lies
        // on half and keeps the given corner radius.
        paint.Fill(p => MathF.Abs(Box(p, centre, half - new Vector2(thickness / 2f), radius - thickness / 2f)) - thickness / 2f, color);
        return paint.ToTexture(name);
    }

    /// <summary>A vertical gradient for full-screen backdrops; stretched smoothly over the screen.</summary>
    public static Texture Gradient(string name, params Color[] stops)
    {
        // Needs at least two stops, since each row mixes a neighbouring pair. The pixels are set
        // during the call, and the two columns are alike because the colour changes only
        // downwards.
        const int height = 256;
        var texture = new Texture(name, 2, height, Color.Clear);
        for (var y = 0; y < height; y++)
        {
            var t = y / (height - 1f) * (stops.Length - 1);
            // The last row would otherwise start a pair past the end: with three stops row 255
            // gives t = 2, so i is held at 1 and the mix of 1 lands on the last stop.
            var i = Math.Min((int)t, stops.Length - 2);
            var c = Color.Lerp(stops[i], stops[i + 1], t - i);
            texture.SetPixel(0, y, c);
            texture.SetPixel(1, y, c);
        }
        return texture;
    }

    public static Texture Star(string name = "Star")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        // A five-pointed star reaches 60 up from its centre but only about 48.5 down, so the
        // centre sits 4 below the middle.
        var c = new Vector2(size / 2f, size / 2f + 4f);
        var outer = StarPoints(c, 60f, 27f);
        var inner = StarPoints(c, 48f, 21f);
        // Subtracting from a distance grows the shape by that many pixels and rounds its points.
        paint.Fill(p => Polygon(p, outer) - 2f, Color.FromBytes(178, 96, 10));
        paint.Fill(p => Polygon(p, inner) - 4f, Vertical(Color.FromBytes(255, 236, 120), Color.FromBytes(255, 170, 20), 10f, 118f));
        paint.Fill(p => Circle(p, c + new Vector2(-12f, -16f), 9f), Color.White.WithAlpha(0.55f));
        return paint.ToTexture(name);
    }

    public static Texture Coin(string name = "Coin")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var c = new Vector2(size / 2f);
        paint.Fill(p => Circle(p, c, 60f), Color.FromBytes(196, 120, 8));
        paint.Fill(p => Circle(p, c, 53f), Vertical(Color.FromBytes(255, 226, 92), Color.FromBytes(250, 168, 22), 10f, 118f));
        // A ring from radius 34.5 to 41.5, made by the same absolute-value step as in Frame.
        paint.Fill(p => MathF.Abs(Circle(p, c, 38f)) - 3.5f, Color.FromBytes(214, 136, 10));
        paint.Fill(p => Box(p, c, new Vector2(7f, 22f), 5f), Color.FromBytes(214, 136, 10));
        paint.Fill(p => Circle(p, c + new Vector2(-24f, -26f), 10f), Color.White.WithAlpha(0.6f));
        return paint.ToTexture(name);
    }

    /// <summary>A pointing glove, finger up, for the swipe tutorial.</summary>
    public static Texture Hand(string name = "Hand")
    {
        const int width = 160, height = 200;
        var paint = new Painter(width, height);
        // The glove is one joined distance, so the outline grown from it follows the whole
        // silhouette and leaves no lines where the parts meet.
        float Shape(Vector2 p)
        {
            var palm = Box(p, new Vector2(84f, 138f), new Vector2(46f, 44f), 26f);
            var finger = Capsule(p, new Vector2(66f, 30f), new Vector2(66f, 110f), 17f);
            var thumb = Capsule(p, new Vector2(40f, 128f), new Vector2(18f, 96f), 15f);
            var knuckles = MathF.Min(Circle(p, new Vector2(98f, 100f), 17f), MathF.Min(Circle(p, new Vector2(124f, 110f), 15f), Circle(p, new Vector2(112f, 98f), 15f)));
            return MathF.Min(MathF.Min(palm, finger), MathF.Min(thumb, knuckles));
        }
        paint.Fill(p => Shape(p) - 6f, Color.FromBytes(18, 53, 91));
        paint.Fill(Shape, Vertical(Color.White, Color.FromBytes(226, 232, 240), 0f, height));
        // Laid last, as it has to cover the lower end of the palm and its outline.
        paint.Fill(p => Box(p, new Vector2(84f, 186f), new Vector2(44f, 10f), 6f), Color.FromBytes(255, 140, 66));
        return paint.ToTexture(name);
    }

    public static Texture Lock(string name = "Lock")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var navy = Color.FromBytes(18, 53, 91);
        // A ring between radius 18 and 34, kept only above row 62. The body starts at row 52 and
        // is laid later, so it hides the cut ends.
        paint.Fill(p => MathF.Max(MathF.Abs(Circle(p, new Vector2(64f, 52f), 26f)) - 8f, p.Y - 62f), navy);
        paint.Fill(p => Box(p, new Vector2(64f, 84f), new Vector2(40f, 32f), 10f), navy);
        paint.Fill(p => Box(p, new Vector2(64f, 84f), new Vector2(33f, 25f), 6f), Vertical(Color.FromBytes(255, 201, 60), Color.FromBytes(240, 150, 30), 60f, 110f));
        paint.Fill(p => MathF.Min(Circle(p, new Vector2(64f, 78f), 8f), Box(p, new Vector2(64f, 92f), new Vector2(4f, 12f), 3f)), navy);
        return paint.ToTexture(name);
    }

    /// <summary>Two upright bars, the sign for pause.</summary>
    public static Texture PauseBars(string name = "Pause")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var navy = Color.FromBytes(18, 53, 91);
        float Bars(Vector2 p) => MathF.Min(Box(p, new Vector2(44f, 64f), new Vector2(13f, 38f), 6f), Box(p, new Vector2(84f, 64f), new Vector2(13f, 38f), 6f));
        paint.Fill(p => Bars(p) - 6f, navy);
        paint.Fill(Bars, Color.White);
        return paint.ToTexture(name);
    }

    public static Texture MusicNote(string name = "Music")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var c = Color.White;
        paint.Fill(p => MathF.Min(Circle(p, new Vector2(38f, 96f), 17f), Circle(p, new Vector2(92f, 84f), 17f)), c);
        paint.Fill(p => MathF.Min(Box(p, new Vector2(52f, 60f), new Vector2(5f, 38f), 2f), Box(p, new Vector2(106f, 48f), new Vector2(5f, 38f), 2f)), c);
        // The beam's upper corners, at rows 22 and 10, meet the tops of the two stems, and its
        // sides match their outer edges at 47 and 111.
        paint.Fill(p => Polygon(p, [new(47f, 22f), new(111f, 10f), new(111f, 30f), new(47f, 42f)]), c);
        return paint.ToTexture(name);
    }

    public static Texture Vibrate(string name = "Vibrate")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var c = Color.White;
        paint.Fill(p => MathF.Abs(Box(p, new Vector2(64f), new Vector2(24f, 42f), 9f)) - 5f, c);
        paint.Fill(p => Circle(p, new Vector2(64f, 92f), 5f), c);
        // The functions run later, when the picture is painted, but each pass of a foreach has its
        // own variable, so both sides keep their own value. A for loop's counter would be shared
        // by the closures and needs a copy.
        foreach (var side in new[] { -1f, 1f })
        {
            paint.Fill(p => Capsule(p, new Vector2(64f + side * 38f, 44f), new Vector2(64f + side * 38f, 84f), 4f), c);
            paint.Fill(p => Capsule(p, new Vector2(64f + side * 52f, 52f), new Vector2(64f + side * 52f, 76f), 4f), c);
        }
        return paint.ToTexture(name);
    }

    public static Texture Effects(string name = "Effects")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var c = Color.White;
        paint.Fill(p => Polygon(p, [new(20f, 50f), new(44f, 50f), new(72f, 24f), new(72f, 104f), new(44f, 78f), new(20f, 78f)]) - 3f, c);
        // Each sound wave is a ring cut by a level limit on x: this one keeps only what lies right
        // of 82, the wider one what lies right of 94.
        paint.Fill(p => MathF.Max(MathF.Abs(Circle(p, new Vector2(70f, 64f), 26f)) - 4f, 82f - p.X), c);
        paint.Fill(p => MathF.Max(MathF.Abs(Circle(p, new Vector2(70f, 64f), 44f)) - 4f, 94f - p.X), c);
        return paint.ToTexture(name);
    }

    /// <summary>The ghost switch's icon: a sheet with a scalloped hem and two eyes.</summary>
    public static Texture Ghost(string name = "Ghost")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var hem = new[] { 36f, 64f, 92f };
        paint.Fill(p =>
        {
            // The head's circle and the box are both 34 to each side of x = 64, so the sides run
            // straight down from the curve without a step.
            var sheet = MathF.Min(Circle(p, new Vector2(64f, 52f), 34f), Box(p, new Vector2(64f, 78f), new Vector2(34f, 26f), 0f));
            // The hem: scallops bitten out of the bottom edge.
            foreach (var x in hem) sheet = MathF.Max(sheet, -Circle(p, new Vector2(x + 14f, 108f), 9f));
            return sheet;
        }, Color.White);
        // The eyes are opaque paint, not openings, in the same colour as ScreensKit.Sea; they look
        // cut out only on that colour.
        foreach (var x in new[] { 50f, 78f }) paint.Fill(p => Circle(p, new Vector2(x, 52f), 7f), Color.FromBytes(31, 162, 201));
        return paint.ToTexture(name);
    }

    /// <summary>The language row's icon: a globe with its meridian and two parallels.</summary>
    public static Texture Globe(string name = "Globe")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var c = Color.White;
        var centre = new Vector2(64f);
        paint.Fill(p => MathF.Abs(Circle(p, centre, 46f)) - 5f, c);
        // The meridian: an ellipse, a circle squeezed across.
        paint.Fill(p => MathF.Abs(Circle(new Vector2(64f + (p.X - 64f) * 2.4f, p.Y), centre, 46f)) - 9f, c);
        // The bar is intersected with the globe's disc so its corners do not stick out past the
        // round edge.
        paint.Fill(p => MathF.Max(Box(p, centre, new Vector2(46f, 3.5f), 0f), Circle(p, centre, 46f)), c);
        // Off the middle the disc is narrower: 24 rows from the centre a radius of 44 leaves about
        // 36.9 to each side, so the intersection shortens these bars from 46.
        foreach (var y in new[] { 40f, 88f }) paint.Fill(p => MathF.Max(Box(p, new Vector2(64f, y), new Vector2(46f, 3f), 0f), Circle(p, centre, 44f)), c);
        return paint.ToTexture(name);
    }

    /// <summary>The reduce-motion switch's icon: a pause sign over three still waves.</summary>
    public static Texture Still(string name = "Still")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var c = Color.White;
        // With their round ends the bars are 14 thick and reach from 11 to 117.
        foreach (var y in new[] { 30f, 64f, 98f }) paint.Fill(p => Capsule(p, new Vector2(18f, y), new Vector2(110f, y), 7f), c);
        return paint.ToTexture(name);
    }

    /// <summary>The controls row's icon: a gamepad with its cross and two buttons.</summary>
    public static Texture Gamepad(string name = "Gamepad")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var body = Color.White;
        var hole = Color.FromBytes(31, 162, 201);
        paint.Fill(p => MathF.Min(Box(p, new Vector2(64f, 62f), new Vector2(48f, 24f), 22f), MathF.Min(Circle(p, new Vector2(30f, 82f), 20f), Circle(p, new Vector2(98f, 82f), 20f))), body);
        // The cross and buttons are painted over the body in the colour of ScreensKit.Sea, so they
        // pass for holes only against that background.
        paint.Fill(p => MathF.Min(Box(p, new Vector2(38f, 64f), new Vector2(14f, 4.5f), 1f), Box(p, new Vector2(38f, 64f), new Vector2(4.5f, 14f), 1f)), hole);
        paint.Fill(p => MathF.Min(Circle(p, new Vector2(86f, 58f), 6f), Circle(p, new Vector2(100f, 70f), 6f)), hole);
        return paint.ToTexture(name);
    }

    /// <summary>The icon of a setting that is off: the picture faded, with a slash through it.</summary>
    public static Texture Struck(Texture icon, string name)
    {
        var paint = new Painter(icon.Width, icon.Height);
        // A constant distance of -1 covers every pixel fully, which makes this shape a plain copy
        // of the icon. The icon is read when the new picture is painted, not when Struck is
        // called.
        paint.Fill(_ => -1f, p =>
        {
            // A pixel's centre cast to int gives back its own column and row, so the copy is one
            // to one.
            var c = icon.GetPixel(Math.Min((int)p.X, icon.Width - 1), Math.Min((int)p.Y, icon.Height - 1));
            return c.WithAlpha(c.A * 0.6f);
        });
        var w = icon.Width;
        // Both coordinates come from the width, so the slash follows the diagonal of a square
        // icon: at 128 it runs from 23.04 to 104.96.
        var (from, to) = (new Vector2(w * 0.18f), new Vector2(w * 0.82f));
        // A clear cut either side of the slash keeps it apart from the picture beneath.
        paint.Fill(p => Capsule(p, from, to, w * 0.085f), Color.FromBytes(150, 156, 170));
        paint.Fill(p => Capsule(p, from, to, w * 0.045f), Color.White);
        return paint.ToTexture(name);
    }

    public static Texture Gear(string name = "Gear")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var c = new Vector2(64f);
        float Shape(Vector2 p)
        {
            var d = Circle(p, c, 36f);
            for (var i = 0; i < 8; i++)
            {
                var angle = i * MathF.PI / 4f;
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                // Turns the point into the tooth's own axes, x outwards and y across, so one
                // upright box serves all eight directions. It spans 32 to 56 from the centre,
                // overlapping the disc of radius 36 so that no gap shows.
                var local = new Vector2(Vector2.Dot(p - c, dir), Vector2.Dot(p - c, new Vector2(-dir.Y, dir.X)));
                d = MathF.Min(d, Box(local, new Vector2(44f, 0f), new Vector2(12f, 11f), 3f));
            }
            // The hole is cut after all the teeth are joined, leaving it transparent.
            return MathF.Max(d, -Circle(p, c, 17f));
        }
        paint.Fill(Shape, Color.White);
        return paint.ToTexture(name);
    }

    /// <summary>A die showing five, for the random-name button.</summary>
    public static Texture Die(string name = "Die")
    {
        const int size = 128;
        var paint = new Painter(size, size);
        var c = new Vector2(64f);
        paint.Fill(p => Box(p, c, new Vector2(50f), 18f), Color.White);
        var navy = Color.FromBytes(18, 53, 91);
        // Steps of 24 from the centre put the pips at 40, 64 and 88.
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1) })
            paint.Fill(p => Circle(p, c + new Vector2(dx * 24f, dy * 24f), 9f), navy);
        return paint.ToTexture(name);
    }

    /// <summary>An outfit laid onto a T-shirt shape, for the store's entries; one per outfit texture.</summary>
    public static Texture ShirtOf(Texture outfit)
    {
        // Worlds on other threads build their stores at the same time.
        lock (shirts) return shirts.TryGetValue(outfit.Id, out var made) ? made : shirts[outfit.Id] = PaintShirt(outfit);
    }

    /// <summary>
    /// Runs while ShirtOf holds the lock, but only queues shapes there; the outfit's pixels are
    /// read when the shirt is painted, so the outfit must still be readable then.
    /// </summary>
    private static Texture PaintShirt(Texture outfit)
    {
        const int size = 128;
        var paint = new Painter(size, size);
        Vector2[] outline =
        [
            new(40f, 14f), new(52f, 14f), new(64f, 26f), new(76f, 14f), new(88f, 14f), new(122f, 36f), new(108f, 62f),
            new(94f, 54f), new(94f, 118f), new(34f, 118f), new(34f, 54f), new(20f, 62f), new(6f, 36f),
        ];
        paint.Fill(p => Polygon(p, outline) - 3f, Color.FromBytes(18, 53, 91));
        // Adding 1 shrinks the cloth by a pixel while the navy shape is grown by 3, which leaves a
        // border about 4 wide.
        paint.Fill(p => Polygon(p, outline) + 1f, p =>
        {
            // Stretches the whole outfit over the outline's bounds, x from 6 to 122 and y from 14
            // to 118. Column 64 gives 0.5, the middle of the outfit; the limit of 0.999 keeps the
            // index below the texture's width.
            var u = Math.Clamp((p.X - 6f) / 116f, 0f, 0.999f);
            var v = Math.Clamp((p.Y - 14f) / 104f, 0f, 0.999f);
            // Alpha is forced to 1 so that see-through parts of the outfit do not let the navy
            // shape show.
            return outfit.GetPixel((int)(u * outfit.Width), (int)(v * outfit.Height)).WithAlpha(1f);
        });
        return paint.ToTexture("Shirt of " + outfit.Name);
    }

    /// <summary>An on/off switch face: a pill with its knob at the right (on) or the left (off).</summary>
    public static Texture Switch(string name, bool on, Color colour)
    {
        const int width = 300, height = 100;
        var paint = new Painter(width, height);
        var centre = new Vector2(width, height) / 2f;
        paint.Fill(p => Box(p, centre, centre - new Vector2(2f), height / 2f - 2f), Color.Lerp(colour, Color.Black, 0.25f));
        // The face covers rows 6 to 88 within a back that covers 2 to 98, so more of the darker
        // colour shows below than above and reads as a lip.
        paint.Fill(p => Box(p, centre - new Vector2(0f, 3f), centre - new Vector2(6f, 9f), height / 2f - 9f), colour);
        // The knob's centre is at x 250 when on and 50 when off, in line with the pill's round
        // ends.
        var knob = new Vector2(on ? width - height / 2f : height / 2f, height / 2f - 2f);
        paint.Fill(p => Circle(p, knob + new Vector2(0f, 4f), 36f), Color.Black.WithAlpha(0.2f));
        paint.Fill(p => Circle(p, knob, 36f), Vertical(Color.White, Color.FromBytes(230, 230, 236), knob.Y - 36f, knob.Y + 36f));
        return paint.ToTexture(name);
    }
    /// <summary>The pictures of the powers, by power id; ids past the list share the last one.</summary>
    public static Texture Power(int id) => (id - 1) switch
    {
        0 => Bolt(),
        1 => Shield(),
        _ => Magnet(),
    };

    private static Texture Bolt()
    {
        const int size = 128;
        var paint = new Painter(size, size);
        Vector2[] bolt = [new(74f, 6f), new(28f, 72f), new(58f, 72f), new(46f, 122f), new(100f, 48f), new(68f, 48f)];
        paint.Fill(p => Polygon(p, bolt) - 5f, Color.FromBytes(178, 96, 10));
        paint.Fill(p => Polygon(p, bolt), Vertical(Color.FromBytes(255, 236, 120), Color.FromBytes(255, 170, 20), 6f, 122f));
        return paint.ToTexture("Bolt");
    }

    private static Texture Shield()
    {
        const int size = 128;
        var paint = new Painter(size, size);
        // The box and the triangle share the sides x = 20 and x = 108 and overlap from row 60 to
        // 78, so they join without a notch.
        float Shape(Vector2 p) => MathF.Min(Box(p, new Vector2(64f, 44f), new Vector2(44f, 34f), 10f),
            Polygon(p, [new(20f, 60f), new(108f, 60f), new(64f, 122f)]));
        paint.Fill(p => Shape(p) - 5f, Color.FromBytes(18, 53, 91));
        paint.Fill(Shape, Vertical(Color.FromBytes(120, 210, 250), Color.FromBytes(31, 132, 201), 10f, 122f));
        // The highlight is the shield shrunk by 12 and kept only left of its middle line.
        paint.Fill(p => MathF.Max(Shape(p) + 12f, p.X - 64f), Color.White.WithAlpha(0.35f));
        return paint.ToTexture("Shield");
    }

    private static Texture Magnet()
    {
        const int size = 128;
        var paint = new Painter(size, size);
        // The upper half of a ring from radius 20 to 48. Its ends span x 16 to 44 and 84 to 112,
        // exactly the width of the arms, which start 2 rows higher to close the seam.
        float Horseshoe(Vector2 p) => MathF.Max(MathF.Abs(Circle(p, new Vector2(64f, 58f), 34f)) - 14f, p.Y - 58f);
        float Arms(Vector2 p) => MathF.Min(Box(p, new Vector2(30f, 82f), new Vector2(14f, 26f), 2f), Box(p, new Vector2(98f, 82f), new Vector2(14f, 26f), 2f));
        paint.Fill(p => MathF.Min(Horseshoe(p), Arms(p)) - 4f, Color.FromBytes(18, 53, 91));
        paint.Fill(Horseshoe, Color.FromBytes(235, 64, 64));
        paint.Fill(p => Box(p, new Vector2(30f, 76f), new Vector2(14f, 20f), 2f), Color.FromBytes(235, 64, 64));
        paint.Fill(p => Box(p, new Vector2(98f, 76f), new Vector2(14f, 20f), 2f), Color.FromBytes(235, 64, 64));
        // The pale tips begin at row 92 and are laid after the red, which runs to row 96, so they
        // must stay later in the order.
        paint.Fill(p => Box(p, new Vector2(30f, 100f), new Vector2(14f, 8f), 2f), Color.FromBytes(230, 234, 240));
        paint.Fill(p => Box(p, new Vector2(98f, 100f), new Vector2(14f, 8f), 2f), Color.FromBytes(230, 234, 240));
        return paint.ToTexture("Magnet");
    }
}
