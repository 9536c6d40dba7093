using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Gameplay.Figure;

namespace Dunerush.Gameplay;

/// <summary>
/// The store's preview: one figure per character, built like the player's runner, dancing with the
/// podium's dances, and a camera that draws them into a picture for the store's 3D view. The rig
/// stands far off to the side of the track, where no race camera looks.
/// </summary>
public static class ScreensPreview
{
    public static readonly Vector3 Place = new(5000f, -500f, 0f);
    public const int PictureWidth = 600;
    public const int PictureHeight = 350;

    /// <summary>The store's character tiles: a square picture each, of a figure of its own standing well beside the preview's.</summary>
    public const int TilePicture = 160;
    private static readonly Vector3 TilePlace = Place + new Vector3(40f, 0f, 0f);
    private const float TileSpacing = 20f;

    // The player's runner's look, so the figure in the store is the one that races.
    [ProcessWide("A shared material of the store's preview figure, made once; renderers copy it before they change it.")]
    private static readonly Material skin = new("Preview skin", Color.FromBytes(241, 194, 150));
    [ProcessWide("A shared material of the store's preview figure, made once; renderers copy it before they change it.")]
    private static readonly Material hair = new("Preview hair", Color.FromBytes(70, 42, 24));
    [ProcessWide("A shared material of the store's preview figure, made once; renderers copy it before they change it.")]
    private static readonly Material shorts = new("Preview shorts", Color.FromBytes(30, 60, 110));
    [ProcessWide("A shared material of the store's preview figure, made once; renderers copy it before they change it.")]
    private static readonly Material shoes = new("Preview shoes", Color.FromBytes(250, 250, 250));
    [ProcessWide("A shared material of the store's preview figure, made once; renderers copy it before they change it.")]
    private static readonly Material eye = new("Preview eye", Color.FromBytes(25, 25, 30));
    [ProcessWide("The preview figure's fixed look, never written.")]
    private static readonly Figure.Look look = new(skin, hair, shorts, shoes, eye);

    /// <summary>Builds the rig under <paramref name="parent"/>; returns the characters' parent (child k − 1 is character k) and the camera.</summary>
    public static (SceneObject Characters, Camera Camera) Build(Transform parent, int characterCount)
    {
        var rig = SceneObject.Create("PreviewRig", parent);
        rig.Transform.Position = Place;
        var characters = SceneObject.Create("CharacterParent", rig.Transform);
        for (var k = 1; k <= characterCount; k++) BuildCharacter(characters.Transform, $"Character{k}");

        var cameraObj = SceneObject.Create("PreviewCamera", rig.Transform);
        cameraObj.Transform.LocalPosition = new Vector3(0f, 1.1f, -4.9f);
        cameraObj.Transform.LocalEulerAngles = new Vector3(2f, 0f, 0f);
        var camera = cameraObj.Add<Camera>();
        camera.FieldOfView = 30f;
        camera.Near = 0.5f;
        camera.Far = 30f;
        camera.Background = CameraBackground.Solid;
        camera.SolidColor = Color.Clear;
        camera.Target = new RenderTarget("Store preview", PictureWidth, PictureHeight);
        return (characters, camera);
    }

    /// <summary>
    /// One figure per character for the store's character tiles, built as the preview's are, each
    /// with a camera on its head and shirt drawing a small square picture. The rig lives under
    /// <paramref name="parent"/>, so its cameras draw only while that is shown.
    /// </summary>
    public static (SceneObject Figure, Camera Camera)[] BuildTiles(Transform parent, int characterCount)
    {
        var rig = SceneObject.Create("TileRig", parent);
        rig.Transform.Position = TilePlace;
        var tiles = new (SceneObject, Camera)[characterCount];
        for (var k = 1; k <= characterCount; k++)
        {
            var spot = SceneObject.Create($"Tile{k}", rig.Transform);
            spot.Transform.LocalPosition = new Vector3((k - 1) * TileSpacing, 0f, 0f);
            var figure = BuildCharacter(spot.Transform, $"Character{k}");
            figure.SetEnabled(true);
            var cameraObj = SceneObject.Create("TileCamera", spot.Transform);
            cameraObj.Transform.LocalPosition = new Vector3(0f, 1.42f, -2.35f);
            var camera = cameraObj.Add<Camera>();
            camera.FieldOfView = 30f;
            camera.Near = 0.5f;
            camera.Far = 10f;
            camera.Background = CameraBackground.Solid;
            camera.SolidColor = Color.Clear;
            camera.Target = new RenderTarget($"Store tile {k}", TilePicture, TilePicture);
            tiles[k - 1] = (figure, camera);
        }
        return tiles;
    }

    /// <summary>
    /// A figure whose limbs sit on their joints, facing the camera. Its child "Stick_Man" carries
    /// the outfit material, which the torso and sleeves share, so the store dresses the whole shirt
    /// by setting that one material's texture.
    /// </summary>
    private static SceneObject BuildCharacter(Transform parent, string name)
    {
        var root = SceneObject.Create(name, parent);
        root.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
        var t = root.Transform;
        var outfit = new Material(name + " outfit", Color.White);
        // Inside the chest, where no dance move shows it.
        Part(t, "Stick_Man", Mesh.Cylinder, outfit, new Vector3(0f, 1.25f, 0f), new Vector3(0.36f, 0.05f, 0.22f));

        global::Dunerush.Gameplay.Figure.Build(t, 0f, look, outfit);
        root.Add<AnimationController>().Motions = RaceScene.PodiumMotions;
        root.SetEnabled(false);
        return root;
    }
}
