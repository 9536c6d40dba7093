/*
 * Keeps raylib copies of engine objects in three dictionaries keyed by Id, and stamps each lookup
 * with a shared frame counter. A miss creates the copy, and a mesh or texture whose Version has
 * moved on is refreshed before it is returned. EndFrame advances the counter and at intervals has
 * Sweep unload stale entries, so callers should ask again each frame and not keep the returned
 * struct. Nothing locks, and the work needs the window's graphics context, so calls belong on its
 * thread.
 */
using Dunerush.Platform;
using Raylib_cs;
using EngineMesh = Dunerush.Platform.Mesh;
using EngineTexture = Dunerush.Platform.Texture;
using RlMesh = Raylib_cs.Mesh;

namespace Dunerush.Desktop;

/// <summary>
/// The GPU copies of the engine's meshes, textures and render targets: made on first use, made
/// again when the engine's version changes, and released after they go unused for a while.
/// The widget drawer takes its textures from here too.
/// </summary>
public static class GpuCache
{
    /// <summary>Frames without use before a copy is released.</summary>
    private const int KeepFrames = 180;

    private sealed class MeshEntry
    {
        public EngineMesh Source = null!;
        public RlMesh Gpu;
        public int Version;
        public long LastUsed;
    }

    private sealed class TextureEntry
    {
        public EngineTexture Source = null!;
        public Texture2D Gpu;
        public int Version;
        public bool Smooth;
        public long LastUsed;
    }

    private sealed class TargetEntry
    {
        public RenderTexture2D Gpu;
        public long LastUsed;
    }

    [ProcessWide("The one window's uploaded meshes: there is one graphics context per process.")]
    private static readonly Dictionary<int, MeshEntry> meshes = new();
    [ProcessWide("The one window's uploaded textures: there is one graphics context per process.")]
    private static readonly Dictionary<int, TextureEntry> textures = new();
    [ProcessWide("The one window's render targets: there is one graphics context per process.")]
    private static readonly Dictionary<int, TargetEntry> targets = new();
    /// <summary>
    /// Ids the current sweep will release. Sweep leaves the list empty, so the three dictionaries,
    /// whose ids may coincide, can share it.
    /// </summary>
    [ProcessWide("The one window's uploads: there is one graphics context per process, and every world drawn in it shares it.")]
    private static readonly List<int> expired = new();
    [ProcessWide("The one window's frame count for its uploads' ages: one graphics context per process.")]
    private static long frame;

    public static int MeshCount => meshes.Count;
    public static int TextureCount => textures.Count;

    /// <summary>Once per drawn frame: counts frames and lets go of what was not used lately.</summary>
    public static void EndFrame()
    {
        frame++;
        // Sweeping only on every 60th frame means a copy goes at an age of 181 to 240 frames: one
        // last used at frame 60 is exactly 180 old at frame 240, stays, and is released at frame
        // 300.
        if (frame % 60 != 0) return;
        Sweep(meshes, static e => e.LastUsed, static e => Raylib.UnloadMesh(e.Gpu));
        Sweep(textures, static e => e.LastUsed, static e => Raylib.UnloadTexture(e.Gpu));
        Sweep(targets, static e => e.LastUsed, static e => Raylib.UnloadRenderTexture(e.Gpu));
    }

    private static void Sweep<T>(Dictionary<int, T> entries, Func<T, long> lastUsed, Action<T> release)
    {
        foreach (var (id, entry) in entries)
            if (frame - lastUsed(entry) > KeepFrames) expired.Add(id);
        foreach (var id in expired)
        {
            release(entries[id]);
            entries.Remove(id);
        }
        expired.Clear();
    }

    /// <summary>Releases everything, before the window closes.</summary>
    public static void Clear()
    {
        foreach (var e in meshes.Values) Raylib.UnloadMesh(e.Gpu);
        foreach (var e in textures.Values) Raylib.UnloadTexture(e.Gpu);
        foreach (var e in targets.Values) Raylib.UnloadRenderTexture(e.Gpu);
        // Emptying the dictionaries makes a later lookup upload afresh instead of returning a
        // handle that was just unloaded.
        meshes.Clear();
        textures.Clear();
        targets.Clear();
    }

    public static RlMesh MeshOf(EngineMesh mesh)
    {
        if (meshes.TryGetValue(mesh.Id, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version == mesh.Version) return entry.Gpu;
            // A new version may have other vertex and index counts, so the old buffers are freed
            // and the whole mesh is uploaded below into the same entry.
            Raylib.UnloadMesh(entry.Gpu);
        }
        else
        {
            entry = new MeshEntry { Source = mesh };
            meshes[mesh.Id] = entry;
        }
        entry.Gpu = Upload(mesh);
        entry.Version = mesh.Version;
        entry.LastUsed = frame;
        return entry.Gpu;
    }

    private static unsafe RlMesh Upload(EngineMesh source)
    {
        // The buffers are sized from these two counts, so normals and UVs may not outnumber the
        // vertices, nor indices exceed three per triangle, or the copying below throws.
        var mesh = new RlMesh(source.Vertices.Length, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocIndices();
        var vertices = mesh.VerticesAs<System.Numerics.Vector3>();
        var normals = mesh.NormalsAs<System.Numerics.Vector3>();
        var uvs = mesh.TexCoordsAs<System.Numerics.Vector2>();
        var indices = mesh.IndicesAs<ushort>();
        source.Vertices.CopyTo(vertices);
        source.Normals.CopyTo(normals);
        source.Uvs.CopyTo(uvs);
        // Raylib's mesh indices are 16 bits wide, so an index must be at most 65,535 to keep its
        // value.
        for (var i = 0; i < source.Indices.Length; i++) indices[i] = (ushort)source.Indices[i];
        // False asks for static buffers, since a changed mesh is uploaded anew. The call writes
        // the GPU ids into the struct, hence the ref.
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>The GPU texture of an engine texture, uploaded or updated as needed.</summary>
    public static unsafe Texture2D TextureOf(EngineTexture texture)
    {
        if (textures.TryGetValue(texture.Id, out var entry))
        {
            entry.LastUsed = frame;
            if (entry.Version != texture.Version)
            {
                // Overwrites the texture in place at the size it was created with, so a new
                // version must keep the same width and height.
                Raylib.UpdateTexture(entry.Gpu, texture.Pixels);
                entry.Version = texture.Version;
            }
        }
        else
        {
            Texture2D gpu;
            // The pixels stay pinned just for the upload, which copies them to the GPU. The image
            // borrows managed memory, so it must not go to UnloadImage.
            fixed (byte* pixels = texture.Pixels)
            {
                var image = new Image { Data = pixels, Width = texture.Width, Height = texture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                gpu = Raylib.LoadTextureFromImage(image);
            }
            // Smooth starts as the opposite of the wanted value so that the check below runs for a
            // new texture: a smooth one is stored as false, differs, gets its filter and clamping,
            // and becomes true.
            entry = new TextureEntry { Source = texture, Gpu = gpu, Version = texture.Version, LastUsed = frame, Smooth = !texture.Smooth };
            textures[texture.Id] = entry;
        }
        if (entry.Smooth != texture.Smooth)
        {
            Raylib.SetTextureFilter(entry.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            Raylib.SetTextureWrap(entry.Gpu, TextureWrap.Clamp);
            entry.Smooth = texture.Smooth;
        }
        return entry.Gpu;
    }

    /// <summary>The render texture of a camera's target, made on first use.</summary>
    public static RenderTexture2D TargetOf(RenderTarget target)
    {
        if (!targets.TryGetValue(target.Id, out var entry))
        {
            entry = new TargetEntry { Gpu = Raylib.LoadRenderTexture(target.Width, target.Height) };
            Raylib.SetTextureFilter(entry.Gpu.Texture, TextureFilter.Bilinear);
            targets[target.Id] = entry;
        }
        entry.LastUsed = frame;
        return entry.Gpu;
    }

    /// <summary>
    /// The picture a camera drew into <paramref name="target"/> this frame, for a 3D view widget.
    /// Render textures are stored bottom row first: draw it with a negative source height.
    /// </summary>
    public static bool TryGetTargetTexture(RenderTarget target, out Texture2D texture)
    {
        // Never creates a target: false means TargetOf has not made one or it was released since.
        // A lookup counts as use, so a picture still on show is kept even when no camera redraws
        // it.
        if (targets.TryGetValue(target.Id, out var entry))
        {
            entry.LastUsed = frame;
            texture = entry.Gpu.Texture;
            return true;
        }
        texture = default;
        return false;
    }
}
