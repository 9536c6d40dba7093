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
    public static WindowPlacement? Saved(PreferenceStore preferences)
    {
        if (!preferences.HasKey(XKey) || !preferences.HasKey(YKey) || !preferences.HasKey(WidthKey) || !preferences.HasKey(HeightKey)) return null;
        var bounds = new Rectangle(preferences.GetInt(XKey), preferences.GetInt(YKey), preferences.GetInt(WidthKey), preferences.GetInt(HeightKey));
        return new WindowPlacement(bounds, preferences.GetInt(FullscreenKey) == 1);
    }

    public void Save(PreferenceStore preferences)
    {
        // Each set writes the file; only a change is worth a write.
        if (Saved(preferences) == this) return;
        preferences.SetInt(XKey, Bounds.X);
        preferences.SetInt(YKey, Bounds.Y);
        preferences.SetInt(WidthKey, Bounds.Width);
        preferences.SetInt(HeightKey, Bounds.Height);
        preferences.SetInt(FullscreenKey, Fullscreen ? 1 : 0);
    }
}
