using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Keeps its object across scene loads from its start on.</summary>
public class DontDestroyOnLoad : Component
{
    protected override void OnStart() => Object.KeepAcrossLoads();
}
