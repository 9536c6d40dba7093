/*
 * Checks the built-in meshes and meshes built from lists: which way their triangles face, their
 * bounds, their version on a change, and the refusal of bad index lists. Facing is worked out from
 * the cross product of two edges taken in index order, so it is the winding that is tested, in
 * CheckSolid for closed shapes and through Faces for flat ones. Only the test of world bounds
 * needs a scene, and it opens its own host.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string, Vector3> Primitives => new()
    {
        { "Cube", new Vector3(1, 1, 1) },
        { "Sphere", new Vector3(1, 1, 1) },
        { "Capsule", new Vector3(1, 2, 1) },
        { "Cylinder", new Vector3(1, 1, 1) },
        { "Cone", new Vector3(1, 1, 1) },
    };

    /// <summary>
    /// Any name without an arm of its own gives the cone, so a new row in Primitives needs an arm
    /// here too or it would be measured against the wrong mesh.
    /// </summary>
    private static Mesh Named(string name) => name switch
    {
        "Cube" => Mesh.Cube,
        "Sphere" => Mesh.Sphere,
        "Capsule" => Mesh.Capsule,
        "Cylinder" => Mesh.Cylinder,
        _ => Mesh.Cone,
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void SolidPrimitivesFaceOutwardsWithTheirNormalsAndHaveTheirDocumentedSize(string name, Vector3 size)
    {
        var fine = Named(name);
        // Where a primitive has a coarser version, both must pass the same checks; a null Coarse
        // leaves just the fine one.
        foreach (var mesh in fine.Coarse is { } coarse ? new[] { fine, coarse } : [fine])
            CheckSolid(name, size, mesh);
        if (fine.Coarse is { } plain) Assert.True(plain.Vertices.Length < fine.Vertices.Length);
    }

    private static void CheckSolid(string name, Vector3 size, Mesh mesh)
    {
        // Twelve is what a cube needs, two triangles on each of six faces.
        Assert.True(mesh.TriangleCount >= 12);
        for (var i = 0; i < 3; i++) Assert.Equal(size[i], mesh.LocalBounds.Size[i], 2);
        Assert.Equal(Vector3.Zero, mesh.LocalBounds.Center);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Indices[t]], b = mesh.Vertices[mesh.Indices[t + 1]], c = mesh.Vertices[mesh.Indices[t + 2]];
            // Left unnormalised because only the sign of the dot products matters. Swapping two
            // indices would reverse it, and a triangle without area gives zero, which fails the
            // strict comparisons below.
            var face = Vector3.Cross(b - a, c - a);
            var centroid = (a + b + c) / 3f;
            // Convex and centred on the origin: the front of every face looks away from the middle.
            Assert.True(Vector3.Dot(face, centroid) > 0f, $"{name} triangle {t / 3} faces inwards");
            // Smooth shapes have normals that differ from the flat face, so any angle under 90°
            // passes.
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Indices[t]]) > 0f, $"{name} triangle {t / 3} faces against its normal");
        }
    }

    [Fact]
    public void ThePlaneAndTheQuadFaceUpAndTowardsTheViewer()
    {
        Assert.All(Faces(Mesh.Plane), f => Assert.True(f.Y > 0f));
        Assert.All(Faces(Mesh.Quad), f => Assert.True(f.Z < 0f));
        Assert.Equal(0f, Mesh.Plane.LocalBounds.Size.Y);
    }

    private static IEnumerable<Vector3> Faces(Mesh mesh)
    {
        for (var t = 0; t < mesh.Indices.Length; t += 3)
            yield return Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - mesh.Vertices[mesh.Indices[t]], mesh.Vertices[mesh.Indices[t + 2]] - mesh.Vertices[mesh.Indices[t]]);
    }

    [Fact]
    public void AMeshMadeByCodeGetsNormalsAlongItsFacesAndANewVersionOnChange()
    {
        var mesh = new Mesh("Ramp", [new(0, 0, 0), new(0, 1, 1), new(1, 0, 0)], [0, 1, 2]);
        // The cross product is (0, 1, -1), so the expected normal is about (0, 0.71, -0.71).
        Assert.Equal(Vector3.Normalize(Vector3.Cross(new(0, 1, 1), new(1, 0, 0))), mesh.Normals[0]);
        Assert.Equal(new Bounds(Vector3.Zero, Vector3.One), mesh.LocalBounds);
        var version = mesh.Version;
        mesh.SetData([new(0, 0, 0), new(0, 2, 0), new(2, 0, 0)], [0, 1, 2]);
        Assert.NotEqual(version, mesh.Version);
        Assert.Equal(new Vector3(2, 2, 0), mesh.LocalBounds.Max);
        var copy = mesh.Copy("Copy");
        // Writes into the copy's own vertex array; if Copy shared the array, the original's second
        // vertex would change as well.
        copy.Vertices[1] = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(0, 2, 0), mesh.Vertices[1]);
    }

    [Theory]
    [InlineData(new[] { 0, 1 }, "not a whole number of triangles")]
    [InlineData(new[] { 0, 1, 3 }, "index 3")]
    [InlineData(new[] { 0, -1, 2 }, "index -1")]
    public void BadTriangleListsAreRefusedWithTheReason(int[] indices, string reason)
    {
        // Three vertices allow indices 0 to 2, so 3 is just past the end and -1 just before the
        // start.
        var error = Assert.Throws<ArgumentException>(() => new Mesh("Bad", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], indices));
        Assert.Contains(reason, error.Message);
    }

    [Fact]
    public void WorldBoundsFollowTheTransformOfTheRenderer()
    {
        using var host = new HeadlessHost();
        var renderer = SceneObject.Create("Post").Add<MeshRenderer>();
        renderer.Mesh = Mesh.Cube;
        renderer.Transform.Position = new Vector3(3, 0, 0);
        renderer.Transform.LocalScale = new Vector3(1, 4, 1);
        // The unit cube reaches 0.5 each way: x runs 3 ± 0.5, and the scale of 4 makes y run ± 2.
        Assert.Equal(new Bounds(new Vector3(2.5f, -2, -0.5f), new Vector3(3.5f, 2, 0.5f)), renderer.WorldBounds);
        // A quarter turn about z lays the post along x.
        renderer.Transform.Rotation = Euler.ToQuaternion(new Vector3(0, 0, 90));
        var bounds = renderer.WorldBounds;
        Assert.Equal(4f, bounds.Size.X, 3);
        Assert.Equal(1f, bounds.Size.Y, 3);
    }
}
