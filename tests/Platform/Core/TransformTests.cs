/*
 * Checks how a transform's local values, its parent and its world pose agree, along with Euler
 * conversion and building object trees from templates. Each test makes objects in a fresh headless
 * world, changes them through one kind of property, and reads the result back through another. No
 * frames are stepped, so poses have to be right as soon as they are read.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Core;

public sealed class TransformTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Compares by distance, with a tolerance of 1e-4, because rotations by sine and cosine rarely
    /// land on exact values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void WorldPoseFollowsTheParentChain()
    {
        var parent = SceneObject.Create("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = SceneObject.Create("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // A quarter turn right about y points local forward at world +x.
        Near(new Vector3(12, 0, 0), child.Position);
        // Directions stay unit length even though the parent scales by 2.
        Near(Vector3.UnitX, child.Forward);
        Near(-Vector3.UnitZ, child.Right);

        // Setting a world position has to undo the parent: the offset (0, 4, 0) is unchanged by
        // the turn about y and halved by the scale, which gives (0, 2, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(0, 2, 0), child.LocalPosition);
    }

    [Fact]
    public void ReparentingKeepsOrResetsTheWorldPose()
    {
        var a = SceneObject.Create("a").Transform;
        a.Position = new Vector3(5, 1, 0);
        var b = SceneObject.Create("b").Transform;
        b.Position = new Vector3(1, 1, 1);

        b.SetParent(a, keepWorldPose: true);
        Near(new Vector3(1, 1, 1), b.Position);
        // The local position is the difference, (1, 1, 1) minus (5, 1, 0), as the parent has no
        // turn or scale.
        Near(new Vector3(-4, 0, 1), b.LocalPosition);

        b.SetParent(null, keepWorldPose: false);
        // Without keeping the pose, the local values stay and are now read as world values, so the
        // object jumps.
        Near(new Vector3(-4, 0, 1), b.Position);
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a));
    }

    [Theory]
    [InlineData(0, 90, 0)]
    [InlineData(30, 45, 10)]
    [InlineData(0, 270, 0)]
    [InlineData(350, 10, 200)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(new Vector3(x, y, z));
        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        // Compares rotations instead of angles, since different angle triples can describe one
        // rotation. The absolute value is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.9999f, $"{Euler.FromQuaternion(q)}");
    }

    [Fact]
    public void TranslateAndRotateInOwnOrWorldAxes()
    {
        var t = SceneObject.Create("t").Transform;
        t.Rotate(new Vector3(0, 90, 0), Space.World);
        // After the quarter turn the object's own forward is world +x, so the same vector moves it
        // along x here and along z in world space below.
        t.Translate(new Vector3(0, 0, 2), Space.Self);
        Near(new Vector3(2, 0, 0), t.Position);
        t.Translate(new Vector3(0, 0, 2), Space.World);
        Near(new Vector3(2, 0, 2), t.Position);

        t.Rotate(new Vector3(90, 0, 0), Space.Self);
        Near(new Vector3(0, -1, 0), t.Forward);
        t.SetWorldY(3);
        Near(new Vector3(2, 3, 2), t.Position);
    }

    [Fact]
    public void TemplatesBuildFreshTreesAtAPose()
    {
        var template = new Template("Crate", root => SceneObject.Create("Lid", root.Transform).Transform.LocalPosition = Vector3.UnitY);
        var pool = SceneObject.Create("pool").Transform;
        pool.Position = new Vector3(0, 0, 100);
        var one = template.Instantiate(new Vector3(1, 0, 5), Quaternion.Identity, pool);
        var two = template.Instantiate(new Vector3(2, 0, 5), Quaternion.Identity);
        Assert.Equal("Crate", one.Name);
        Near(new Vector3(1, 0, 5), one.Transform.Position);
        // The pose given is a world pose, so the pool's offset of 100 along z must not show in the
        // root or in its lid.
        Near(new Vector3(1, 1, 5), one.Find("Lid")!.Transform.Position);
        Assert.Same(pool, one.Transform.Parent);
        Assert.NotSame(one.Find("Lid"), two.Find("Lid"));
    }
}
