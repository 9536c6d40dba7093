using System.Numerics;
using Dunerush.Platform;
using Raylib_cs;
using EngineColor = Dunerush.Platform.Color;

namespace Dunerush.Desktop;

/// <summary>
/// Draws what a camera sees: the sky, then opaque renderers batched by mesh and texture (small
/// meshes merged on the CPU, larger ones instanced), round shadows, see-through renderers from far to near, and particles as
/// camera-facing squares. Only renderers that the visibility pass found in the camera's view
/// (and nearer than the end of the fog) are drawn. Renderers that show through (see
/// <see cref="MeshRenderer.ShowThrough"/>) come after the rest of the opaque world: first their flat
/// silhouette over everything, then themselves with the depth test, which leaves the silhouette only
/// where something stood in front.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    private sealed class Batch
    {
        public Dunerush.Platform.Mesh Mesh = null!;
        public Dunerush.Platform.Texture? Texture;
        public EngineColor Through;
        public float[] Data = new float[8 * LitShader.Stride];
        public int Count;
        public long LastUsed;
        public readonly LitShader.Instances Buffer = new();
        public readonly MergedCopies Merged = new();
    }

    private readonly LitShader lit = new();
    private readonly Dunerush.Platform.Texture softDot = SoftDot();
    // Colour goes with each copy, so only the mesh, the texture and a show-through colour split batches.
    private readonly record struct BatchKey(int Mesh, int Texture, EngineColor Through);

    private readonly Dictionary<BatchKey, Batch> batches = new();
    private readonly List<Batch> drawn = new();
    private readonly List<Batch> drawnThrough = new();
    private readonly List<BatchKey> stale = new();
    // Batches whose mesh left the view for good: their GPU parts are let go, their arrays kept for the next mesh.
    private readonly Stack<Batch> spareBatches = new();
    private readonly List<(float Distance, MeshRenderer Renderer, Dunerush.Platform.Mesh Mesh)> seeThrough = new();
    private readonly float[] single = new float[LitShader.Stride];
    private readonly List<LitShader.Instances> singleBuffers = new();
    private long frame;

    /// <summary>Mesh draw calls issued by the last view, for the benchmark's report.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Every enabled camera with a target draws into its picture.</summary>
    public void DrawTargets(World world)
    {
        var visibility = world.FindSystem<VisibilitySystem>();
        if (visibility is null) return;
        foreach (var camera in visibility.CountedCameras)
        {
            // The shared pattern gives target its value for the lines below, so cameras without a
            // target are skipped here.
            if (camera.Target is not { } target || !camera.Alive()) continue;
            Raylib.BeginTextureMode(GpuCache.TargetOf(target));
            DrawView(world, camera, target.Width, target.Height, Vector2.Zero);
            Raylib.EndTextureMode();
        }
    }

    /// <summary>The active camera's view over the whole window, shifted by <paramref name="shake"/> (camera units, for vibration).</summary>
    public void DrawMain(World world, int width, int height, Vector2 shake)
    {
        var camera = world.FindSystem<VisibilitySystem>()?.ActiveCamera;
        if (camera is null)
        {
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            return;
        }
        DrawView(world, camera, width, height, shake);
    }

    private void DrawView(World world, Camera camera, int width, int height, Vector2 shake)
    {
        // Raised before any batch is touched. The first view is number 1, so a new batch, whose
        // LastUsed is 0, is seen as not yet used in this view.
        frame++;
        DrawCalls = 0;
        var lighting = world.FindSystem<SceneLighting>() ?? Defaults;
        DrawBackground(camera, width, height);

        var rotation = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // Shake moves the eye along the camera's own right and up axes, so the picture shifts the
        // same way wherever the camera points.
        var eye = camera.Transform.Position + right * shake.X + up * shake.Y;
        // The view matrix is the inverse of the camera's placement, rotation first and then
        // translation in row-vector order. Such a matrix can be inverted, so the result flag is
        // dropped.
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(eye), out var view);

        // The engine's projection is left-handed with depth 0..1; OpenGL clips depth at −1..1.
        var toGlDepth = Matrix4x4.Identity;
        // With row vectors this makes depth 2z − w, which after the divide is 2d − 1: 0 becomes
        // −1, 0.5 becomes 0 and 1 stays 1.
        toGlDepth.M33 = 2f;
        toGlDepth.M43 = -1f;
        var projection = camera.ProjectionMatrix * toGlDepth;

        // The camera given here has no effect on the picture, as the next two calls replace both
        // matrices. The call is needed for the depth test it turns on and for the matrix state
        // that EndMode3D puts back.
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
        // System.Numerics matrices are in row-vector order and raylib's are the transpose. These
        // two serve the quads of the shadow and particle passes; the lit shader gets its own
        // combined matrix from lit.Begin.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        // Front faces wind clockwise in the left-handed world, so on screen they are what GL calls back faces.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
        // Fog uses the horizon colour, which a sky background is cleared to, so distant things
        // fade into it.
        lit.Begin(lighting, camera.SkyHorizon, eye, view * projection);

        var visibility = world.FindSystem<VisibilitySystem>();
        if (visibility is not null)
        {
            // Opaque meshes go first because they write the depth that the later passes are tested
            // against, and because this call fills seeThrough for DrawSeeThrough.
            DrawOpaque(visibility, camera, eye, lighting.FogEnd, height);
            DrawShadows(visibility, camera, lighting);
            DrawSeeThrough(camera, eye);
            DrawParticles(visibility, right, up);
        }

        // Queued quads must go out while this view's matrices and culling still hold. After that
        // the usual back-face culling returns for whatever is drawn next.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(1);
        Raylib.EndMode3D();
        SweepBatches();
    }

    [ProcessWide("The scene's default light: a fixed value, never written.")]
    private static readonly SceneLighting Defaults = new();

    /// <summary>White throughout with alpha falling off from the middle, so tinting gives clean edges.</summary>
    private static Dunerush.Platform.Texture SoftDot()
    {
        const int size = 64;
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2f - 1f;
                var dy = (y + 0.5f) / size * 2f - 1f;
                var fall = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                var i = (y * size + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)(255f * fall * fall * (3f - 2f * fall));
            }
        return new Dunerush.Platform.Texture("Soft dot", size, size, pixels);
    }

    private static void DrawBackground(Camera camera, int width, int height)
    {
        if (camera.Background == CameraBackground.Solid)
        {
            Raylib.ClearBackground(LitShader.ToRaylib(camera.SolidColor));
            return;
        }
        var horizon = LitShader.ToRaylib(camera.SkyHorizon);
        Raylib.ClearBackground(horizon);
        // The gradient ends where the level horizon crosses the picture, wherever the camera looks.
        var forward = camera.Transform.Forward;
        var level = new Vector3(forward.X, 0f, forward.Z);
        // Looking almost straight up or down leaves no level direction to normalise. Up then fills
        // the whole height with the gradient, and down leaves the plain horizon colour.
        var horizonY = level.LengthSquared() < 1e-4f
            ? (forward.Y > 0f ? height : 0f)
            : camera.WorldToViewport(camera.Transform.Position + Vector3.Normalize(level) * 1000f).Y * height;
        if (horizonY > 1f) Raylib.DrawRectangleGradientV(0, 0, width, (int)horizonY, LitShader.ToRaylib(camera.SkyTop), horizon);
    }

    /// <summary>Renderers smaller than this on screen (radius, pixels) are drawn with their mesh's coarse version.</summary>
    private const float CoarseBelowPixels = 40f;

    /// <summary>
    /// Approximate radius on screen. At 720 pixels high and a 60° field of view, pixelsPerUnit is
    /// about 624, so a radius of 1 covers about 31 pixels at distance 20 (coarse) and 62 at
    /// distance 10 (full). The floor of 0.01 avoids dividing by zero when the eye is at the centre.
    /// </summary>
    private static float Pixels(in Bounds bounds, Vector3 eye, float pixelsPerUnit) =>
        bounds.Extents.Length() / MathF.Max(Vector3.Distance(eye, bounds.Center), 0.01f) * pixelsPerUnit;

    private void DrawOpaque(VisibilitySystem visibility, Camera camera, Vector3 eye, float fogEnd, int height)
    {
        // Screen pixels of something one unit across at one unit away.
        var pixelsPerUnit = height * 0.5f / MathF.Tan(Math.Clamp(camera.FieldOfView, 1f, 179f) * MathF.PI / 360f);
        drawn.Clear();
        drawnThrough.Clear();
        seeThrough.Clear();
        var fogSquared = fogEnd * fogEnd;
        foreach (var renderer in visibility.SeenBy(camera))
        {
            if (renderer.Mesh is not { } mesh) continue;
            var bounds = renderer.WorldBounds;
            var nearest = Vector3.Clamp(eye, bounds.Min, bounds.Max);
            var distanceSquared = Vector3.DistanceSquared(eye, nearest);
            if (distanceSquared > fogSquared) continue;
            var material = renderer.SharedMaterial;
            if (mesh.Coarse is { } coarse && Pixels(bounds, eye, pixelsPerUnit) < CoarseBelowPixels) mesh = coarse;
            if (material.Transparent)
            {
                seeThrough.Add((Vector3.DistanceSquared(eye, bounds.Center), renderer, mesh));
                continue;
            }
            var texture = material.MainTexture;
            // A clear show-through colour would draw nothing: such a renderer is batched as any other.
            var through = renderer.ShowThrough is { A: > 0f } shown ? shown : default;
            var key = new BatchKey(mesh.Id, texture?.Id ?? 0, through);
            if (!batches.TryGetValue(key, out var batch))
            {
                batch = spareBatches.TryPop(out var spare) ? spare : new Batch();
                batch.Mesh = mesh;
                batch.Texture = texture;
                batch.Through = through;
                batches[key] = batch;
            }
            if (batch.LastUsed != frame)
            {
                batch.LastUsed = frame;
                batch.Count = 0;
                (through == default ? drawn : drawnThrough).Add(batch);
            }
            if ((batch.Count + 1) * LitShader.Stride > batch.Data.Length) Array.Resize(ref batch.Data, batch.Data.Length * 2);
            LitShader.Put(batch.Data, batch.Count++, renderer.Transform.WorldMatrix, material.Color);
        }
        foreach (var batch in drawn) Draw(batch);
        if (drawnThrough.Count == 0) return;
        // The silhouette writes no depth, so what stands in front of it hides the renderer itself
        // drawn next, and there only the silhouette stays.
        Rlgl.DisableDepthTest();
        foreach (var batch in drawnThrough)
        {
            lit.Flat(batch.Through);
            Draw(batch);
        }
        lit.Flat(null);
        Rlgl.EnableDepthTest();
        foreach (var batch in drawnThrough) Draw(batch);
    }

    private void Draw(Batch batch)
    {
        if (batch.Mesh.Vertices.Length <= MergedCopies.MaxVertices) batch.Merged.Draw(lit, batch.Mesh, TextureOf(batch.Texture), batch.Data, batch.Count);
        else lit.Draw(GpuCache.MeshOf(batch.Mesh), TextureOf(batch.Texture), batch.Buffer, batch.Data, batch.Count);
        DrawCalls++;
    }

    private Texture2D TextureOf(Dunerush.Platform.Texture? texture) => texture is not null ? GpuCache.TextureOf(texture) : lit.White;

    private void DrawShadows(VisibilitySystem visibility, Camera camera, SceneLighting lighting)
    {
        // Lifted slightly so the shadow does not flicker against ground at the same height.
        var ground = lighting.ShadowGroundY + 0.02f;
        var started = false;
        foreach (var renderer in visibility.SeenBy(camera))
        {
            if (!renderer.CastsShadow) continue;
            var bounds = renderer.WorldBounds;
            var height = bounds.Min.Y - lighting.ShadowGroundY;
            // Fades out as the object rises, and lies on the ground only under what stands above it.
            var strength = lighting.ShadowStrength * Math.Clamp(1f - height / 6f, 0f, 1f);
            if (strength <= 0.01f || height < -0.5f) continue;
            if (!started)
            {
                // State changes wait for the first shadow, so a view without any skips them.
                // Queued quads are drawn with the state in force at the flush, hence a flush
                // before the changes and another before they are undone.
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableDepthMask();
                Rlgl.DisableBackfaceCulling();
                Rlgl.SetTexture(GpuCache.TextureOf(softDot).Id);
                Rlgl.Begin(DrawMode.Quads);
                started = true;
            }
            var c = bounds.Center;
            var radius = MathF.Max(bounds.Extents.X, bounds.Extents.Z) * 1.25f;
            // May flush a full batch, so it has to come before a quad's first vertex and not
            // between its corners.
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(0, 0, 0, (byte)(strength * 255f));
            Quad(new Vector3(c.X - radius, ground, c.Z - radius), new Vector3(c.X + radius, ground, c.Z - radius),
                 new Vector3(c.X + radius, ground, c.Z + radius), new Vector3(c.X - radius, ground, c.Z + radius));
        }
        if (!started) return;
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawSeeThrough(Camera camera, Vector3 eye)
    {
        if (seeThrough.Count == 0) return;
        // Descending order, so nearer surfaces blend over farther ones.
        seeThrough.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        // Still tested against opaque depth, but writing none, so one see-through surface cannot
        // hide another.
        Rlgl.DisableDepthMask();
        for (var i = 0; i < seeThrough.Count; i++)
        {
            var (_, renderer, mesh) = seeThrough[i];
            if (i == singleBuffers.Count) singleBuffers.Add(new LitShader.Instances());
            var material = renderer.SharedMaterial;
            // The one array can be refilled for each renderer because lit.Draw uploads it to the
            // GPU before returning.
            LitShader.Put(single, 0, renderer.Transform.WorldMatrix, material.Color);
            lit.Draw(GpuCache.MeshOf(mesh), TextureOf(material.MainTexture), singleBuffers[i], single, 1);
            DrawCalls++;
        }
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(VisibilitySystem visibility, Vector3 right, Vector3 up)
    {
        var any = false;
        // See-through ones first, then the glowing ones, so the blend mode changes once.
        for (var pass = 0; pass < 2; pass++)
            foreach (var emitter in visibility.LiveEmitters)
            {
                if (emitter.Additive != (pass == 1) || emitter.ParticleCount == 0 || !emitter.Object.IsEnabledInTree || !emitter.Object.IsAlive) continue;
                if (!any)
                {
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Rlgl.DisableBackfaceCulling();
                    any = true;
                }
                Raylib.BeginBlendMode(emitter.Additive ? BlendMode.Additive : BlendMode.Alpha);
                Rlgl.SetTexture(emitter.Texture is { } texture ? GpuCache.TextureOf(texture).Id : GpuCache.TextureOf(softDot).Id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (ref readonly var p in emitter.Particles)
                {
                    var half = emitter.SizeOf(p) * 0.5f;
                    var (r, g, b, a) = emitter.ColorOf(p).ToBytes();
                    var x = right * half;
                    var y = up * half;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Color4ub(r, g, b, a);
                    Quad(p.Position - x - y, p.Position + x - y, p.Position + x + y, p.Position - x + y);
                }
                Rlgl.End();
            }
        if (!any) return;
        Raylib.EndBlendMode();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Takes corners in the order lower left, lower right, upper right, upper left as the texture
    /// sees them, with v = 0 at the top. Call it between Begin with Quads and End, with colour and
    /// texture already set.
    /// </summary>
    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    private void SweepBatches()
    {
        // Meshes and outfit textures come and go; so do their batches.
        if (frame % 300 != 0) return;
        foreach (var (key, batch) in batches)
            if (frame - batch.LastUsed > 300) stale.Add(key);
        foreach (var key in stale)
        {
            var batch = batches[key];
            LitShader.Release(batch.Buffer);
            batch.Merged.Dispose();
            batch.Mesh = null!;
            batch.Texture = null;
            batch.Through = default;
            batch.Count = 0;
            batches.Remove(key);
            spareBatches.Push(batch);
        }
        stale.Clear();
    }

    /// <summary>
    /// Spare batches need no visit, since SweepBatches frees their GPU memory before pushing them.
    /// </summary>
    public void Dispose()
    {
        foreach (var batch in batches.Values)
        {
            LitShader.Release(batch.Buffer);
            batch.Merged.Dispose();
        }
        foreach (var buffer in singleBuffers) LitShader.Release(buffer);
        lit.Dispose();
    }
}
