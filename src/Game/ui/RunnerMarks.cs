using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Keeps the player's runner the player's own: while the race camera shows the race, a tag with
/// the player's name floats over the runner's head (the ring at its feet and its silhouette
/// through whatever hides it are the runner's, see <see cref="Dress"/>); once the podium camera
/// shows the stands, each stand carries the name of the runner on it. The tags sit on a canvas of
/// their own under every screen, placed each frame after the cameras have moved.
/// </summary>
public class RunnerMarks : Component
{
    /// <summary>
    /// The colour the player's runner shows through what hides it: the player's own colour, a
    /// little lighter than the ring so the two read apart, and solid, so the runner's overlapping
    /// parts make one even shape.
    /// </summary>
    public static readonly Color Through = Color.Lerp(ScreensKit.Sunset, Color.White, 0.3f);

    /// <summary>How far above the runner's feet the tip of its tag points: over the head and the crown.</summary>
    public const float TagHeight = 2.55f;

    // At or above the game's smallest text, whose capitals stand 11 px tall in a 388 × 691 window.
    public const float NameSize = 56f;
    public const float StandNameSize = 54f;

    public SceneObject player = null!;
    public Camera raceCamera = null!;
    public Camera podiumCamera = null!;

    /// <summary>The stands' blocks, the winner's first, as the podium's places are.</summary>
    public MeshRenderer[] stands = [];

    public UiCanvas canvas = null!;
    public UiRect tag = null!;
    public UiText tagName = null!;

    /// <summary>One name plate per stand: its back and its text.</summary>
    public UiRect[] standPlates = [];
    public UiImage[] standBacks = [];
    public UiText[] standNames = [];

    private const float TagPad = 34f;
    private const float TagHigh = 90f;
    private const float PointerHigh = 22f;
    private const float PlatePad = 18f;
    private const float PlateHigh = 72f;

    /// <summary>Gives every opaque part of the player's runner, its ring among them, its silhouette.</summary>
    public static void Dress(SceneObject runner)
    {
        foreach (var renderer in runner.GetAllInChildren<MeshRenderer>())
            if (!renderer.SharedMaterial.Transparent) renderer.ShowThrough = Through;
    }

    protected override void OnLateUpdate()
    {
        PlaceTag();
        PlacePlates();
    }

    private void PlaceTag()
    {
        var shown = player.IsEnabledInTree && raceCamera.Object.IsEnabledInTree;
        Vector2 tip = default;
        if (shown)
        {
            var feet = player.Transform.Position - new Vector3(0f, RunnerTemplate.FootDepth, 0f);
            shown = OnScreen(raceCamera, feet + new Vector3(0f, TagHeight, 0f), out tip);
        }
        tag.Object.SetEnabled(shown);
        if (!shown) return;
        var name = GameManager.instance?.playerNames[0] ?? player.Name;
        if (!ReferenceEquals(tagName.Text, name)) tagName.Text = name;
        var width = TextWidth(name, NameSize) + 2f * TagPad;
        tag.Place(UiAnchor.TopLeft, tip.X - width / 2f, tip.Y - TagHigh - PointerHigh, width, TagHigh + PointerHigh);
    }

    private void PlacePlates()
    {
        var manager = GameManager.instance;
        var shown = podiumCamera.Object.IsEnabledInTree && manager is not null;
        for (var p = 0; p < standPlates.Length; p++)
        {
            var plate = standPlates[p];
            var runner = shown && p < manager!.playersSorted.Count ? manager.playersSorted[p].PlayerObj : null;
            // The name goes on the stand's front face, a little above its middle.
            var stand = p < stands.Length ? stands[p].WorldBounds : default;
            var front = new Vector3(stand.Center.X, stand.Center.Y + stand.Extents.Y * 0.15f, stand.Min.Z);
            if (runner is null || !OnScreen(podiumCamera, front, out var centre) ||
                !OnScreen(podiumCamera, front - new Vector3(stand.Extents.X, 0f, 0f), out var left) ||
                !OnScreen(podiumCamera, front + new Vector3(stand.Extents.X, 0f, 0f), out var right))
            {
                plate.Object.SetEnabled(false);
                continue;
            }
            plate.Object.SetEnabled(true);
            var kind = runner.Get<PlayerController>()?.player ?? PlayerController.Players.BotOne;
            standBacks[p].Color = Screens.RunnerColors[(int)kind];
            var text = standNames[p];
            if (!ReferenceEquals(text.Text, runner.Name)) text.Text = runner.Name;
            // As wide as the name needs, and no wider than the stand while the name fits it.
            var room = right.X - left.X;
            var size = StandNameSize;
            var needed = TextWidth(runner.Name, size) + 2f * PlatePad;
            if (needed > room) size = MathF.Max(MinimumNameSize, size * (room - 2f * PlatePad) / (needed - 2f * PlatePad));
            text.Size = size;
            var width = TextWidth(runner.Name, size) + 2f * PlatePad;
            plate.Place(UiAnchor.TopLeft, centre.X - width / 2f, centre.Y - PlateHigh / 2f, width, PlateHigh);
        }
    }

    /// <summary>The smallest a stand's name gets to fit its stand: the game's smallest text, its capitals 11 pixels tall in a 388 × 691 window.</summary>
    public const float MinimumNameSize = ScreensKit.SmallestText;

    /// <summary>Where a world point falls on the tags' canvas; false when it is behind the camera or off the picture.</summary>
    private bool OnScreen(Camera camera, Vector3 world, out Vector2 point)
    {
        var view = camera.WorldToViewport(world);
        point = canvas.ScreenToCanvas(new Vector2(view.X * World.ScreenWidth, view.Y * World.ScreenHeight));
        return view.Z > 0f && view.X is >= 0f and <= 1f && view.Y is >= 0f and <= 1f;
    }

    /// <summary>
    /// About how wide the bold face sets <paramref name="text"/> at <paramref name="size"/> canvas
    /// units, from its letters' usual widths; a little generous, so a back sized by it holds the text.
    /// </summary>
    public static float TextWidth(string text, float size)
    {
        var ems = 0f;
        foreach (var c in text)
            ems += c switch
            {
                'm' or 'w' or 'M' or 'W' or 'Ш' or 'Щ' or 'Ж' or 'ш' or 'щ' or 'ж' or 'ю' or 'Ю' => 1.05f,
                'i' or 'l' or 'j' or 'I' or 'J' or '.' or ',' or '\'' or '!' or ':' => 0.38f,
                'f' or 't' or 'r' or ' ' => 0.52f,
                _ when char.IsUpper(c) => 0.8f,
                _ => 0.7f,
            };
        return ems * size;
    }
}
