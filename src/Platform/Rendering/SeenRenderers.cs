namespace Dunerush.Platform;

/// <summary>
/// The renderers one camera saw in the last visibility pass, in creation order, for a drawer to
/// walk without copying: <c>foreach (var renderer in visibility.SeenBy(camera))</c>.
/// </summary>
public readonly struct SeenRenderers
{
    private readonly List<MeshRenderer?> renderers;
    private readonly Camera camera;

    internal SeenRenderers(List<MeshRenderer?> renderers, Camera camera)
    {
        this.renderers = renderers;
        this.camera = camera;
    }

    public Enumerator GetEnumerator() => new(renderers, camera);

    public struct Enumerator
    {
        private readonly List<MeshRenderer?> renderers;
        private readonly Camera camera;
        private int index;

        internal Enumerator(List<MeshRenderer?> renderers, Camera camera)
        {
            this.renderers = renderers;
            this.camera = camera;
            index = -1;
            Current = null!;
        }

        public MeshRenderer Current { get; private set; }

        public bool MoveNext()
        {
            // Released renderers leave a null slot until the next pass.
            while (++index < renderers.Count)
                if (renderers[index] is { } renderer && VisibilitySystem.Sees(camera, renderer))
                {
                    Current = renderer;
                    return true;
                }
            return false;
        }
    }
}
