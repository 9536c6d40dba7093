using System.Numerics;

namespace Dunerush.Platform;

/// <summary>
/// A view into the world from its object's transform, looking along the object's +z with +y up.
/// The window shows the active camera (<see cref="VisibilitySystem.ActiveCamera"/>); a camera with a <see cref="Target"/>
/// draws into that picture instead. Every enabled camera counts for visibility.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view, degrees.</summary>
    public float FieldOfView { get; set; } = 60f;
    public float Near { get; set; } = 0.3f;
    public float Far { get; set; } = 400f;

    /// <summary>Of the enabled cameras without a target, the one with the highest priority is shown.</summary>
    public int Priority { get; set; }

    public CameraBackground Background { get; set; } = CameraBackground.Sky;
    public Color SkyTop { get; set; } = new(0.33f, 0.58f, 0.92f);

    /// <summary>The sky at the horizon; distant things fade into it (fog).</summary>
    public Color SkyHorizon { get; set; } = new(0.78f, 0.88f, 0.97f);
    public Color SolidColor { get; set; } = Color.Black;

    /// <summary>Draw into this picture rather than the window.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>Index among this frame's enabled cameras, for the renderers' seen-by bits; −1 when not counted.</summary>
    internal int Slot = -1;

    /// <summary>Width over height of what this camera draws into.</summary>
    public float Aspect
    {
        get
        {
            if (Target is { } target) return target.Width / (float)target.Height;
            var world = Object.World;
            return world.ScreenHeight > 0 ? world.ScreenWidth / (float)world.ScreenHeight : 1f;
        }
    }

    /// <summary>World to camera axes (camera looks along +z, +x right, +y up), ignoring scale.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var pose = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(pose, out var view);
            return view;
        }
    }

    /// <summary>Camera axes to clip space, depth from 0 at <see cref="Near"/> to 1 at <see cref="Far"/>.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var near = MathF.Max(Near, 1e-3f);
            var far = MathF.Max(Far, near + 1e-3f);
            var fov = Math.Clamp(FieldOfView, 1f, 179f) * MathF.PI / 180f;
            return Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(fov, Aspect, near, far);
        }
    }

    /// <summary>A world point on this camera's picture: x and y from 0 to 1 (origin top left), z the distance along the view; z ≤ 0 is behind.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix);
        if (clip.W <= 1e-6f) return new Vector3(0.5f, 0.5f, clip.W);
        return new Vector3((clip.X / clip.W + 1f) * 0.5f, (1f - clip.Y / clip.W) * 0.5f, clip.W);
    }

    protected internal override void OnCreate() => Object.World.System<VisibilitySystem>().Register(this);
}
