/*
 * Compares the world pose a Transform reports with one worked out afresh from the local poses,
 * after each of a series of changes to a small hierarchy. FromLocals gives the expected matrix,
 * Fresh does the comparing, and the test calls Fresh after every change, which also fills the kept
 * poses that the next change must make stale.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

/// <summary>
/// The world pose is kept between reads; after any change up the chain (a move, a turn, a scale,
/// a new parent, a parent let go) a read must give what the local poses give, never the old pose.
/// </summary>
public sealed class WorldPoseCacheTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Multiplies from the child outwards, local * parent * grandparent, because System.Numerics
    /// transforms row vectors and the leftmost matrix applies first.
    /// </summary>
    private static Matrix4x4 FromLocals(Transform t)
    {
        var m = t.LocalMatrix;
        for (var p = t.Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
        return m;
    }

    private static void Fresh(Transform t)
    {
        var expected = FromLocals(t);
        var actual = t.WorldMatrix;
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 4; c++)
                Assert.True(MathF.Abs(expected[r, c] - actual[r, c]) < 1e-4f, $"world matrix [{r},{c}]: expected {expected[r, c]}, got {actual[r, c]}");
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.Zero, expected), t.Position) < 1e-4f);
        var rotation = t.Parent is null ? t.LocalRotation : t.Parent.Rotation * t.LocalRotation;
        // A quaternion and its negative are the same rotation, so the absolute value of the dot
        // product is compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rotation), t.Rotation)) > 1f - 1e-5f, "world rotation is out of date");
    }

    [Fact]
    public void EveryChangeUpTheChainIsSeenByTheNextRead()
    {
        var root = SceneObject.Create("root").Transform;
        var middle = SceneObject.Create("middle", root).Transform;
        var leaf = SceneObject.Create("leaf", middle).Transform;
        var other = SceneObject.Create("other").Transform;
        other.Position = new Vector3(-3f, 2f, 7f);
        other.EulerAngles = new Vector3(0f, 45f, 0f);
        leaf.LocalPosition = new Vector3(0f, 0f, 1f);

        // Order matters: other moves while middle hangs under it, so that move has to reach the
        // leaf through the new parent.
        Action[] changes =
        [
            () => root.Position = new Vector3(4f, 0f, 0f),
            () => root.EulerAngles = new Vector3(0f, 90f, 0f),
            () => root.LocalScale = new Vector3(2f, 2f, 2f),
            () => middle.LocalPosition = new Vector3(1f, 1f, 0f),
            () => middle.Rotate(new Vector3(30f, 0f, 0f)),
            () => middle.SetParent(other, keepWorldPose: true),
            () => other.Position += new Vector3(0f, 0f, 5f),
            () => middle.SetParent(root, keepWorldPose: false),
            () => middle.SetParent(null, keepWorldPose: true),
            () => leaf.SetWorldX(9f),
        ];
        // Fills the kept poses first; otherwise the first change would have nothing old to expose.
        Fresh(leaf);
        foreach (var change in changes)
        {
            change();
            // The leaf is read before middle, so it must notice a stale ancestor without an
            // earlier read having refreshed it.
            Fresh(leaf);
            Fresh(middle);
        }
    }
}
