using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Removal of spawned objects, shared by the mover and the twister.</summary>
internal static class TrackObjects
{
    /// <summary>
    /// Destroys a spawned object. A twister lets go of its runners first: destruction takes the
    /// whole tree at once, and a runner still riding the spinning child would go with it.
    /// </summary>
    public static void Remove(SceneObject obj)
    {
        if (!obj.IsAlive) return;
        obj.Get<Twister>()?.UnFreeze();
        obj.Destroy();
    }
}
