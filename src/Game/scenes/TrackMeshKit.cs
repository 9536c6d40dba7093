using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Puts a model together from low-poly shapes into one flat-shaded mesh whose colours come from
/// the track palette, so a whole prop is one mesh with one shared material and draws in one go.
/// Every shape is a unit shape placed by a matrix (see <see cref="At"/>).
/// </summary>
internal sealed class TrackMeshKit
{
    private readonly List<Vector3> positions = new();
    private readonly List<Vector3> normals = new();
    private readonly List<Vector2> uvs = new();

    // Where the shapes being added go: scenery places whole props built in their own axes.
    private Matrix4x4 frame = Matrix4x4.Identity;

    // A kit that only walks through a model, when its mesh is made already.
    private readonly bool recording;

    public TrackMeshKit(bool recording = true) => this.recording = recording;

    public int VertexCount => positions.Count;

    /// <summary>Adds a prop built in its own axes at <paramref name="place"/>.</summary>
    public TrackMeshKit Within(in Matrix4x4 place, Action<TrackMeshKit> add)
    {
        var outer = frame;
        frame = place * outer;
        try
        {
            add(this);
        }
        finally
        {
            frame = outer;
        }
        return this;
    }

    /// <summary>Scale, then turn by Euler degrees, then move: the placement of a unit shape.</summary>
    public static Matrix4x4 At(Vector3 position, Vector3 size, Vector3 eulerDegrees = default) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(Euler.ToQuaternion(eulerDegrees)) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 At(float x, float y, float z, float sx, float sy, float sz) =>
        At(new Vector3(x, y, z), new Vector3(sx, sy, sz));

    /// <summary>A cube of side 1 centred on the origin.</summary>
    public TrackMeshKit Box(in Matrix4x4 m, TrackColor color)
    {
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var a = (n - u - v) * 0.5f;
            var b = (n + u - v) * 0.5f;
            var c = (n + u + v) * 0.5f;
            var d = (n - u + v) * 0.5f;
            Quad(m, a, b, c, d, n, color);
        }
        return this;
    }

    /// <summary>
    /// A ring of <paramref name="segments"/> sides along y, 1 high, centred on the origin; the bottom
    /// and top radii are shares of 0.5 (1 and 1 is a cylinder 1 wide, 1 and 0 a cone).
    /// </summary>
    public TrackMeshKit Frustum(in Matrix4x4 m, float bottom, float top, int segments, TrackColor color, bool caps = true)
    {
        var rb = 0.5f * bottom;
        var rt = 0.5f * top;
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var c0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var c1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var mid = Vector3.Normalize(c0 + c1);
            var slope = new Vector3(mid.X, (rb - rt), mid.Z);
            var b0 = c0 * rb - new Vector3(0, 0.5f, 0);
            var b1 = c1 * rb - new Vector3(0, 0.5f, 0);
            var t0 = c0 * rt + new Vector3(0, 0.5f, 0);
            var t1 = c1 * rt + new Vector3(0, 0.5f, 0);
            if (rt > 0f) Quad(m, b0, b1, t1, t0, slope, color);
            else Triangle(m, b0, b1, t0, slope, color);
            if (!caps) continue;
            if (rb > 0f) Triangle(m, new Vector3(0, -0.5f, 0), b0, b1, -Vector3.UnitY, color);
            if (rt > 0f) Triangle(m, new Vector3(0, 0.5f, 0), t0, t1, Vector3.UnitY, color);
        }
        return this;
    }

    public TrackMeshKit Cylinder(in Matrix4x4 m, int segments, TrackColor color) => Frustum(m, 1f, 1f, segments, color);

    public TrackMeshKit Cone(in Matrix4x4 m, int segments, TrackColor color) => Frustum(m, 1f, 0f, segments, color);

    /// <summary>A sphere of diameter 1 centred on the origin, <paramref name="rings"/> bands from pole to pole.</summary>
    public TrackMeshKit Sphere(in Matrix4x4 m, int rings, int segments, TrackColor color, float jitter = 0f, int seed = 0)
    {
        var grid = new Vector3[(rings + 1) * (segments + 1)];
        var random = jitter > 0f ? new Random(seed) : null;
        for (var r = 0; r <= rings; r++)
        {
            var polar = MathF.PI * r / rings;
            for (var s = 0; s <= segments; s++)
            {
                var azimuth = MathF.Tau * (s % segments) / segments;
                var p = new Vector3(MathF.Sin(polar) * MathF.Cos(azimuth), MathF.Cos(polar), MathF.Sin(polar) * MathF.Sin(azimuth)) * 0.5f;
                grid[r * (segments + 1) + s] = p;
            }
        }
        if (random is not null)
        {
            // Bumps for rocks: one push per distinct point, the seam and the poles kept whole.
            for (var r = 1; r < rings; r++)
                for (var s = 0; s < segments; s++)
                    grid[r * (segments + 1) + s] *= 1f + jitter * ((float)random.NextDouble() * 2f - 1f);
            for (var r = 1; r < rings; r++) grid[r * (segments + 1) + segments] = grid[r * (segments + 1)];
        }
        for (var r = 0; r < rings; r++)
            for (var s = 0; s < segments; s++)
            {
                var a = grid[r * (segments + 1) + s];
                var b = grid[r * (segments + 1) + s + 1];
                var c = grid[(r + 1) * (segments + 1) + s + 1];
                var d = grid[(r + 1) * (segments + 1) + s];
                var outward = a + b + c + d;
                if (r > 0) Triangle(m, a, b, c, outward, color);
                if (r < rings - 1) Triangle(m, a, c, d, outward, color);
            }
        return this;
    }

    /// <summary>A square of side 1 in the x–z plane facing up.</summary>
    public TrackMeshKit Flat(in Matrix4x4 m, TrackColor color) =>
        Quad(m, new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f), Vector3.UnitY, color);

    /// <summary>A flat disc of radius 0.5 in the x–z plane facing up.</summary>
    public TrackMeshKit Disc(in Matrix4x4 m, int segments, TrackColor color)
    {
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            Triangle(m, Vector3.Zero, new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0)) * 0.5f, new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1)) * 0.5f, Vector3.UnitY, color);
        }
        return this;
    }

    /// <summary>A wedge: a box whose top face slopes down to its −z edge, for roofs, bows and fins.</summary>
    public TrackMeshKit Wedge(in Matrix4x4 m, TrackColor color)
    {
        var a = new Vector3(-0.5f, -0.5f, -0.5f);
        var b = new Vector3(0.5f, -0.5f, -0.5f);
        var c = new Vector3(0.5f, -0.5f, 0.5f);
        var d = new Vector3(-0.5f, -0.5f, 0.5f);
        var e = new Vector3(-0.5f, 0.5f, 0.5f);
        var f = new Vector3(0.5f, 0.5f, 0.5f);
        Quad(m, a, b, c, d, -Vector3.UnitY, color);
        Quad(m, d, c, f, e, Vector3.UnitZ, color);
        Quad(m, a, e, f, b, new Vector3(0, 1, -1), color);
        Triangle(m, a, d, e, -Vector3.UnitX, color);
        Triangle(m, b, f, c, Vector3.UnitX, color);
        return this;
    }

    public void Triangle(in Matrix4x4 shape, Vector3 a, Vector3 b, Vector3 c, Vector3 outward, TrackColor color)
    {
        if (!recording) return;
        var m = shape * frame;
        var wa = Vector3.Transform(a, m);
        var wb = Vector3.Transform(b, m);
        var wc = Vector3.Transform(c, m);
        var face = Vector3.Cross(wb - wa, wc - wa);
        if (face.LengthSquared() < 1e-14f) return;
        Matrix4x4.Invert(m, out var inverse);
        var facing = Vector3.TransformNormal(outward, Matrix4x4.Transpose(inverse));
        // The front is the side from which the corners run clockwise in the world's axes.
        if (Vector3.Dot(face, facing) < 0f)
        {
            (wb, wc) = (wc, wb);
            face = -face;
        }
        var n = Vector3.Normalize(face);
        var uv = TrackPalette.Uv(color);
        positions.Add(wa);
        positions.Add(wb);
        positions.Add(wc);
        normals.Add(n);
        normals.Add(n);
        normals.Add(n);
        uvs.Add(uv);
        uvs.Add(uv);
        uvs.Add(uv);
    }

    private TrackMeshKit Quad(in Matrix4x4 m, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, TrackColor color)
    {
        Triangle(m, a, b, c, outward, color);
        Triangle(m, a, c, d, outward, color);
        return this;
    }

    /// <summary>The mesh of everything added, every coordinate multiplied by <paramref name="scale"/>.</summary>
    public Mesh Build(string name, float scale = 1f)
    {
        var vertices = positions.ToArray();
        if (scale != 1f)
            for (var i = 0; i < vertices.Length; i++) vertices[i] *= scale;
        var indices = new int[vertices.Length];
        for (var i = 0; i < indices.Length; i++) indices[i] = i;
        return new Mesh(name, vertices, indices, normals.ToArray(), uvs.ToArray());
    }
}
