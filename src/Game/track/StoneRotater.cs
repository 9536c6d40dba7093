using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Tumbles a stone about the world axes while the race runs, with a spin picked once.</summary>
public sealed class StoneRotater : Component
{
    private Vector3 rotation;

    internal Vector3 Spin => rotation;

    protected override void OnStart() =>
        // −4 or −5 degrees a frame about x, −1 or 0 about the vertical.
        rotation = new Vector3(-Object.World.Random.Next(4, 6), Object.World.Random.Next(-1, 1), 0f);

    protected override void OnUpdate()
    {
        if (GameManager.instance is { isGameLoaded: true }) Transform.Rotate(rotation, Space.World);
    }
}
