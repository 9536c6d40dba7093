/*
 * Builds cubes, spheres, capsules, cylinders, cones, planes and quads as Mesh objects from code.
 * Each static method makes a fresh instance, appends vertices and triangles to its four lists
 * through the private helpers, then hands array copies to a Mesh through Build. Vertices must be
 * added before the triangles that name them, since a triangle looks up their positions and normals
 * to decide its winding. Round shapes are rings of vertices joined by bands, with flat ends closed
 * by discs.
 */
using System.Numerics;

namespace Dunerush.Platform;

/// <summary>Builds the primitive meshes. Triangles are put together in any order and turned to face along their normals.</summary>
internal sealed class Primitives
{
    /// <summary>
    /// Positions, normals and uvs run in parallel: one index names the same vertex in all three, so
    /// they may only grow together, through Vertex.
    /// </summary>
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> indices = new();

    /// <summary>
    /// Appends one vertex and returns its index for use in triangles. The normal may have any
    /// length but zero, which cannot be normalised.
    /// </summary>
    private int Vertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        positions.Add(position);
        normals.Add(Vector3.Normalize(normal));
        uvs.Add(uv);
        return positions.Count - 1;
    }

    private void Triangle(int a, int b, int c)
    {
        // The cross product is twice the triangle's area, so the test below also drops real
        // triangles whose short sides are under about 0.001.
        var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
        // A triangle squashed to nothing (at a pole) draws nothing either way.
        if (face.LengthSquared() < 1e-12f) return;
        // The summed normals say which way is out. For Quad's first triangle the face is (0, 0, 1)
        // and the sum (0, 0, -3); the dot product is -3, so b and c swap and it faces −z.
        var outward = normals[a] + normals[b] + normals[c];
        if (Vector3.Dot(face, outward) >= 0f) indices.AddRange([a, b, c]);
        else indices.AddRange([a, c, b]);
    }

    /// <summary>
    /// Corners must follow the outline, as the split runs from a to c. At a pole one half collapses
    /// and is dropped while the other remains.
    /// </summary>
    private void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    private Mesh Build(string name) => new(name, positions.ToArray(), indices.ToArray(), normals.ToArray(), uvs.ToArray());

    /// <summary>
    /// Each face gets four vertices of its own, 24 in all, because corners shared between faces
    /// could not keep flat normals.
    /// </summary>
    public static Mesh Cube()
    {
        var p = new Primitives();
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            // Two axes across the face, so its four corners are n/2 ± u/2 ± v/2.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var a = p.Vertex((n - u - v) * 0.5f, n, new Vector2(0, 1));
            var b = p.Vertex((n + u - v) * 0.5f, n, new Vector2(1, 1));
            var c = p.Vertex((n + u + v) * 0.5f, n, new Vector2(1, 0));
            var d = p.Vertex((n - u + v) * 0.5f, n, new Vector2(0, 0));
            p.Quad(a, b, c, d);
        }
        return p.Build("Cube");
    }

    public static Mesh Sphere(int rings, int segments)
    {
        var p = new Primitives();
        p.Cap(0.5f, 0f, 0f, MathF.PI, rings, segments, 0f, 1f);
        return p.Build("Sphere");
    }

    public static Mesh Capsule(float radius, float height, int rings, int segments)
    {
        var p = new Primitives();
        // Half the straight part's length: radius 0.5 and height 2 give 0.5. A height of at most
        // twice the radius gives 0, so the band collapses and a sphere is left.
        var half = MathF.Max(0f, height * 0.5f - radius);
        // Upper half-sphere raised, lower one lowered; the band between their rims is the straight side.
        var upperRim = p.Cap(radius, half, 0f, MathF.PI / 2f, rings / 2, segments, 0f, 0.5f).Last;
        var lowerRim = p.Cap(radius, -half, MathF.PI / 2f, MathF.PI / 2f, rings / 2, segments, 0.5f, 1f).First;
        p.Band(upperRim, lowerRim, segments);
        return p.Build("Capsule");
    }

    public static Mesh Cylinder(float radius, float height, int segments)
    {
        var p = new Primitives();
        var half = height * 0.5f;
        // The side and the discs have separate rim vertices, which keeps the edge sharp: side
        // normals point outwards, disc normals along y.
        p.Band(p.Ring(radius, half, MathF.PI / 2f, segments, 0f), p.Ring(radius, -half, MathF.PI / 2f, segments, 1f), segments);
        p.Disc(radius, half, Vector3.UnitY, segments);
        p.Disc(radius, -half, -Vector3.UnitY, segments);
        return p.Build("Cylinder");
    }

    public static Mesh Cone(float radius, float height, int segments)
    {
        var p = new Primitives();
        var half = height * 0.5f;
        // The upward share of the side's normal: (cos, radius / height, sin) is at right angles to
        // the slanting edge. Height must not be 0.
        var slope = radius / height;
        for (var j = 0; j < segments; j++)
        {
            var a0 = 2f * MathF.PI * j / segments;
            var a1 = 2f * MathF.PI * (j + 1) / segments;
            var mid = (a0 + a1) * 0.5f;
            var n0 = new Vector3(MathF.Cos(a0), slope, MathF.Sin(a0));
            var n1 = new Vector3(MathF.Cos(a1), slope, MathF.Sin(a1));
            var b0 = p.Vertex(new Vector3(MathF.Cos(a0) * radius, -half, MathF.Sin(a0) * radius), n0, new Vector2((float)j / segments, 1));
            var b1 = p.Vertex(new Vector3(MathF.Cos(a1) * radius, -half, MathF.Sin(a1) * radius), n1, new Vector2((float)(j + 1) / segments, 1));
            // The tip is repeated for each segment with the normal of its middle angle; one shared
            // tip could hold only one direction.
            var tip = p.Vertex(new Vector3(0, half, 0), new Vector3(MathF.Cos(mid), slope, MathF.Sin(mid)), new Vector2((j + 0.5f) / segments, 0));
            p.Triangle(b0, b1, tip);
        }
        p.Disc(radius, -half, -Vector3.UnitY, segments);
        return p.Build("Cone");
    }

    public static Mesh Plane(float width, float depth, int cells)
    {
        var p = new Primitives();
        var first = p.positions.Count;
        for (var i = 0; i <= cells; i++)
            for (var j = 0; j <= cells; j++)
            {
                var u = (float)j / cells;
                var v = (float)i / cells;
                p.Vertex(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1f - v));
            }
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
            {
                // Rows hold cells + 1 vertices. With 10 cells, i = 2 and j = 3 give corners 25,
                // 26, 37 and 36. More than 254 cells would exceed the vertex limit of Mesh.
                var a = first + i * (cells + 1) + j;
                p.Quad(a, a + 1, a + cells + 2, a + cells + 1);
            }
        return p.Build("Plane");
    }

    public static Mesh Quad()
    {
        var p = new Primitives();
        var n = -Vector3.UnitZ;
        var a = p.Vertex(new Vector3(-0.5f, -0.5f, 0), n, new Vector2(0, 1));
        var b = p.Vertex(new Vector3(0.5f, -0.5f, 0), n, new Vector2(1, 1));
        var c = p.Vertex(new Vector3(0.5f, 0.5f, 0), n, new Vector2(1, 0));
        var d = p.Vertex(new Vector3(-0.5f, 0.5f, 0), n, new Vector2(0, 0));
        p.Quad(a, b, c, d);
        return p.Build("Quad");
    }

    /// <summary>Rings of a sphere centred at height <paramref name="y"/>, from polar angle <paramref name="from"/> over <paramref name="span"/>.</summary>
    private (int[] First, int[] Last) Cap(float radius, float y, float from, float span, int rings, int segments, float v0, float v1)
    {
        // Makes rings + 1 rings in all, and returns the two outermost so that Capsule can join its
        // halves.
        var first = Ring(radius, y, from, segments, v0);
        var previous = first;
        for (var i = 1; i <= rings; i++)
        {
            var ring = Ring(radius, y, from + span * i / rings, segments, v0 + (v1 - v0) * i / rings);
            Band(previous, ring, segments);
            previous = ring;
        }
        return (first, previous);
    }

    private int[] Ring(float radius, float y, float theta, int segments, float v)
    {
        // One extra vertex closes the circle: the last lies where the first does but has u = 1
        // instead of 0, so the texture does not run backwards across the seam.
        var ring = new int[segments + 1];
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
            // A straight side (theta at the equator) keeps its normal flat whatever the height.
            ring[j] = Vertex(n * radius + new Vector3(0, y, 0), n, new Vector2((float)j / segments, v));
        }
        return ring;
    }

    private void Band(int[] upper, int[] lower, int segments)
    {
        // Both rings need segments + 1 entries starting at the same angle, or the side would
        // twist.
        for (var j = 0; j < segments; j++) Quad(upper[j], upper[j + 1], lower[j + 1], lower[j]);
    }

    private void Disc(float radius, float y, Vector3 normal, int segments)
    {
        var centre = Vertex(new Vector3(0, y, 0), normal, new Vector2(0.5f, 0.5f));
        var rim = new int[segments + 1];
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var c = MathF.Cos(phi);
            var s = MathF.Sin(phi);
            rim[j] = Vertex(new Vector3(c * radius, y, s * radius), normal, new Vector2(0.5f + c * 0.5f, 0.5f + s * 0.5f));
        }
        for (var j = 0; j < segments; j++) Triangle(centre, rim[j], rim[j + 1]);
    }
}
