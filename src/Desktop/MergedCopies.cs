using System.Numerics;
using Dunerush.Platform;
using Raylib_cs;
using EngineMesh = Dunerush.Platform.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Dunerush.Desktop;

/// <summary>
/// Many copies of one small mesh, moved into world space on the CPU each frame and drawn as one
/// mesh. The software renderer runs its whole vertex pipeline again for every instance of an
/// instanced draw, so for small meshes this costs far less.
/// </summary>
internal sealed unsafe class MergedCopies : IDisposable
{
    private sealed class Chunk
    {
        public RlMesh Gpu;
        public int Capacity;
    }

    private readonly List<Chunk> chunks = new();
    private int sourceId = -1;
    private int sourceVersion = -1;
    // Filled and uploaded chunk by chunk, so one set serves every mesh drawn this way; each mesh
    // keeping its own would make fresh arrays whenever a mesh comes back into view.
    [ProcessWide("The window thread's scratch buffers for merging small meshes; only the one drawing thread uses them.")]
    private static Vector3[] positions = [];
    [ProcessWide("The window thread's scratch buffers for merging small meshes; only the one drawing thread uses them.")]
    private static Vector3[] normals = [];
    [ProcessWide("The window thread's scratch buffers for merging small meshes; only the one drawing thread uses them.")]
    private static uint[] colors = [];

    /// <summary>Copies of a mesh above this many vertices are drawn instanced instead.</summary>
    public const int MaxVertices = 600;

    private const int MaxChunkVertices = EngineMesh.MaxVertices;

    /// <summary>Draws <paramref name="count"/> copies, each a transform and a colour in <paramref name="data"/> as the instanced path lays them out.</summary>
    public void Draw(LitShader lit, EngineMesh mesh, Texture2D texture, float[] data, int count)
    {
        if (mesh.Id != sourceId || mesh.Version != sourceVersion)
        {
            Release();
            sourceId = mesh.Id;
            sourceVersion = mesh.Version;
        }
        var n = mesh.Vertices.Length;
        // 16-bit indices reach 65 535 vertices; more copies go into further chunks.
        var perChunk = Math.Max(1, EngineMesh.MaxVertices / n);
        if (positions.Length < Math.Min(count, perChunk) * n)
        {
            // Grows by doubling up to the most one chunk can hold, so it settles after a few frames.
            var size = Math.Min(MaxChunkVertices, Math.Max(Math.Min(count, perChunk) * n, positions.Length * 2));
            positions = new Vector3[size];
            normals = new Vector3[size];
            colors = new uint[size];
        }
        for (var start = 0; start < count; start += perChunk)
        {
            var take = Math.Min(perChunk, count - start);
            var chunk = ChunkFor(start / perChunk, take, perChunk, mesh);
            Fill(mesh, data, start, take);
            var vertices = take * n;
            fixed (Vector3* p = positions) Raylib.UpdateMeshBuffer(chunk.Gpu, RlMesh.VboIdIndexVertices, p, vertices * sizeof(Vector3), 0);
            fixed (Vector3* q = normals) Raylib.UpdateMeshBuffer(chunk.Gpu, RlMesh.VboIdIndexNormals, q, vertices * sizeof(Vector3), 0);
            fixed (uint* c = colors) Raylib.UpdateMeshBuffer(chunk.Gpu, RlMesh.VboIdIndexColors, c, vertices * sizeof(uint), 0);
            var draw = chunk.Gpu;
            draw.VertexCount = vertices;
            draw.TriangleCount = take * mesh.TriangleCount;
            lit.DrawMerged(draw, texture);
        }
    }

    private void Fill(EngineMesh mesh, float[] data, int start, int take)
    {
        var n = mesh.Vertices.Length;
        var source = mesh.Vertices;
        var sourceNormals = mesh.Normals;
        fixed (float* d = data)
        {
            for (var k = 0; k < take; k++)
            {
                var copy = d + (start + k) * LitShader.Stride;
                var world = *(Matrix4x4*)copy;
                var color = Pack(copy[16], copy[17], copy[18], copy[19]);
                var at = k * n;
                for (var v = 0; v < n; v++)
                {
                    positions[at + v] = Vector3.Transform(source[v], world);
                    normals[at + v] = Vector3.TransformNormal(sourceNormals[v], world);
                    colors[at + v] = color;
                }
            }
        }
    }

    private static uint Pack(float r, float g, float b, float a) =>
        Byte(r) | (uint)Byte(g) << 8 | (uint)Byte(b) << 16 | (uint)Byte(a) << 24;

    private static byte Byte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    private Chunk ChunkFor(int index, int take, int perChunk, EngineMesh mesh)
    {
        while (chunks.Count <= index) chunks.Add(new Chunk());
        var chunk = chunks[index];
        if (chunk.Capacity >= take) return chunk;
        if (chunk.Capacity > 0) Raylib.UnloadMesh(chunk.Gpu);
        chunk.Capacity = Math.Min(perChunk, Math.Max(take, chunk.Capacity * 2));
        chunk.Gpu = Build(mesh, chunk.Capacity);
        return chunk;
    }

    /// <summary>A GPU mesh with room for <paramref name="copies"/> copies: texture coordinates and indices fixed, the rest written each frame.</summary>
    private static RlMesh Build(EngineMesh mesh, int copies)
    {
        var n = mesh.Vertices.Length;
        var gpu = new RlMesh(n * copies, mesh.TriangleCount * copies);
        gpu.AllocVertices();
        gpu.AllocNormals();
        gpu.AllocTexCoords();
        gpu.AllocColors();
        gpu.AllocIndices();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var indices = gpu.IndicesAs<ushort>();
        var source = mesh.Indices;
        for (var k = 0; k < copies; k++)
        {
            mesh.Uvs.CopyTo(uvs[(k * n)..]);
            for (var i = 0; i < source.Length; i++) indices[k * source.Length + i] = (ushort)(source[i] + k * n);
        }
        Raylib.UploadMesh(ref gpu, true);
        return gpu;
    }

    private void Release()
    {
        foreach (var chunk in chunks)
            if (chunk.Capacity > 0) Raylib.UnloadMesh(chunk.Gpu);
        chunks.Clear();
        sourceId = sourceVersion = -1;
    }

    public void Dispose() => Release();
}
