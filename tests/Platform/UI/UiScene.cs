/*
 * Sets up the world the UI tests run in and turns canvas points into pointer input. The
 * constructor sizes the window and creates the canvas; tests then hang widgets under it with
 * Panel, Node and Button. Down, Move and Up each convert a point to pixels, pass it to the host
 * and step one frame, so the effects can be checked as soon as they return.
 */
using System.Drawing;
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

/// <summary>A headless world with one canvas in a 540 × 960 window (half the canvas's size), pressed in canvas units.</summary>
public sealed class UiScene : IDisposable
{
    public HeadlessHost Host { get; } = new();
    public World World => Host.World;
    public UiCanvas Canvas { get; }
    public UiSystem Ui => World.System<UiSystem>();

    public UiScene(int width = 540, int height = 960)
    {
        World.ScreenWidth = width;
        World.ScreenHeight = height;
        // Create is given no world, so the host has to exist by now; its initializer runs before
        // this body.
        Canvas = SceneObject.Create("Canvas").Add<UiCanvas>();
    }

    /// <summary>
    /// The panel fills its parent until a test places its UiRect anew.
    /// </summary>
    public SceneObject Panel(string name, SceneObject? parent = null) =>
        Child(name, parent).Add<UiRect>().Stretch().Object;

    /// <summary>
    /// Unlike Panel, this adds no UiRect; the caller adds the components it needs.
    /// </summary>
    public static SceneObject Node(string name, SceneObject parent) => SceneObject.Create(name, parent.Transform);

    private SceneObject Child(string name, SceneObject? parent) => SceneObject.Create(name, (parent ?? Canvas.Object).Transform);

    /// <summary>A button with an image, placed by its top left corner in its parent.</summary>
    public UiButton Button(string name, float x, float y, float w, float h, SceneObject? parent = null, Action? onClick = null)
    {
        var obj = Child(name, parent);
        obj.Add<UiRect>().Place(UiAnchor.TopLeft, x, y, w, h);
        obj.Add<UiImage>();
        var button = obj.Add<UiButton>();
        if (onClick is not null) button.OnClick.Add(onClick);
        return button;
    }

    /// <summary>
    /// In the default window canvas point (100, 100) is pixel (50, 50).
    /// </summary>
    public Vector2 Pixel(float canvasX, float canvasY) => Canvas.CanvasToScreen(new Vector2(canvasX, canvasY));

    /// <summary>Press and release at one canvas point, a frame each.</summary>
    public void Click(float x, float y)
    {
        Down(x, y);
        Up(x, y);
    }

    public void Down(float x, float y)
    {
        var p = Pixel(x, y);
        Host.PointerDown(p.X, p.Y);
        Host.Step();
    }

    public void Move(float x, float y)
    {
        var p = Pixel(x, y);
        Host.PointerMove(p.X, p.Y);
        Host.Step();
    }

    public void Up(float x, float y)
    {
        var p = Pixel(x, y);
        Host.PointerUp(p.X, p.Y);
        Host.Step();
    }

    public static RectangleF R(float x, float y, float w, float h) => new(x, y, w, h);

    public void Dispose() => Host.Dispose();
}
