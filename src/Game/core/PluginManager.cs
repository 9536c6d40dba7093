using Dunerush.Platform;

namespace Dunerush.Game;

/// <summary>The holder of third-party plug-ins; the desktop has none, but the object keeps its place in the boot scene.</summary>
public class PluginManager : Component
{
    public static PluginManager? instance;

    static PluginManager() => HostServices.OnReset(() => instance = null);

    protected override void OnCreate()
    {
        if (instance is null) instance = this;
        else if (instance != this) Object.Destroy();
        Object.KeepAcrossLoads();
    }
}
