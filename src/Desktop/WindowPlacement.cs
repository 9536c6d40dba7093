using System.Drawing;
using Dunerush.Platform;

namespace Dunerush.Desktop;

/// <summary>Where the player left the window, kept in the preferences between launches.</summary>
public readonly record struct WindowPlacement(Rectangle Bounds, bool Fullscreen)
{
    public const string XKey = "WindowX";
    public const string YKey = "WindowY";
    public const string WidthKey = "WindowWidth";
    public const string HeightKey = "WindowHeight";
    public const string FullscreenKey = "WindowFullscreen";

    /// <summary>The placement saved by an earlier launch, if there is a whole one.</summary>
    public static WindowPlacement? Saved()
    {
        if (!Preferences.HasKey(XKey) || !Preferences.HasKey(YKey) || !Preferences.HasKey(WidthKey) || !Preferences.HasKey(HeightKey)) return null;
        var bounds = new Rectangle(Preferences.GetInt(XKey), Preferences.GetInt(YKey), Preferences.GetInt(WidthKey), Preferences.GetInt(HeightKey));
        return new WindowPlacement(bounds, Preferences.GetInt(FullscreenKey) == 1);
    }

    public void Save()
    {
        // Each set writes the file; only a change is worth a write.
        if (Saved() == this) return;
        Preferences.SetInt(XKey, Bounds.X);
        Preferences.SetInt(YKey, Bounds.Y);
        Preferences.SetInt(WidthKey, Bounds.Width);
        Preferences.SetInt(HeightKey, Bounds.Height);
        Preferences.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }
}
