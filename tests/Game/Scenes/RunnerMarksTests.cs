/*
 * Checks the marks that tell runners apart: the name tag over the player's runner, its ring and
 * show-through look, and the name plates on the podium stands. Race builds a run at a given window
 * size without starting it, and the helpers turn widgets, text sizes and meshes into pixels or
 * world boxes. The tests then call Play, move the race to a moment of interest and compare the
 * marks with points projected through the race or podium camera. Both sides are measured in window
 * pixels with Y growing downward.
 */
using System.Drawing;
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;
using Gameplay = Dunerush.Gameplay;

namespace Dunerush.Tests.Game.Scenes;

/// <summary>
/// What marks the player's runner as the player's all race, and who stands where on the podium:
/// checked against the cameras' pictures in a small portrait window and a wide one.
/// </summary>
public sealed class RunnerMarksTests
{
    /// <summary>The smallest text we let a player read, in pixels, at the smallest window we fit.</summary>
    private const float ReadablePixels = 11f;

    /// <summary>
    /// Stops short of Play so that a test can look at the state before the race. The before
    /// callback runs last, which is the place to change names that the race will pick up.
    /// </summary>
    private static GameRun Race(int width, int height, Action<GameRun>? before = null)
    {
        var run = new GameRun(seed: 4, saved: _ => { });
        run.Host.World.ScreenWidth = width;
        run.Host.World.ScreenHeight = height;
        before?.Invoke(run);
        return run;
    }

    /// <summary>
    /// Single makes the test fail if a run has no RunnerMarks or more than one.
    /// </summary>
    private static RunnerMarks Marks(GameRun run) => run.Host.World.FindAll<RunnerMarks>().Single();

    private static RectangleF OnScreen(SceneObject widget) => widget.GetInParents<UiCanvas>()!.CanvasToScreen(widget.Get<UiRect>()!.Rect);

    /// <summary>
    /// A text's size is in canvas units; multiplying by the canvas scale gives pixels. A size of 22
    /// at scale 0.5 is 11 px, just readable.
    /// </summary>
    private static float TextPixels(UiText text) => text.Size * text.Object.GetInParents<UiCanvas>()!.PixelScale;

    /// <summary>
    /// Merges the world boxes of the object's meshes, and throws if there are none to merge.
    /// </summary>
    private static Bounds BoundsOf(SceneObject obj, bool activeOnly = true) =>
        obj.GetAllInChildren<MeshRenderer>(activeOnly).Select(r => r.WorldBounds).Aggregate((a, b) => a.Encapsulate(b));

    [Theory]
    [InlineData(388, 691)]
    [InlineData(1280, 720)]
    public void TheTagRidesOverThePlayersRunnerFromPlayToTheFinish(int width, int height)
    {
        using var run = Race(width, height);
        var marks = Marks(run);
        // A frame is run first so that the marks have had a chance to update before they are found
        // hidden.
        run.Host.Step();
        Assert.False(marks.tag.Object.IsEnabledInTree, "the tag shows before Play, over a runner not yet shown");

        run.Play();
        run.Rig.players[1].SetEnabled(false);
        run.Rig.players[2].SetEnabled(false);
        var camera = run.Rig.mainCam.Get<Camera>()!;
        var runner = run.Rig.players[0];
        // Just after the start, halfway, and ten units before the line, so the tag is seen near
        // both ends of the race without finishing it.
        foreach (var z in new[] { 0.5f, RaceScene.FinishZ / 2f, RaceScene.FinishZ - 10f })
        {
            run.Host.RunUntil(() => runner.Transform.Position.Z >= z, 90 * 60, $"the player's runner to reach z {z}");
            Assert.True(marks.tag.Object.IsEnabledInTree, $"no tag at z {z}");
            Assert.Equal(run.Manager.playerNames[0], marks.tagName.Text);
            Assert.True(TextPixels(marks.tagName) >= ReadablePixels, $"the tag's name is {TextPixels(marks.tagName):0.0} px tall");

            // Its pointer ends just over the runner's head, the crown included, and points at its middle.
            var body = BoundsOf(runner);
            var head = camera.WorldToViewport(new Vector3(body.Center.X, body.Max.Y, body.Center.Z));
            var tag = OnScreen(marks.tag.Object);
            // The pointer's tip is the middle of the tag's bottom edge.
            var tip = new Vector2(tag.Left + tag.Width / 2f, tag.Bottom);
            Assert.InRange(tip.X, head.X * width - 2f, head.X * width + 2f);
            // The tip may end at the head's top or up to a tenth of the window above it, 72 px at
            // a height of 720, but not lower, where it would cover the runner.
            Assert.InRange(tip.Y, head.Y * height - 0.1f * height, head.Y * height);
            // The drawn name must fit its box: TextWidth is in canvas units, so it is scaled to
            // pixels before comparing.
            Assert.True(OnScreen(marks.tagName.Object).Width >= RunnerMarks.TextWidth(marks.tagName.Text, marks.tagName.Size) * marks.canvas.PixelScale);
        }

        run.Manager.OnLevelPass(run.Manager.playerNames[0]);
        run.Host.Step();
        Assert.False(marks.tag.Object.IsEnabledInTree, "the tag stays on after the finish");
    }

    [Fact]
    public void OnlyThePlayersRunnerHasARingAndShowsThroughWhatHidesIt()
    {
        using var run = Race(388, 691);
        var player = run.Rig.players[0];
        Assert.NotNull(player.Find("Ring"));
        // Opaque and transparent parts follow opposite rules: opaque meshes carry the Through
        // value, transparent ones must have none.
        var opaque = player.GetAllInChildren<MeshRenderer>().Where(r => !r.SharedMaterial.Transparent).ToList();
        Assert.All(opaque, r => Assert.Equal(RunnerMarks.Through, r.ShowThrough));
        Assert.All(player.GetAllInChildren<MeshRenderer>().Where(r => r.SharedMaterial.Transparent), r => Assert.Null(r.ShowThrough));
        // The player is first in the list, so skipping one leaves the bots, which must carry
        // neither mark.
        foreach (var bot in run.Rig.players.Skip(1))
        {
            Assert.Null(bot.Find("Ring"));
            Assert.All(bot.GetAllInChildren<MeshRenderer>(), r => Assert.Null(r.ShowThrough));
        }
    }

    /// <summary>
    /// The cases mix narrow and wide windows, a win and a loss, a short name, a very wide one that
    /// forces the text to shrink, and a non-Latin one.
    /// </summary>
    [Theory]
    [InlineData(388, 691, true, "Ada", false)]
    [InlineData(388, 691, false, "WWWWWWWWWWWW", false)]
    [InlineData(1280, 720, true, "Анастасия", false)]
    // A right-to-left language turns the screens round, but not the podium the names stand on.
    [InlineData(388, 691, true, "Ada", true)]
    public void OnThePodiumEachStandCarriesTheNameOfTheRunnerOnIt(int width, int height, bool pass, string name, bool rightToLeft)
    {
        // The name is replaced before Play so that the runner and its plate are both set up with
        // it.
        using var run = Race(width, height, r => r.Manager.playerNames[0] = name);
        if (rightToLeft) Words.Current.Choose(Language.Of("ar")!);
        run.Play();
        run.Host.Seconds(1f);
        // During the race the plates must stay hidden; otherwise finding them shown later would
        // prove nothing.
        Assert.All(Marks(run).standPlates, plate => Assert.False(plate.Object.IsEnabledInTree));
        if (pass) run.Manager.OnLevelPass(name);
        else run.Manager.OnLevelFail(run.Manager.playerNames[1]);
        run.Host.Seconds(1f);

        var marks = Marks(run);
        var camera = run.Rig.podiumCam.Get<Camera>()!;
        Assert.False(marks.tag.Object.IsEnabledInTree);
        for (var p = 0; p < 3; p++)
        {
            // p is the finishing place, so stand p must match the runner ranked there, whichever
            // kind it is.
            var runner = run.Manager.playersSorted[p].PlayerObj!;
            var plate = marks.standPlates[p].Object;
            Assert.True(plate.IsEnabledInTree, $"no name on stand {p + 1}");
            Assert.Equal(runner.Name, marks.standNames[p].Text);
            var kind = runner.Get<PlayerController>()!.player;
            Assert.Equal(Gameplay.Screens.RunnerColors[(int)kind], marks.standBacks[p].Color);
            Assert.True(TextPixels(marks.standNames[p]) >= ReadablePixels, $"stand {p + 1}'s name is {TextPixels(marks.standNames[p]):0.0} px tall");

            // The plate sits on the front of its own stand, below the runner standing on it.
            var stand = marks.stands[p].WorldBounds;
            // The stand's front face is at its smallest Z, the side towards the podium camera. Its
            // projected edges bound where the plate's centre may lie.
            var left = camera.WorldToViewport(new Vector3(stand.Min.X, stand.Min.Y, stand.Min.Z)).X * width;
            var right = camera.WorldToViewport(new Vector3(stand.Max.X, stand.Min.Y, stand.Min.Z)).X * width;
            var top = camera.WorldToViewport(new Vector3(stand.Center.X, stand.Max.Y, stand.Min.Z)).Y * height;
            var bottom = camera.WorldToViewport(new Vector3(stand.Center.X, stand.Min.Y, stand.Min.Z)).Y * height;
            var rect = OnScreen(plate);
            var centre = new PointF(rect.Left + rect.Width / 2f, rect.Top + rect.Height / 2f);
            Assert.InRange(centre.X, left, right);
            Assert.InRange(centre.Y, top, bottom);
            // A plate may be wider than its stand only once the name is already at the minimum
            // size; until then the text has to shrink to fit.
            Assert.True(rect.Width <= right - left || marks.standNames[p].Size == RunnerMarks.MinimumNameSize,
                $"stand {p + 1}'s plate ({rect.Width:0} px) is wider than the stand ({right - left:0} px) though its name could shrink");
            Assert.True(rect.Width >= RunnerMarks.TextWidth(runner.Name, marks.standNames[p].Size) * marks.canvas.PixelScale);
        }
        // The loop compares plates with the runners' own names, so this confirms that the name
        // given to the test actually reached the podium.
        Assert.Contains(name, marks.standNames.Select(t => t.Text));
    }
}
