using System.Numerics;

namespace Dunerush.Platform;

/// <summary>The current world's physics: ray casts, the layer collision matrix, gravity.</summary>
public static class Physics
{
    private static PhysicsSystem System => World.Current.System<PhysicsSystem>();

    /// <inheritdoc cref="PhysicsSystem.CastRay"/>
    public static bool CastRay(Vector3 origin, Vector3 direction, float reach, int layerMask, out RayHit hit) =>
        System.CastRay(origin, direction, reach, layerMask, out hit);

    public static bool CastRay(Vector3 origin, Vector3 direction, float reach, out RayHit hit) =>
        System.CastRay(origin, direction, reach, Layers.All, out hit);

    /// <summary>Scene configuration: whether colliders on layers <paramref name="a"/> and <paramref name="b"/> meet.</summary>
    public static void SetLayersCollide(int a, int b, bool collide) => System.SetLayersCollide(a, b, collide);

    public static bool LayersCollide(int a, int b) => System.LayersCollide(a, b);

    public static Vector3 Gravity
    {
        get => System.Gravity;
        set => System.Gravity = value;
    }
}
