/*
 * Projects points of the 3D scene through the game's cameras and compares them with the pixel
 * rectangles of the UI, to show that widgets do not hide what matters. A test sets the window
 * size, plays to a chosen moment, then converts world points with WorldToViewport and widgets with
 * CanvasToScreen into the same pixel space, where Y grows downward. The two race tests collect
 * widgets with HudRects and look points up with Covering. The tutorial and podium tests compare
 * against their own screens. Failures report the pixel position, so a layout can be corrected from
 * the message.
 */
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Scenes;

/// <summary>
/// What the player sees ahead while racing: the race camera's picture against the game-play
/// window's HUD, in a portrait and a landscape window, from the start to two seconds before the line.
/// </summary>
public sealed class RaceViewTests
{
    [Theory]
    [InlineData(540, 960)]
    [InlineData(1366, 768)]
    public void TheFarEndOfTheTrackAndTheFinishBannerStayBelowTheRaceHudAllTheWayIn(int width, int height)
    {
        // A returning player: no tutorial card pauses the race.
        using var run = new GameRun(seed: 4, saved: _ => { });
        // The size is set before Play, so the race and its HUD are measured in the window under
        // test from the first frame.
        run.Host.World.ScreenWidth = width;
        run.Host.World.ScreenHeight = height;
        run.Play();
        // The bots stand aside, so the player's runner reaches the line however the race would have gone.
        run.Rig.players[1].SetEnabled(false);
        run.Rig.players[2].SetEnabled(false);

        // activeLevel counts from 1 while levelSettings is indexed from 0.
        var speed = run.Manager.levelSettings[run.Manager.activeLevel - 1].playerSpeed;
        var camera = run.Rig.mainCam.Get<Camera>()!;
        var banner = run.Host.World.Roots.Single(o => o.Name == "FinishMarks").Find("FINISHArch/Banner")!.Get<MeshRenderer>()!;
        var player = run.Rig.players[0].Transform;
        // In rising order, because the runner only has to pass each one in turn. Speed times
        // seconds gives distance, so the first is five seconds of running from Z 0 and the last is
        // two seconds short of the line.
        float[] checkpoints = [5f * speed, RaceScene.FinishZ / 2f, RaceScene.FinishZ - 2f * speed];

        foreach (var z in checkpoints)
        {
            // The limit is in frames: 90 seconds at 60 frames a second, after which the wait gives
            // up with this description.
            run.Host.RunUntil(() => player.Position.Z >= z, 90 * 60, $"the player's runner to reach z {z}");
            // Read again at each checkpoint, since widgets can appear, vanish or move during the
            // race.
            var hud = HudRects(run.Ui.gamePlayScreen.main);
            // Half the height above the centre is the banner's top edge, the part that rises into
            // the HUD first as the runner gets nearer.
            var bannerTop = camera.WorldToViewport(banner.WorldBounds.Center + new Vector3(0f, banner.WorldBounds.Size.Y / 2f, 0f));
            // The ground at the fog's end distance is the farthest track the player can make out,
            // so it stands for the end of the view.
            var farEnd = camera.WorldToViewport(new Vector3(0f, 0f, camera.Transform.Position.Z + SceneLighting.Current.FogEnd));

            // Covering gives null when nothing is in the way. Building the message only for a hit
            // lets Assert.Null print which widget hides the point and where.
            Assert.Null(Covering(hud, bannerTop, width, height) is { } b ? $"At z {z:0} the banner's top ({bannerTop.Y * height:0} px down) is hidden by {b}." : null);
            Assert.Null(Covering(hud, farEnd, width, height) is { } f ? $"At z {z:0} the track's far end ({farEnd.Y * height:0} px down) is hidden by {f}." : null);
            // A banner outside the picture would pass the covering check trivially, so it must
            // also lie within the window's width.
            Assert.InRange(bannerTop.X, 0f, 1f);
        }
    }

    [Theory]
    [InlineData(388, 691)]
    [InlineData(540, 720)]
    [InlineData(1024, 768)]
    [InlineData(1152, 720)]
    [InlineData(1280, 720)]
    public void NoHudWidgetCoversALaneFromThePlayersRunnerToThirtyUnitsAhead(int width, int height)
    {
        using var run = new GameRun(seed: 4, saved: _ => { });
        run.Host.World.ScreenWidth = width;
        run.Host.World.ScreenHeight = height;
        // Every power on show, the locked look included, and one message under the bars.
        run.Host.World.Preferences.SetInt(UserProfile.PowerUnlockKey(RacePowers.SpeedBoost), 1);
        // These are set before Play so that the power row is built with them. Magnet is left
        // without an unlock to give the locked look.
        run.Host.World.Preferences.SetInt(UserProfile.PowerUnlockKey(RacePowers.Shield), 1);
        UserProfile.Instance.SetPowerCount(RacePowers.SpeedBoost, 12);
        run.Play();
        run.Rig.players[1].SetEnabled(false);
        run.Rig.players[2].SetEnabled(false);

        var speed = run.Manager.levelSettings[run.Manager.activeLevel - 1].playerSpeed;
        var camera = run.Rig.mainCam.Get<Camera>()!;
        var player = run.Rig.players[0].Transform;
        foreach (var z in new[] { 3f * speed, RaceScene.FinishZ / 2f })
        {
            run.Host.RunUntil(() => player.Position.Z >= z, 90 * 60, $"the player's runner to reach z {z}");
            // Using a power that is not available returns false and brings up the "Note" message,
            // which is the extra widget this test wants on screen.
            Assert.False(run.Manager.UsePower(RacePowers.Magnet));
            run.Host.Step();
            var hud = HudRects(run.Ui.gamePlayScreen.main);
            Assert.Contains(hud, w => w.name == "Note");
            // Beside the track in a window of 16:9, under the runner in a narrower one.
            Assert.Equal(width * 9 >= height * 16, run.Ui.gamePlayScreen.main.Find("Powers")!.Get<PowerRow>()!.IsColumn);
            // The camera follows the runner sideways, so in whatever lane the player runs, the lanes
            // lie within six units either side of it: the ground and a runner's height above it.
            var here = player.Position;
            // A grid of 31 distances, 25 sideways offsets and two heights, 1550 points per
            // checkpoint, fine enough that a widget over the lanes is unlikely to slip between
            // them.
            for (var ahead = 0f; ahead <= 30f; ahead += 1f)
                for (var dx = -6f; dx <= 6f; dx += 0.5f)
                    foreach (var y in new[] { 0f, 1.5f })
                    {
                        var point = new Vector3(here.X + dx, y, here.Z + ahead);
                        if (Covering(hud, camera.WorldToViewport(point), width, height) is { } w)
                            Assert.Fail($"At z {here.Z:0} the lane point {ahead:0} ahead, {dx} aside, {y} up is hidden by {w}.");
                    }
        }
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1366, 768)]
    public void TheTutorialCardCoversNeitherThePlayersRunnerNorTheLaneAhead(int width, int height)
    {
        // No saved callback is passed here, unlike the other tests, so the tutorial card comes up
        // when play starts.
        using var run = new GameRun(seed: 4);
        run.Host.World.ScreenWidth = width;
        run.Host.World.ScreenHeight = height;
        run.Play();
        var overlay = run.Ui.tutorialScreen.main;
        Assert.True(overlay.IsEnabledInTree);
        // One frame lets the card be laid out before its rectangles are read.
        run.Host.Step();

        var camera = run.Rig.mainCam.Get<Camera>()!;
        var canvas = overlay.GetInParents<UiCanvas>()!;
        // Only active widgets count, and the NotEmpty check keeps the test from passing because no
        // card was found.
        var card = overlay.GetAllInChildren<Widget>(activeOnly: true).Select(w => canvas.CanvasToScreen(w.Object.Get<UiRect>()!.Rect)).ToList();
        Assert.NotEmpty(card);

        var runner = run.Rig.players[0];
        // Merges the meshes into one box. Aggregate has no seed, so it throws if the runner has no
        // active mesh instead of testing nothing.
        var body = runner.GetAllInChildren<MeshRenderer>(activeOnly: true).Select(r => r.WorldBounds).Aggregate((a, b) => a.Encapsulate(b));
        var seen = new List<(string what, Vector3 point)>();
        // Twelve points: both sides, front and back, at the feet, the middle and the top of the
        // box.
        foreach (var x in new[] { body.Min.X, body.Max.X })
            foreach (var y in new[] { body.Min.Y, body.Center.Y, body.Max.Y })
                foreach (var z in new[] { body.Min.Z, body.Max.Z })
                    seen.Add(("the runner", new Vector3(x, y, z)));
        var lane = runner.Transform.Position.X;
        // Samples the ground every two units from the runner's front to the fog's end, half a unit
        // to each side of the lane's middle.
        for (var z = body.Max.Z; z < camera.Transform.Position.Z + SceneLighting.Current.FogEnd; z += 2f)
            foreach (var x in new[] { lane - 0.5f, lane, lane + 0.5f })
                seen.Add(("the lane ahead", new Vector3(x, 0f, z)));

        foreach (var (what, point) in seen)
        {
            var view = camera.WorldToViewport(point);
            var pixel = new System.Drawing.PointF(view.X * width, view.Y * height);
            Assert.False(card.Any(r => r.Contains(pixel)), $"The tutorial covers {what} at {point} ({pixel.X:0}, {pixel.Y:0} px).");
        }
    }

    [Theory]
    [InlineData(540, 960, true)]
    [InlineData(540, 960, false)]
    [InlineData(1366, 768, true)]
    public void OnThePodiumTheWinnersCrownStandsClearOfTheSubtitleAndTheStandsOfTheBoard(int width, int height, bool pass)
    {
        using var run = new GameRun(seed: 4, saved: _ => { });
        run.Host.World.ScreenWidth = width;
        run.Host.World.ScreenHeight = height;
        run.Play();
        run.Host.Seconds(1f);
        // The first name is the player's, so passing makes the player the winner; failing hands
        // the win to the first bot, and the crown must be clear there too.
        if (pass) run.Manager.OnLevelPass(run.Manager.playerNames[0]);
        else run.Manager.OnLevelFail(run.Manager.playerNames[1]);
        run.Host.Seconds(1f);

        UiManager.ResultScreen screen = pass ? run.Ui.levelPassScreen : run.Ui.levelFailScreen;
        var canvas = screen.main.GetInParents<UiCanvas>()!;
        // Gives a widget's top or bottom in window pixels, so it can be compared directly with
        // projected points.
        float Edge(string widget, bool top)
        {
            var rect = canvas.CanvasToScreen(screen.main.Find(widget)!.Get<UiRect>()!.Rect);
            return top ? rect.Top : rect.Bottom;
        }
        var camera = run.Rig.podiumCam.Get<Camera>()!;
        // The winner comes from the sorted standings, not from the pass flag, so the crown is
        // looked for on whoever was ranked first.
        var winner = run.Manager.playersSorted[0].PlayerObj!;
        var crown = winner.Get<PlayerController>()!.crown!;
        Assert.True(crown.IsEnabledInTree);
        var crownTop = camera.WorldToViewport(Top(crown)).Y * height;
        var stage = run.Rig.podiumObj.Find("Stage")!.Get<MeshRenderer>()!.WorldBounds;
        // The lowest front edge of the stage is its lowest point in the picture; if that is above
        // the board, so are the stands.
        var stageFront = camera.WorldToViewport(new Vector3(0f, stage.Min.Y, stage.Min.Z)).Y * height;

        // Y grows downward, so a larger value is lower: the crown must start below the subtitle's
        // bottom, and the stage must end above the board's top.
        Assert.True(crownTop > Edge("Subtitle", top: false), $"The crown's top at {crownTop:0} px is under the subtitle, which ends at {Edge("Subtitle", false):0} px.");
        Assert.True(stageFront < Edge("Board", top: true), $"The stage's front at {stageFront:0} px is under the board, which starts at {Edge("Board", true):0} px.");
    }

    /// <summary>
    /// The middle of the top face of the merged mesh box. It throws when the object has no meshes.
    /// </summary>
    private static Vector3 Top(SceneObject obj)
    {
        var bounds = obj.GetAllInChildren<MeshRenderer>().Select(r => r.WorldBounds).Aggregate((a, b) => a.Encapsulate(b));
        return new Vector3(bounds.Center.X, bounds.Max.Y, bounds.Center.Z);
    }

    /// <summary>The lowest pixel row any shown HUD widget covers; the scrim is a shade meant to be seen through, the praise comes and goes.</summary>
    // Every widget of the race HUD on screen, in pixels, but the shade and the praise text.
    private static List<(string name, System.Drawing.RectangleF rect)> HudRects(SceneObject window)
    {
        var canvas = window.GetInParents<UiCanvas>()!;
        var rects = new List<(string, System.Drawing.RectangleF)>();
        foreach (var widget in window.GetAllInChildren<Widget>(activeOnly: true))
        {
            // The praise text is recognised by its parent component, not by name, so other widgets
            // under the same animation are skipped as well.
            if (widget.Object.Name == "Scrim" || widget.Object.GetInParents<AppreciationAnim>() is not null) continue;
            rects.Add((widget.Object.Name, canvas.CanvasToScreen(widget.Object.Get<UiRect>()!.Rect)));
        }
        return rects;
    }

    /// <summary>
    /// Returns the first widget whose rectangle contains the point, described for a failure
    /// message, or null when none does. The view is in fractions of the window: 0.5 across 1280
    /// pixels is pixel 640.
    /// </summary>
    private static string? Covering(List<(string name, System.Drawing.RectangleF rect)> hud, Vector3 view, int width, int height)
    {
        var pixel = new System.Drawing.PointF(view.X * width, view.Y * height);
        // Contains includes the left and top edges but not the right and bottom ones, so a point
        // exactly on a widget's lower edge counts as clear.
        foreach (var (name, rect) in hud)
            if (rect.Contains(pixel)) return $"{name}, which spans {rect.Left:0}-{rect.Right:0} by {rect.Top:0}-{rect.Bottom:0} px";
        return null;
    }
}
