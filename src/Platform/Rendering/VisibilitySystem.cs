namespace Dunerush.Platform;

/// <summary>
/// Works out, after every late update (window or headless alike), which renderers each enabled
/// camera sees, by their world bounds against the camera's view. A renderer that was seen by at
/// least one camera and now is seen by none calls <see cref="Component.OnLeftAllViews"/> on the
/// enabled components of its object (or of its <see cref="MeshRenderer.ViewOwner"/>), once per such change. A renderer never seen is never reported;
/// a disabled renderer, or one on an inactive object, counts as seen by none.
/// </summary>
public sealed class VisibilitySystem : WorldSystem
{
    /// <summary>At most this many cameras count in one frame (one bit each in a renderer's seen-by mask).</summary>
    public const int MaxCameras = 64;

    private readonly List<MeshRenderer?> renderers = new();
    private readonly List<Camera?> cameras = new();
    private readonly List<ParticleEmitter?> emitters = new();
    private readonly List<MeshRenderer> left = new();
    private Frustum[] frusta = new Frustum[4];
    private Camera[] counted = new Camera[4];
    private int countedCount;
    private bool compactNeeded;

    /// <summary>The cameras counted in the last pass, in creation order.</summary>
    public ReadOnlySpan<Camera> CountedCameras => counted.AsSpan(0, countedCount);

    /// <summary>Every registered renderer, in creation order; released ones are null until the next pass.</summary>
    internal List<MeshRenderer?> Renderers => renderers;

    /// <summary>The camera the window shows: the enabled camera without a target of the highest priority (the first made on a tie).</summary>
    public Camera? ActiveCamera
    {
        get
        {
            Camera? best = null;
            foreach (var camera in cameras)
                if (camera is not null && camera.Target is null && camera.IsRunning && (best is null || camera.Priority > best.Priority))
                    best = camera;
            return best;
        }
    }

    internal void Register(MeshRenderer renderer) => renderers.Add(renderer);

    internal void Register(Camera camera) => cameras.Add(camera);

    internal void Register(ParticleEmitter emitter) => emitters.Add(emitter);

    /// <summary>Every registered particle emitter, in creation order; released ones are null until the next pass.</summary>
    internal List<ParticleEmitter?> Emitters => emitters;

    protected internal override void ComponentReleased(Component component)
    {
        if (component is MeshRenderer renderer) Forget(renderers, renderer);
        else if (component is Camera camera) Forget(cameras, camera);
        else if (component is ParticleEmitter emitter) Forget(emitters, emitter);
    }

    private void Forget<T>(List<T?> list, T item) where T : class
    {
        var index = list.IndexOf(item);
        if (index < 0) return;
        list[index] = null;
        compactNeeded = true;
    }

    protected internal override void AfterLateUpdate()
    {
        if (compactNeeded)
        {
            compactNeeded = false;
            renderers.RemoveAll(static r => r is null);
            cameras.RemoveAll(static c => c is null);
            emitters.RemoveAll(static e => e is null);
        }

        // A camera left out of this pass must not linger in the array: a destroyed one would keep its whole scene alive.
        Array.Clear(counted, 0, countedCount);
        countedCount = 0;
        foreach (var camera in cameras)
        {
            if (camera is null) continue;
            camera.Slot = -1;
            if (!camera.IsRunning || countedCount == MaxCameras) continue;
            if (countedCount == frusta.Length)
            {
                Array.Resize(ref frusta, countedCount * 2);
                Array.Resize(ref counted, countedCount * 2);
            }
            camera.Slot = countedCount;
            counted[countedCount] = camera;
            frusta[countedCount] = Frustum.Of(camera);
            countedCount++;
        }

        // Renderers made by a report below are looked at from the next pass on.
        var count = renderers.Count;
        for (var i = 0; i < count; i++)
        {
            var renderer = renderers[i];
            if (renderer is null) continue;
            ulong seen = 0;
            if (renderer.Mesh is not null && renderer.IsRunning)
            {
                var bounds = renderer.WorldBounds;
                for (var k = 0; k < countedCount; k++)
                    if (frusta[k].Intersects(bounds)) seen |= 1UL << k;
            }
            if (renderer.SeenBy != 0 && seen == 0) left.Add(renderer);
            renderer.SeenBy = seen;
        }

        for (var i = 0; i < left.Count; i++)
        {
            var renderer = left[i];
            var owner = renderer.ViewOwner ?? renderer.Object;
            if (!renderer.Object.IsAlive || !owner.IsAlive) continue;
            var components = owner.Components;
            for (var j = 0; j < components.Count; j++)
            {
                var component = components[j];
                if (component.IsRunning) component.OnLeftAllViews();
            }
        }
        left.Clear();
    }

    /// <summary>The renderers <paramref name="camera"/> saw in the last pass, in creation order (none if it was not counted).</summary>
    public SeenRenderers SeenBy(Camera camera) => new(renderers, camera);

    /// <summary>Every particle emitter not yet let go, in creation order, seen or not: particles are drawn wherever they fly.</summary>
    public LiveEmitters LiveEmitters => new(emitters);

    /// <summary>Whether a camera counted in the last pass saw the renderer.</summary>
    public static bool Sees(Camera camera, MeshRenderer renderer) => camera.Slot >= 0 && (renderer.SeenBy & (1UL << camera.Slot)) != 0;
}
