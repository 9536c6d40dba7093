using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// Triangles with a normal and a texture coordinate per vertex. A triangle faces the side from
/// which its corners run clockwise in the world's left-handed axes: cross(b − a, c − a) points
/// out of the front. Meshes hold at most 65 535 vertices (the window draws 16-bit indices).
/// </summary>
public sealed class Mesh
{
    public const int MaxVertices = 65535;

    [ProcessWide("Mesh ids are unique in the process, so the window's cache never takes one mesh for another.")]
    private static int nextId;

    public string Name { get; set; }
    public Vector3[] Vertices { get; private set; } = [];
    public Vector3[] Normals { get; private set; } = [];
    public Vector2[] Uvs { get; private set; } = [];
    public int[] Indices { get; private set; } = [];

    /// <summary>The box around the vertices, in the mesh's own axes.</summary>
    public Bounds LocalBounds { get; private set; }

    /// <summary>Bumped by <see cref="SetData"/>, so the window uploads the new triangles.</summary>
    public int Version { get; private set; }

    /// <summary>Unique per mesh in the process; the window keys its uploads and batches by it.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    public int TriangleCount => Indices.Length / 3;

    /// <summary>
    /// A plainer mesh of the same shape that the window draws instead when this one covers only a
    /// few pixels; the window's software renderer pays for every vertex, so distant detail is dropped.
    /// </summary>
    public Mesh? Coarse { get; set; }

    /// <summary>
    /// A mesh from arrays. Missing normals are computed (smooth, from the triangles); missing
    /// texture coordinates are zero.
    /// </summary>
    public Mesh(string name, Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        Name = name;
        SetData(vertices, indices, normals, uvs);
    }

    /// <summary>Replaces the triangles; the arrays are kept, not copied.</summary>
    public void SetData(Vector3[] vertices, int[] indices, Vector3[]? normals = null, Vector2[]? uvs = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        if (vertices.Length > MaxVertices) throw new ArgumentException($"Mesh \"{Name}\" has {vertices.Length} vertices; at most {MaxVertices} fit.", nameof(vertices));
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh \"{Name}\" has {indices.Length} indices, not a whole number of triangles.", nameof(indices));
        foreach (var i in indices)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"Mesh \"{Name}\" has index {i} but only {vertices.Length} vertices.", nameof(indices));
        if (normals is not null && normals.Length != vertices.Length) throw new ArgumentException($"Mesh \"{Name}\" has {normals.Length} normals for {vertices.Length} vertices.", nameof(normals));
        if (uvs is not null && uvs.Length != vertices.Length) throw new ArgumentException($"Mesh \"{Name}\" has {uvs.Length} texture coordinates for {vertices.Length} vertices.", nameof(uvs));
        Vertices = vertices;
        Indices = indices;
        Normals = normals ?? SmoothNormals(vertices, indices);
        Uvs = uvs ?? new Vector2[vertices.Length];
        LocalBounds = Bounds.Around(vertices);
        Version++;
    }

    /// <summary>An independent copy with its own arrays.</summary>
    public Mesh Copy(string? name = null) =>
        new(name ?? Name, (Vector3[])Vertices.Clone(), (int[])Indices.Clone(), (Vector3[])Normals.Clone(), (Vector2[])Uvs.Clone());

    private static Vector3[] SmoothNormals(Vector3[] vertices, int[] indices)
    {
        var normals = new Vector3[vertices.Length];
        for (var t = 0; t < indices.Length; t += 3)
        {
            int a = indices[t], b = indices[t + 1], c = indices[t + 2];
            // Unnormalised, so larger triangles weigh more.
            var n = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            normals[a] += n;
            normals[b] += n;
            normals[c] += n;
        }
        for (var i = 0; i < normals.Length; i++)
            normals[i] = normals[i].LengthSquared() > 0f ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        return normals;
    }

    // ---- primitives, shared: one instance each, so renderers of the same primitive batch together ----
    // Built on first use, once, whichever thread asks first (a simulation runs worlds side by side).

    [ProcessWide("A shared primitive, made once; renderers of one primitive batch together across worlds.")]
    private static readonly Lazy<Mesh> cube = new(Primitives.Cube);
    [ProcessWide("A shared primitive, made once; renderers of one primitive batch together across worlds.")]
    private static readonly Lazy<Mesh> sphere = new(() => WithCoarse(Primitives.Sphere(10, 16), Primitives.Sphere(6, 8)));
    [ProcessWide("A shared primitive, made once; renderers of one primitive batch together across worlds.")]
    private static readonly Lazy<Mesh> capsule = new(() => WithCoarse(Primitives.Capsule(0.5f, 2f, 10, 16), Primitives.Capsule(0.5f, 2f, 4, 8)));
    [ProcessWide("A shared primitive, made once; renderers of one primitive batch together across worlds.")]
    private static readonly Lazy<Mesh> cylinder = new(() => WithCoarse(Primitives.Cylinder(0.5f, 1f, 16), Primitives.Cylinder(0.5f, 1f, 8)));
    [ProcessWide("A shared primitive, made once; renderers of one primitive batch together across worlds.")]
    private static readonly Lazy<Mesh> cone = new(() => WithCoarse(Primitives.Cone(0.5f, 1f, 16), Primitives.Cone(0.5f, 1f, 8)));
    [ProcessWide("A shared primitive, made once; renderers of one primitive batch together across worlds.")]
    private static readonly Lazy<Mesh> plane = new(() => Primitives.Plane(1f, 1f, 10));
    [ProcessWide("A shared primitive, made once; renderers of one primitive batch together across worlds.")]
    private static readonly Lazy<Mesh> quad = new(Primitives.Quad);

    /// <summary>A cube of side 1 centred on the origin.</summary>
    public static Mesh Cube => cube.Value;

    /// <summary>A sphere of diameter 1 centred on the origin.</summary>
    public static Mesh Sphere => sphere.Value;

    /// <summary>A capsule along y, 2 high and 1 wide, centred on the origin.</summary>
    public static Mesh Capsule => capsule.Value;

    /// <summary>A cylinder along y, 1 high and 1 wide, centred on the origin.</summary>
    public static Mesh Cylinder => cylinder.Value;

    /// <summary>A cone along y, 1 high with a base 1 wide, centred on the origin, the tip up.</summary>
    public static Mesh Cone => cone.Value;

    private static Mesh WithCoarse(Mesh fine, Mesh coarse)
    {
        coarse.Name = fine.Name + " (coarse)";
        fine.Coarse = coarse;
        return fine;
    }

    /// <summary>A flat square of side 1 in the x–z plane facing +y, in 10 × 10 cells so fog and light vary over it.</summary>
    public static Mesh Plane => plane.Value;

    /// <summary>A square of side 1 in the x–y plane facing −z (towards a camera looking along +z).</summary>
    public static Mesh Quad => quad.Value;

    public override string ToString() => $"{Name} ({Vertices.Length} vertices, {TriangleCount} triangles)";
}
