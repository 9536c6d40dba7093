using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Spins a prop about its own axes while the race runs, a fixed step per frame.</summary>
public sealed class PropRotation : Component
{
    public float xMin;
    public float xMax;
    public float yMin;
    public float yMax;
    public float speed;
    private Vector3 rotation;

    protected override void OnUpdate()
    {
        if (GameManager.instance is not { isGameLoaded: true }) return;
        rotation = new Vector3(xMax, yMax, 0f);
        Transform.Rotate(rotation * speed);
    }
}
