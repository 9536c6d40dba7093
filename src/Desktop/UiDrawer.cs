using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using Dunerush.Platform;
using Raylib_cs;
using EngineColor = Dunerush.Platform.Color;
using RlColor = Raylib_cs.Color;
using RlRectangle = Raylib_cs.Rectangle;

namespace Dunerush.Desktop;

/// <summary>
/// Draws the widget system's draw list with Raylib's 2D batch: rounded rectangles, textures, text
/// in a TrueType font (DejaVu Sans: the copy carried in fonts/ beside the program, else the system's
/// through fontconfig or its usual folder; Raylib's own font if none is there), 3D views from their cameras' pictures, and scissor
/// clipping inside scroll lists. Arabic letters take their joined forms and right-to-left runs are
/// drawn right to left. The font's Latin glyphs are rasterised when the window opens and another
/// script's the first time a text needs them (<see cref="WindowFont"/>). A character the font does
/// not have draws as one square; a line that
/// does not wrap and is wider than its widget is drawn smaller until it fits.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    // The highlight behind a selected field's text.
    private static readonly EngineColor Selection = new(0.55f, 0.75f, 1f, 0.75f);
    private const int CornerSegments = 8;

    private sealed class TextLayout
    {
        public string Text = "";
        public float Pixels;
        public float FittedPixels;
        public float Width;
        public float Height;
        public bool Wrap;
        public bool Bold;
        public bool RightToLeft;
        public readonly List<(string Line, float Width)> Lines = new();
        // The text as the font draws it, kept apart from the lines: a text that grows or shrinks
        // on screen is laid out again every frame, but its characters stay the same.
        public string[] Paragraphs = [];
        public string ParagraphsOf = "";
        public bool ParagraphsBold;
        public long Used;
    }

    private Font regular;
    private Font bold;
    private bool trueType;
    private WindowFont? regularFile;
    private WindowFont? boldFile;
    private readonly HashSet<int> regularGlyphs = new();
    private readonly HashSet<int> boldGlyphs = new();
    private readonly Dictionary<UiText, TextLayout> layouts = new();
    private readonly List<UiText> stale = new();
    private readonly UiLayers layers = new();
    private long drawnVersion = -1;
    private long frame;

    // The two weights' Latin glyphs are rasterised side by side, the bold on another thread.
    // A few marks and rare letters overhang the atlas cell; raylib warns of each, and they draw well.
    private static (WindowFont.Rasterised? Regular, WindowFont.Rasterised? Bold, bool Same) Rasterise()
    {
        var regularPath = FindFont("DejaVu Sans", "DejaVuSans.ttf");
        var boldPath = FindFont("DejaVu Sans:bold", "DejaVuSans-Bold.ttf") ?? regularPath;
        regularPath ??= boldPath;
        if (regularPath is null || boldPath is null) return (null, null, false);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            if (boldPath == regularPath) return (WindowFont.Rasterise(regularPath), null, true);
            var bold = Task.Run(() => WindowFont.Rasterise(boldPath));
            return (WindowFont.Rasterise(regularPath), bold.Result, false);
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    public void Open(Log log)
    {
        var (regularFont, boldFont, same) = Rasterise();
        if (regularFont is null || (boldFont is null && !same))
        {
            regularFont?.Discard();
            boldFont?.Discard();
        }
        else
        {
            regularFile = regularFont.Finish();
            boldFile = same ? regularFile : boldFont!.Finish();
            trueType = regularFile is not null && boldFile is not null;
            if (!trueType)
            {
                if (boldFile != regularFile) boldFile?.Dispose();
                regularFile?.Dispose();
                regularFile = boldFile = null;
            }
        }
        if (trueType)
        {
            regular = regularFile!.Font;
            bold = boldFile!.Font;
            // What each weight can draw, loaded or not: a whole missing character becomes one square.
            foreach (var c in FontGlyphs.Wanted())
            {
                if (regularFile.Has(c)) regularGlyphs.Add(c);
                if (boldFile.Has(c)) boldGlyphs.Add(c);
            }
        }
        else
        {
            regular = bold = Raylib.GetFontDefault();
            log.Write("No TrueType font found: using the built-in font.");
            Raylib.SetTextureFilter(regular.Texture, TextureFilter.Bilinear);
            GlyphsOf(regular, regularGlyphs);
            GlyphsOf(regular, boldGlyphs);
        }
    }

    // Raylib draws a code point it has no glyph for as '?', one per code point; knowing the set lets
    // a whole missing character become one square instead.
    private static unsafe void GlyphsOf(Font font, HashSet<int> glyphs)
    {
        glyphs.Clear();
        for (var i = 0; i < font.GlyphCount; i++) glyphs.Add(font.Glyphs[i].Value);
    }

    /// <summary>The font that draws <paramref name="paragraphs"/>, their glyphs rasterised first where the atlas lacks them.</summary>
    private Font Loaded(bool boldWeight, string[] paragraphs)
    {
        if ((boldWeight ? boldFile : regularFile) is { } file)
        {
            foreach (var paragraph in paragraphs) file.Need(paragraph);
            regular = regularFile!.Font;
            bold = boldFile!.Font;
        }
        return boldWeight ? bold : regular;
    }

    private static string? FindFont(string pattern, string fileName)
    {
        // The game carries its own copy beside the program, so its text looks the same on every
        // system, Windows and macOS included, where neither lookup below finds anything.
        var carried = Path.Combine(AppContext.BaseDirectory, "fonts", fileName);
        if (File.Exists(carried)) return carried;
        // In the macOS bundle the program is in Contents/MacOS and the fonts in Contents/Resources.
        var bundled = Path.Combine(AppContext.BaseDirectory, "..", "Resources", "fonts", fileName);
        if (File.Exists(bundled)) return Path.GetFullPath(bundled);
        try
        {
            using var process = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern]) { RedirectStandardOutput = true, RedirectStandardError = true });
            if (process is not null)
            {
                var path = process.StandardOutput.ReadToEnd().Trim();
                process.WaitForExit();
                if (process.ExitCode == 0 && File.Exists(path) && path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase)) return path;
            }
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No fontconfig on this system: try the usual folder.
        }
        var usual = Path.Combine("/usr/share/fonts/truetype/dejavu", fileName);
        return File.Exists(usual) ? usual : null;
    }

    public void Draw(World world)
    {
        frame++;
        if (world.FindSystem<UiSystem>() is not { } ui) return;
        var list = ui.DrawList;
        // Widgets that changed since the last picture (a race's bars move every frame) are drawn
        // as they are; once they stand still their picture is kept and drawn in one piece.
        if (ui.WidgetsVersion != drawnVersion || ShowsCaret(list) || Raylib.GetScreenWidth() <= 0 || Raylib.GetScreenHeight() <= 0)
        {
            drawnVersion = ui.WidgetsVersion;
            layers.Forget();
            DrawRange(list, 0, list.Count);
        }
        else
        {
            layers.Draw(list, DrawRange);
        }
        if (frame % 300 == 0) ForgetUnusedLayouts();
    }

    private static bool ShowsCaret(IReadOnlyList<UiDrawItem> list)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i].Widget is UiText { ShowsCaret: true }) return true;
        return false;
    }

    private void DrawRange(IReadOnlyList<UiDrawItem> list, int from, int to)
    {
        RectangleF? scissor = null;
        for (var i = from; i < to; i++)
        {
            var item = list[i];
            if (item.Clip != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                scissor = item.Clip;
                if (scissor is { } c) Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
            }
            switch (item.Widget)
            {
                case UiImage image: DrawImage(image, item); break;
                case UiText text: DrawText(text, item); break;
                case UiView3D view: DrawView(view, item); break;
            }
        }
        if (scissor is not null) Raylib.EndScissorMode();
    }

    private static void DrawImage(UiImage image, in UiDrawItem item)
    {
        var r = item.Rect;
        var radius = image.CornerRadius * item.PixelScale;
        if (item.Outline is { } outline)
        {
            var t = outline.Thickness * item.PixelScale;
            FillRect(RectangleF.Inflate(r, t, t), radius + t, outline.Color);
        }
        if (image.Texture is { } texture)
        {
            var gpu = GpuCache.TextureOf(texture);
            Raylib.DrawTexturePro(gpu, new RlRectangle(0, 0, gpu.Width, gpu.Height), ToRl(r), Vector2.Zero, 0f, ToRl(item.Color));
        }
        else
        {
            FillRect(r, radius, item.Color);
        }
    }

    private static void FillRect(RectangleF r, float radius, EngineColor color)
    {
        var shortest = MathF.Min(r.Width, r.Height);
        if (radius <= 0f || shortest <= 0f) Raylib.DrawRectangleRec(ToRl(r), ToRl(color));
        else Raylib.DrawRectangleRounded(ToRl(r), MathF.Min(1f, 2f * radius / shortest), CornerSegments, ToRl(color));
    }

    private static void DrawView(UiView3D view, in UiDrawItem item)
    {
        if (view.Camera?.Target is not { } target || !GpuCache.TryGetTargetTexture(target, out var texture)) return;
        Raylib.DrawTexturePro(texture, new RlRectangle(0, 0, texture.Width, -texture.Height), ToRl(item.Rect), Vector2.Zero, 0f, ToRl(item.Color));
    }

    private void DrawText(UiText text, in UiDrawItem item)
    {
        var px = text.Size * item.PixelScale;
        if (px < 1f) return;
        var layout = Layout(text, px, item.Rect.Width, item.Rect.Height);
        var font = text.Bold ? bold : regular;
        px = layout.FittedPixels;
        var spacing = Spacing(px);
        var r = item.Rect;
        var blockHeight = TextLines.Height(layout.Lines.Count, px);
        var column = (int)text.DrawnAlignment % 3;
        var row = (int)text.DrawnAlignment / 3;
        var top = row switch
        {
            0 => r.Top,
            1 => r.Top + (r.Height - blockHeight) / 2f,
            _ => r.Bottom - blockHeight,
        };
        var end = Vector2.Zero;
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var (line, width) = layout.Lines[i];
            var left = column switch
            {
                0 => r.Left,
                1 => r.Left + (r.Width - width) / 2f,
                _ => r.Right - width,
            };
            var at = new Vector2(MathF.Round(left), MathF.Round(top + i * px * TextLines.LineAdvance));
            // A selected field's text on the system's selection blue, as text boxes everywhere show it.
            if (text.ShowsSelection && width > 0f)
                FillRect(new RectangleF(at.X - px * 0.08f, at.Y - px * 0.06f, width + px * 0.16f, px * 1.12f), px * 0.12f, Selection);
            if (item.Outline is { } outline)
            {
                var t = MathF.Max(1f, outline.Thickness * item.PixelScale);
                var ring = ToRl(outline.Color);
                for (var dx = -1; dx <= 1; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                        if (dx != 0 || dy != 0) Raylib.DrawTextEx(font, line, at + new Vector2(dx * t, dy * t), px, spacing, ring);
            }
            Raylib.DrawTextEx(font, line, at, px, spacing, ToRl(item.Color));
            end = at + new Vector2(width, 0f);
        }
        // A caret that blinks twice a second, after the last character typed: left of a
        // right-to-left stretch that ends the line, since that stretch is drawn turned round.
        if (text.ShowsCaret && Raylib.GetTime() % 1.0 < 0.5)
        {
            var gap = px * 0.05f;
            if (layout.Lines.Count > 0 && layout.Paragraphs.Length > 0 && VisualOrder.TrailingRightToLeftLength(layout.Paragraphs[^1]) is > 0 and var turned)
            {
                var (line, _) = layout.Lines[^1];
                end.X -= Measure(font, line[^Math.Min(turned, line.Length)..], px, spacing);
                gap = -px * 0.13f;
            }
            if (text.Text.Length == 0) end = new Vector2(column switch { 0 => r.Left, 1 => r.Left + r.Width / 2f, _ => r.Right }, top);
            Raylib.DrawRectangleRec(new RlRectangle(end.X + gap, end.Y, MathF.Max(1f, px * 0.08f), px), ToRl(item.Color));
        }
    }

    /// <summary>Whether the font draws a character in both weights; the joiners, which draw nothing, count as drawn.</summary>
    public bool CanDraw(int codepoint) => DrawableText.IsJoiner(codepoint) || (regularGlyphs.Contains(codepoint) && boldGlyphs.Contains(codepoint));

    private float Spacing(float px) => trueType ? 0f : px / 10f;

    private TextLayout Layout(UiText text, float px, float width, float height)
    {
        if (!layouts.TryGetValue(text, out var layout)) layouts[text] = layout = new TextLayout();
        layout.Used = frame;
        if (ReferenceEquals(layout.Text, text.Text) && layout.Pixels == px && layout.Bold == text.Bold && layout.Wrap == text.Wrap && layout.Width == width && layout.Height == height && layout.RightToLeft == text.Rect.Mirrored)
            return layout;
        layout.Text = text.Text;
        layout.Pixels = px;
        layout.Bold = text.Bold;
        layout.Wrap = text.Wrap;
        layout.Width = width;
        layout.Height = height;
        layout.RightToLeft = text.Rect.Mirrored;
        if (!ReferenceEquals(layout.ParagraphsOf, text.Text) || layout.ParagraphsBold != text.Bold)
        {
            var glyphs = text.Bold ? boldGlyphs : regularGlyphs;
            var fallback = glyphs.Contains(DrawableText.MissingGlyph) ? DrawableText.MissingGlyph : '?';
            var paragraphs = text.Text.Split('\n');
            for (var i = 0; i < paragraphs.Length; i++)
            {
                var joined = ArabicJoining.Shape(paragraphs[i], glyphs.Contains);
                paragraphs[i] = DrawableText.WithoutJoiners(DrawableText.Of(joined, c => glyphs.Contains(c) || DrawableText.IsJoiner(c), fallback));
            }
            layout.Paragraphs = paragraphs;
            layout.ParagraphsOf = text.Text;
            layout.ParagraphsBold = text.Bold;
        }
        var font = Loaded(text.Bold, layout.Paragraphs);
        var spacing = Spacing(1f);
        var measure = (string line, float size) => Measure(font, line, size, spacing * size);
        layout.FittedPixels = TextLines.Arrange(layout.Paragraphs, px, width, height, text.Wrap, measure, layout.Lines);
        // Measured in reading order, drawn in the order the letters stand from left to right.
        // A mirrored screen speaks a right-to-left language: its lines read right to left as a whole.
        var rightToLeft = text.Rect.Mirrored;
        for (var i = 0; i < layout.Lines.Count; i++) layout.Lines[i] = (VisualOrder.Of(layout.Lines[i].Line, rightToLeft), layout.Lines[i].Width);
        return layout;
    }

    private static float Measure(Font font, string s, float px, float spacing) => s.Length == 0 ? 0f : Raylib.MeasureTextEx(font, s, px, spacing).X;

    private void ForgetUnusedLayouts()
    {
        foreach (var (text, layout) in layouts)
            if (frame - layout.Used > 300) stale.Add(text);
        foreach (var text in stale) layouts.Remove(text);
        stale.Clear();
    }

    private static RlRectangle ToRl(RectangleF r) => new(r.X, r.Y, r.Width, r.Height);

    private static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (boldFile != regularFile) boldFile?.Dispose();
        regularFile?.Dispose();
        regularFile = boldFile = null;
        regularGlyphs.Clear();
        boldGlyphs.Clear();
        trueType = false;
        layouts.Clear();
        layers.Dispose();
        // The next window's world counts its widget changes afresh.
        drawnVersion = -1;
    }
}
