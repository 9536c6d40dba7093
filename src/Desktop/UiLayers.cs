using System.Numerics;
using Dunerush.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Dunerush.Desktop;

/// <summary>
/// The widgets' picture kept while they stand still, so a menu costs one window-sized quad a
/// picture instead of every panel, icon and outlined text again. A 3D view widget (the store's
/// preview) moves on its own: it is drawn live between the kept layers of what lies below and
/// above it. Layers are drawn with premultiplied alpha, so what shows through a see-through widget
/// (the 3D view behind a menu) looks exactly as if the widgets were drawn straight onto it.
/// </summary>
internal sealed class UiLayers : IDisposable
{
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlOne = 1;
    private const int GlFuncAdd = 0x8006;

    private readonly List<RenderTexture2D> layers = new();
    private readonly List<int> viewAt = new();
    private bool kept;
    private int width;
    private int height;

    /// <summary>The widgets changed: the next <see cref="Draw"/> draws them afresh.</summary>
    public void Forget() => kept = false;

    /// <summary>Draws the widgets of <paramref name="list"/>, keeping their picture on first use; <paramref name="drawRange"/> draws items [from, to) straight.</summary>
    public void Draw(IReadOnlyList<UiDrawItem> list, Action<IReadOnlyList<UiDrawItem>, int, int> drawRange)
    {
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        if (!kept || w != width || h != height) Keep(list, drawRange, w, h);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        for (var k = 0; k < layers.Count; k++)
        {
            var texture = layers[k].Texture;
            Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, -texture.Height), new Rectangle(0, 0, width, height), Vector2.Zero, 0f, Color.White);
            if (k < viewAt.Count)
            {
                Raylib.EndBlendMode();
                drawRange(list, viewAt[k], viewAt[k] + 1);
                Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
            }
        }
        Raylib.EndBlendMode();
    }

    private void Keep(IReadOnlyList<UiDrawItem> list, Action<IReadOnlyList<UiDrawItem>, int, int> drawRange, int w, int h)
    {
        viewAt.Clear();
        for (var i = 0; i < list.Count; i++)
            if (list[i].Widget is UiView3D) viewAt.Add(i);
        if (w != width || h != height) Release();
        width = w;
        height = h;
        while (layers.Count < viewAt.Count + 1) layers.Add(Raylib.LoadRenderTexture(w, h));
        while (layers.Count > viewAt.Count + 1)
        {
            Raylib.UnloadRenderTexture(layers[^1]);
            layers.RemoveAt(layers.Count - 1);
        }
        var from = 0;
        for (var k = 0; k < layers.Count; k++)
        {
            var to = k < viewAt.Count ? viewAt[k] : list.Count;
            Raylib.BeginTextureMode(layers[k]);
            Raylib.ClearBackground(Color.Blank);
            // Colour blends as usual and coverage adds up, which leaves the layer premultiplied.
            Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
            Raylib.BeginBlendMode(BlendMode.CustomSeparate);
            drawRange(list, from, to);
            Raylib.EndBlendMode();
            Raylib.EndTextureMode();
            from = to + 1;
        }
        kept = true;
    }

    private void Release()
    {
        foreach (var layer in layers) Raylib.UnloadRenderTexture(layer);
        layers.Clear();
        kept = false;
    }

    public void Dispose()
    {
        Release();
        width = height = 0;
    }
}
