using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>The holder of third-party plug-ins; the desktop has none, but the object keeps its place in the boot scene.</summary>
public class PluginManager : Component
{
    public static PluginManager? instance
    {
        get => GameWorld.Current.Plugins;
        set => GameWorld.Current.Plugins = value;
    }

    protected override void OnCreate()
    {
        if (instance is null) instance = this;
        else if (instance != this) Object.Destroy();
        Object.KeepAcrossLoads();
    }
}
