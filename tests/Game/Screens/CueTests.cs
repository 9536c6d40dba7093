/*
 * Plays the praise text, the result sounds and the start arrow in a headless host, moving game
 * time by hand and then reading positions, opacity and playing voices. The praise and result tests
 * run a whole game through GameRun; those about the praise begin with Racing, which stops just
 * before the first praise. The arrow test builds a bare scene with ArrowScene instead, so that
 * nothing but the cue moves there. Whoever calls a helper disposes the run or host it returns.
 * Step counts are written for 60 steps to a second.
 */
using System.Drawing;
using System.Numerics;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>The praise text in the real game-play window, and the start arrow in a small scene of its own.</summary>
public sealed class CueTests
{
    /// <summary>
    /// Starts a race and hands out the praise while its object is still disabled, so a test's first
    /// ShowAppreciation is also the first of the race. The caller owns the run.
    /// </summary>
    private static (GameRun Run, AppreciationAnim Praise, Transform Text) Racing()
    {
        var run = new GameRun(saved: _ => { });
        run.Play();
        var praise = run.Ui.appreciation.appreciationText;
        Assert.False(praise.IsEnabled);
        return (run, praise.Get<AppreciationAnim>()!, praise.Get<AppreciationAnim>()!.textComponent.Transform);
    }

    [Fact]
    public void ASecondPraiseRestartsThePopInFromItsRestAndTheFirstRiseNeverStarts()
    {
        var (run, praise, text) = Racing();
        using var _ = run;
        // Read before the first request, so the later checks compare with a place that no rise has
        // touched.
        var rest = praise.startPos;
        run.Manager.ShowAppreciation();
        Assert.Equal(praise.scaleFrom, text.LocalScale);
        // Lets the scale leave its start value; without that, the same check after the second
        // request would also pass if nothing had restarted.
        run.Host.Seconds(0.2f);
        Assert.NotEqual(praise.scaleFrom, text.LocalScale);

        run.Manager.ShowAppreciation();
        Assert.Equal(praise.scaleFrom, text.LocalScale);
        Assert.Equal(rest, text.LocalPosition);
        // 0.6 s after the first request its rise would be under way; the second one's starts at 0.7 s.
        run.Host.Seconds(0.4f);
        Assert.Equal(rest, text.LocalPosition);
        Assert.Equal(1f, praise.Opacity);
        // Now 1.6 s after the second request, so both the pop-in and the rise have ended. The end
        // height is compared in world space, the rest position above in local space.
        run.Host.Seconds(1.2f);
        Assert.Equal(Vector3.One, text.LocalScale);
        Assert.Equal(praise.posTo.Y, text.Position.Y, 3);
        Assert.Contains(praise.textComponent.Text, ScreensRace.Praises);
    }

    [Theory]
    [InlineData(388, 691)]
    [InlineData(540, 960)]
    [InlineData(1366, 768)]
    public void APraisePopsUpInSightAndFadesOutWholeInsideTheViewCrossingNoHudWidget(int width, int height)
    {
        var (run, praise, _) = Racing();
        using var __ = run;
        run.Host.World.ScreenWidth = width;
        run.Host.World.ScreenHeight = height;
        var canvas = praise.Object.GetInParents<UiCanvas>()!;
        // A function and not a value, because the text moves: each call gives its present
        // rectangle in screen pixels, the unit of width and height.
        RectangleF OnScreen() => canvas.CanvasToScreen(praise.textComponent.Object.Get<UiRect>()!.Rect);
        // A refused power's line shows under the bars meanwhile: the praise keeps clear of it too.
        run.Manager.UsePower(RacePowers.Magnet);
        var window = run.Ui.gamePlayScreen.main;

        run.Manager.ShowAppreciation();
        var seen = false;
        // Two seconds at most. If the praise never fades, the loop runs out and the opacity checks
        // after it fail.
        for (var frame = 0; frame < 120; frame++)
        {
            run.Host.Step();
            if (praise.Opacity <= 0f) break;
            seen = true;
            var at = OnScreen();
            Assert.True(at.Left >= 0f && at.Top >= 0f && at.Right <= width && at.Bottom <= height, $"The praise at {at} leaves the {width}x{height} view before it has faded.");
            // Asked again in each frame, since the widgets shown can change while the praise is
            // up.
            foreach (var widget in window.GetAllInChildren<Widget>(activeOnly: true))
            {
                // The praise's own widgets would cross themselves. The scrim is left out by its
                // object name, so renaming it would bring it into the check.
                if (widget.Object.Name == "Scrim" || widget.Object.GetInParents<AppreciationAnim>() is not null) continue;
                var other = canvas.CanvasToScreen(widget.Object.Get<UiRect>()!.Rect);
                Assert.False(at.IntersectsWith(other), $"The praise at {at} crosses {widget.Object.Name} at {other}.");
            }
        }
        // Without this, a praise that was invisible from the first frame would pass with no place
        // ever checked.
        Assert.True(seen);
        // The fade does not disable the object; only the zero opacity, carried into the text
        // colour's alpha, hides it.
        Assert.True(praise.Object.IsEnabledInTree);
        Assert.Equal(0f, praise.Opacity);
        Assert.Equal(0f, praise.textComponent.Color.A);
    }

    [Fact]
    public void APraiseOfOnePhraseAlwaysShowsItAndEachPraiseSoundsThePositiveCue()
    {
        var (run, praise, _) = Racing();
        using var __ = run;
        praise.appreciationText = ["ONLY ONE"];
        var voices = run.Host.World.System<AudioSystem>();
        for (var i = 0; i < 5; i++)
        {
            run.Manager.ShowAppreciation();
            Assert.Equal("ONLY ONE", praise.textComponent.Text);
            // A voice started just now has not played yet.
            Assert.Single(voices.Voices, v => v.Clip == GameSounds.Positive && v.Position == 0f);
            // Moves the voices started so far past position 0, so that the next round counts just
            // its own.
            run.Host.Step(3);
        }
    }

    [Fact]
    public void APraiseStillShowingAtTheEndOfARaceDoesNotComeBackWithTheNextRace()
    {
        var (run, praise, _) = Racing();
        using var __ = run;
        run.Manager.ShowAppreciation();
        // Short enough that the praise is still fully shown when the race ends.
        run.Host.Seconds(0.3f);
        run.Manager.OnLevelPass(run.Manager.player!.Name);
        run.Host.Step();
        Assert.False(praise.Object.IsEnabled);
        run.Manager.LoadNextSceneCaller();
        run.AwaitNewRace();
        run.Host.Step();
        // The race's window must be back first; otherwise the praise could be out of sight merely
        // because its parent is disabled.
        Assert.True(run.Ui.gamePlayScreen.main.IsEnabled);
        Assert.False(praise.Object.IsEnabledInTree);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void AResultSoundsItsCueAsksForOneVibrationAndChimesForThePrizeAfterTheCue(bool pass, bool vibration)
    {
        using var run = new GameRun(saved: game => game.vibration = vibration);
        run.Play();
        var audio = AudioManager.Instance;
        var voices = run.Host.World.System<AudioSystem>();
        var cue = pass ? audio.AudioClip_DrumStart : audio.AudioClip_LevelFail;
        // A win plays two clips in a row, so the prize's chime waits for the sum of both lengths;
        // a loss waits for one clip.
        var cueLength = pass ? audio.AudioClip_DrumStart.Length + audio.AudioClip_DrumEnd.Length : audio.AudioClip_LevelFail.Length;
        if (pass) run.Manager.OnLevelPass(run.Manager.player!.Name);
        else run.Manager.OnLevelFail("Bot");
        Assert.Contains(voices.Voices, v => v.Clip == cue);
        Assert.Equal(vibration ? 1 : 0, World.Services.Device.VibrationCount);
        // Looks 0.1 s before the cue's end and, after the next 0.2 s, 0.1 s past it: for a cue of
        // 2 s, at 1.9 s and 2.1 s.
        run.Host.Seconds(cueLength - 0.1f);
        Assert.DoesNotContain(voices.Voices, v => v.Clip == audio.AudioClip_CoinCollect);
        run.Host.Seconds(0.2f);
        Assert.Contains(voices.Voices, v => v.Clip == audio.AudioClip_CoinCollect);
    }

    private static (HeadlessHost Host, SceneObject Holder, Transform Arrow, SceneObject Player) ArrowScene()
    {
        var host = new HeadlessHost();
        SceneObject holder = null!, player = null!;
        Transform arrow = null!;
        host.RegisterScene(0, () =>
        {
            // A race manager that never starts: only its player matters here.
            var manager = SceneObject.Create("GameManager").Add<GameManager>();
            manager.Enabled = false;
            player = SceneObject.Create("Player");
            player.Transform.Position = new Vector3(1f, 0.5f, 10f);
            manager.player = player;
            holder = SceneObject.Create("ArrowCue");
            arrow = SceneObject.Create("Arrow", holder.Transform).Transform;
            arrow.LocalPosition = new Vector3(0f, 2.4f, 0f);
            var cue = holder.Add<ArrowAnimator>();
            cue.arrow = arrow;
            cue.arrowRotation = new Vector3(0f, 5f, 0f);
            // Keeps the cue's clock from starting before the test enables the holder.
            holder.SetEnabled(false);
        });
        // Loading runs the callback above, which fills the three variables; until then they are
        // null.
        host.LoadScene(0);
        return (host, holder, arrow, player);
    }

    [Fact]
    public void TheArrowFollowsThePlayerBobsSpinsAndHidesAfterFourSecondsOfGameTime()
    {
        var (host, holder, arrow, player) = ArrowScene();
        using var _ = host;
        holder.SetEnabled(true);
        host.Step();
        player.Transform.Position = new Vector3(-2f, 0.5f, 14f);
        var before = arrow.Rotation;
        host.Step(30);
        Assert.Equal(new Vector2(-2f, 14f), new Vector2(holder.Transform.Position.X, holder.Transform.Position.Z));
        Assert.NotEqual(before, arrow.Rotation);
        // The player's height of 0.5 and the arrow's offset of 2.4 make 2.9, so a lower bound of
        // 2.95 asks for some lift from the bob.
        Assert.InRange(arrow.Position.Y, 2.95f, 5f);

        // Paused for a second, as the tutorial does: the spin goes on, the bob and the clock stand still.
        World.Current.TimeScale = 0f;
        var height = arrow.Position.Y;
        before = arrow.Rotation;
        host.Seconds(1f);
        Assert.Equal(height, arrow.Position.Y);
        Assert.NotEqual(before, arrow.Rotation);
        World.Current.TimeScale = 1f;

        // Together with the single step and the 30 before the pause this makes 240 steps, after
        // which the arrow still shows; the next one hides it. The paused second adds nothing, as
        // its game time was zero.
        host.Step(4 * 60 - 30 - 1);
        Assert.True(holder.IsEnabled);
        host.Step(1);
        Assert.False(holder.IsEnabled);
    }
}
