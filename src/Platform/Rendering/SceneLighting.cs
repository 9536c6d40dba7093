using System.Numerics;

namespace Dunerush.Platform;

/// <summary>The world's light, fog and ground shadows, as the window's shader uses them.</summary>
public sealed class SceneLighting : WorldSystem
{
    private Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.35f, -1f, 0.45f));

    /// <summary>The live world's lighting.</summary>
    public static SceneLighting Current => World.Current.System<SceneLighting>();

    /// <summary>The direction the sunlight travels (pointing away from the sun).</summary>
    public Vector3 SunDirection
    {
        get => sunDirection;
        set => sunDirection = value.LengthSquared() > 0f ? Vector3.Normalize(value) : throw new ArgumentException("The sun needs a direction.", nameof(value));
    }

    public Color SunColor { get; set; } = new(0.72f, 0.69f, 0.62f);
    public Color Ambient { get; set; } = new(0.4f, 0.43f, 0.5f);

    /// <summary>Fog starts at this distance from the camera and hides everything past <see cref="FogEnd"/>, in the camera's horizon colour.</summary>
    public float FogStart { get; set; } = 40f;
    public float FogEnd { get; set; } = 140f;

    /// <summary>Height of the ground that round shadows lie on.</summary>
    public float ShadowGroundY { get; set; }

    /// <summary>Darkness of a round shadow's centre, 0 to 1.</summary>
    public float ShadowStrength { get; set; } = 0.45f;
}
