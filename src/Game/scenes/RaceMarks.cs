using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>
/// What tells the player's runner from the bots all race and shows who stood where after it: a
/// ring at the runner's feet, its silhouette through whatever hides it, a name tag over its head,
/// and a name plate on each podium stand. Built with the race scene, after its cameras.
/// </summary>
public static class RaceMarks
{
    /// <summary>Under every screen's canvas, so the HUD, the cards and the results lie over the tags.</summary>
    public const int CanvasOrder = -1;

    public const float RingInner = 0.44f;
    public const float RingOuter = 0.6f;

    [ProcessWide("The player's ring's shared material; renderers copy it before they change it.")]
    private static readonly Material ringColor = new("Runner ring", Sunset);
    [ProcessWide("The player's ring's shared mesh, made once on first use.")]
    private static readonly Lazy<Mesh> ringMesh = new(() => Ring(RingInner, RingOuter, 40));

    public static RunnerMarks Build(SceneObject player, SceneObject raceCamera, SceneObject podium, SceneObject podiumCamera)
    {
        // Just above the track and its lane lines, under the round shadow's blob.
        var ring = SceneObject.Create("Ring", player.Transform);
        ring.Transform.LocalPosition = new Vector3(0f, -RunnerTemplate.FootDepth + 0.05f, 0f);
        var renderer = ring.Add<MeshRenderer>();
        renderer.Mesh = ringMesh.Value;
        renderer.SharedMaterial = ringColor;
        RunnerMarks.Dress(player);

        var root = SceneObject.Create("RunnerMarks");
        var canvas = root.Add<UiCanvas>();
        canvas.Order = CanvasOrder;
        // The marks stand where the runners and stands are in the 3D view, which no language turns round.
        root.Add<UiKeepDirection>();
        var marks = root.Add<RunnerMarks>();
        marks.player = player;
        marks.raceCamera = raceCamera.Get<Camera>()!;
        marks.podiumCamera = podiumCamera.Get<Camera>()!;
        marks.canvas = canvas;
        marks.stands = [.. Enumerable.Range(1, 3).Select(i => podium.Find($"Stand{i}")!.Get<MeshRenderer>()!)];

        // The tag: a pill in the player's colour over a darker lip, and a pointer down to the runner.
        var tag = Node(root.Transform, "PlayerTag", UiAnchor.TopLeft, 0f, 0f, 200f, 98f);
        var lip = Color.Lerp(Sunset, Ink, 0.35f);
        Stretched(Box(tag.Transform, "Lip", UiAnchor.TopLeft, 0f, 0f, 10f, 10f, lip, 38f), bottom: 16f);
        Stretched(Box(tag.Transform, "Face", UiAnchor.TopLeft, 0f, 0f, 10f, 10f, Sunset, 38f), bottom: 22f);
        var pointer = Picture(tag.Transform, "Pointer", Art("tag pointer", Pointer), UiAnchor.Bottom, 0f, 0f, 44f, 26f);
        pointer.Color = lip;
        marks.tag = tag.Get<UiRect>()!;
        marks.tagName = Label(tag.Transform, "Name", "", UiAnchor.Top, 0f, 0f, 10f, 90f, RunnerMarks.NameSize, Color.White, outline: true);
        marks.tagName.Rect.Set(UiAnchor.TopLeft, UiAnchor.TopRight, Vector2.Zero, new Vector2(0f, 90f));
        tag.SetEnabled(false);

        marks.standPlates = new UiRect[3];
        marks.standBacks = new UiImage[3];
        marks.standNames = new UiText[3];
        for (var p = 0; p < 3; p++)
        {
            var plate = Node(root.Transform, $"StandName{p + 1}", UiAnchor.TopLeft, 0f, 0f, 200f, 58f);
            var back = Stretched(Box(plate.Transform, "Back", UiAnchor.TopLeft, 0f, 0f, 10f, 10f, Sunset, 29f));
            marks.standPlates[p] = plate.Get<UiRect>()!;
            marks.standBacks[p] = back;
            var name = Label(plate.Transform, "Name", "", UiAnchor.Centre, 0f, 0f, 10f, 10f, RunnerMarks.StandNameSize, Color.White, outline: true);
            name.Rect.Stretch();
            marks.standNames[p] = name;
            plate.SetEnabled(false);
        }
        return marks;
    }

    private static UiImage Stretched(UiImage image, float bottom = 0f)
    {
        image.Rect.Stretch(bottom: bottom);
        image.CatchesPointer = false;
        return image;
    }

    /// <summary>A triangle pointing down, white on clear, to be tinted.</summary>
    private static Texture Pointer()
    {
        const int w = 44, h = 26;
        var texture = new Texture("Tag pointer", w, h, Color.Clear);
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                // Half the width at the top row, nothing at the tip; a pixel of soft edge.
                var half = (1f - (y + 0.5f) / h) * w / 2f;
                var alpha = Math.Clamp(half - MathF.Abs(x + 0.5f - w / 2f) + 0.5f, 0f, 1f);
                if (alpha > 0f) texture.SetPixel(x, y, Color.White.WithAlpha(alpha));
            }
        return texture;
    }

    /// <summary>A flat ring on the ground, facing up, between two radii.</summary>
    public static Mesh Ring(float inner, float outer, int segments)
    {
        var positions = new Vector3[2 * (segments + 1)];
        var normals = new Vector3[positions.Length];
        var uvs = new Vector2[positions.Length];
        for (var j = 0; j <= segments; j++)
        {
            var phi = 2f * MathF.PI * j / segments;
            var (s, c) = MathF.SinCos(phi);
            positions[2 * j] = new Vector3(c * inner, 0f, s * inner);
            positions[2 * j + 1] = new Vector3(c * outer, 0f, s * outer);
            normals[2 * j] = normals[2 * j + 1] = Vector3.UnitY;
            uvs[2 * j] = new Vector2((float)j / segments, 0f);
            uvs[2 * j + 1] = new Vector2((float)j / segments, 1f);
        }
        var indices = new List<int>(segments * 6);
        for (var j = 0; j < segments; j++)
        {
            int a = 2 * j, b = 2 * j + 1, c = 2 * j + 3, d = 2 * j + 2;
            // Wound as the engine's primitives are, so the face turns up towards the camera.
            Triangle(a, b, c);
            Triangle(a, c, d);
        }
        return new Mesh("Ring", positions, [.. indices], normals, uvs);

        void Triangle(int a, int b, int c)
        {
            var face = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            if (Vector3.Dot(face, Vector3.UnitY) >= 0f) indices.AddRange([a, b, c]);
            else indices.AddRange([a, c, b]);
        }
    }
}
