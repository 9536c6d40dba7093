using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>Shows, every frame, a fresh copy of another object's mesh on this object.</summary>
public sealed class meshSync : Component
{
    public MeshRenderer? splineMesh;
    private MeshRenderer? thisMeshFilter;
    public MeshRenderer? thisMeshRenderer;

    // The copy's arrays are refilled in place each frame, so following the source costs no garbage.
    private Mesh? copy;

    internal Mesh? Shown => copy;

    protected override void OnStart()
    {
        // The engine's mesh holder has one mesh, shared and shown alike, so both lines name it.
        World.Log.Write(splineMesh?.Mesh?.ToString() ?? "null");
        World.Log.Write(splineMesh?.Mesh?.ToString() ?? "null");
        thisMeshFilter = Object.Get<MeshRenderer>();
        ShowCopy();
    }

    protected override void OnUpdate() => ShowCopy();

    private void ShowCopy()
    {
        var source = splineMesh?.Mesh;
        if (source is null || thisMeshFilter is null) return;
        if (copy is null || copy.Vertices.Length != source.Vertices.Length || copy.Indices.Length != source.Indices.Length)
        {
            copy = source.Copy(source.Name + " (copy)");
        }
        else
        {
            source.Vertices.CopyTo(copy.Vertices, 0);
            source.Normals.CopyTo(copy.Normals, 0);
            source.Uvs.CopyTo(copy.Uvs, 0);
            source.Indices.CopyTo(copy.Indices, 0);
            copy.SetData(copy.Vertices, copy.Indices, copy.Normals, copy.Uvs);
        }
        thisMeshFilter.Mesh = copy;
    }
}
