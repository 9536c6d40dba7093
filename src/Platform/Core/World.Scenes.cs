namespace Dunerush.Platform;

// Scenes: registered builders by build index, loaded now or at the end of the frame.
public sealed partial class World
{
    // ---- scenes ----

    public void RegisterScene(int buildIndex, Action build) => scenes[buildIndex] = build;

    /// <summary>Asks for a scene load; it happens at the end of the current frame.</summary>
    public void RequestScene(int buildIndex)
    {
        if (!scenes.ContainsKey(buildIndex)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene has build index {buildIndex}.");
        requestedScene = buildIndex;
    }

    /// <summary>Loads a scene now: every object not kept across loads is destroyed, then the scene is built.</summary>
    public void LoadSceneNow(int buildIndex)
    {
        if (!scenes.TryGetValue(buildIndex, out var build)) throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"No scene has build index {buildIndex}.");
        foreach (var root in roots.ToArray())
            if (!root.KeptAcrossLoads) root.Destroy();
        SettleDestroyed();
        ActiveScene = buildIndex;
        SceneLoading?.Invoke(buildIndex);
        Build(build);
    }

    /// <summary>Runs a builder with the creation steps of everything it makes held until it is done.</summary>
    public void Build(Action build)
    {
        building++;
        try
        {
            build();
        }
        finally
        {
            building--;
        }
        if (building == 0) FlushPendingCreate();
    }
}
