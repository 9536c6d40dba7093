/*
 * Measures how texts come out once the drawer's shrinking has been applied. The first test drives
 * two games at 388 × 691, one with twelve levels open and one on a new profile, and gathers
 * through TooSmall the texts whose capitals fall short. The second compares the box that Glyphs
 * works out for each number on a power button with the circle or badge behind it. Both rely on
 * Fitted for the final size, and both must step the host after a change before they read the draw
 * list.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>
/// Every text of every screen stays readable in a small phone-sized window: at 388 × 691 its
/// capitals stand at least 11 pixels tall, as the window's font draws them, after a line too wide
/// for its widget has been drawn smaller to fit.
/// </summary>
public sealed class TextSizeTests
{
    private const float SmallestCapitals = 11f;

    private static readonly FontMetrics Bold = new(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
    private static readonly FontMetrics Regular = new(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));

    [Fact]
    public void EveryTextOfEveryScreenHasCapitalsAtLeastElevenPixelsTallAt388By691()
    {
        // Shared by both games below, so that the assertion at the end names the small texts of
        // all screens together.
        var small = new List<string>();
        // The profile is prepared before the game starts: level 12 is current and levels 1 to 12
        // are open, so the level list and the race have more to show than on a new profile.
        using (var run = new GameRun(seed: 5, saved: game =>
        {
            game.currentLevel = 12;
            for (var n = 1; n <= 12; n++) game.LevelCollection[n].isOpen = true;
            game.LevelCollection[3].stars = 2;
        }))
        {
            var world = run.Host.World;
            (world.ScreenWidth, world.ScreenHeight) = (388, 691);
            var ui = run.Ui;
            var manager = run.Manager;
            // Call this after a screen has been brought up and before the next change. TooSmall is
            // lazy, but AddRange runs it to the end at once, so it measures the screen that is
            // showing now.
            void Look(string screen)
            {
                run.Host.Step(2);
                small.AddRange(TooSmall(world, screen));
            }

            ui.HideActiveWindow(ui.loader.main);
            Look("loader");
            manager.ShowStartScr();
            Look("start");
            var keys = ui.Object.GetInChildren<ScreenKeys>()!;
            keys.quitQuestion.SetEnabled(true);
            Look("quit question");
            // The question was enabled directly, so it has to be put away before the level list is
            // shown and measured.
            keys.CancelQuit();

            manager.ShowLevelScr();
            // The widest best times a list shows: a tenth of a second, and minutes.
            var icons = ui.levelScreen.levelIconParent!;
            // Child 0 is left as it is. From there odd children get 64.2 s, which runs past a
            // minute, and even ones 38.8 s, so both shapes of time are measured in one look.
            for (var i = 1; i < icons.ChildCount; i++)
                icons.GetChild(i).Object.Get<LevelIconScript>()!.bestTime!.Text = UiManager.BestTimeText(i % 2 == 0 ? 38.8f : 64.2f);
            Look("level list");
            manager.ShowStartScr();

            manager.ShowSettingScr(true);
            Look("settings");
            manager.ShowSettingScr(false);

            manager.ShowStoreScreen(true);
            var store = ui.Object.GetInChildren<StoreScreen>()!;
            for (var tab = 1; tab <= 4; tab++)
            {
                store.OnTabChangeButtonPressed(tab);
                Look($"store tab {tab}");
            }
            // The popup is enabled directly, so no purchase has to be refused and the result does
            // not hang on the coin balance.
            store.NotEnoughCoinPopup.SetEnabled(true);
            Look("not enough coins");
            store.OnOkButtonPressedInNotEnoughCoin();
            manager.ShowStoreScreen(false);

            manager.StartTutorial();
            Look("tutorial");
            manager.EndTutorial();
            manager.PlayGame();
            // A count of 12 puts two digits in the badge. The power used and the praise shown next
            // add their own texts to the same look at the race.
            UserProfile.Instance.SetPowerCount(RacePowers.SpeedBoost, 12);
            manager.UsePower(RacePowers.Magnet);
            manager.ShowAppreciation();
            run.Host.Seconds(0.6f);
            Look("race");
            var pause = ui.Object.GetInChildren<RacePause>()!;
            pause.Pause();
            Look("pause");
            pause.Resume();
            // Look takes two steps, few enough to catch the count that Resume starts. The four
            // seconds after it let the count run out before the level is passed.
            Look("count before going on");
            run.Host.Seconds(4f);

            manager.OnLevelPass(manager.playerNames[0]);
            Look("level passed");
        }
        // A second game is needed because the first profile has its levels open; this one leaves
        // the profile untouched and so races on level 1.
        using (var run = new GameRun(seed: 6, saved: _ => { }))
        {
            var world = run.Host.World;
            (world.ScreenWidth, world.ScreenHeight) = (388, 691);
            run.Play();
            // Every power locked, and one refused.
            run.Manager.UsePower(RacePowers.Magnet);
            run.Host.Seconds(1f);
            small.AddRange(TooSmall(world, "race on level 1"));
            run.Manager.OnLevelFail(run.Manager.playerNames[1]);
            run.Host.Step(2);
            small.AddRange(TooSmall(world, "level failed"));
        }
        Assert.True(small.Count == 0, "Too small at 388x691:\n" + string.Join("\n", small.Distinct()));
    }

    /// <summary>
    /// The numbers on the power buttons (the key's, the unlock level's) stand inside the round
    /// button, and the count inside its badge, in the row under the runner and in the column of a
    /// wide window alike.
    /// </summary>
    [Theory]
    [InlineData(388, 691, 1)]
    [InlineData(388, 691, 12)]
    [InlineData(1280, 720, 1)]
    [InlineData(1280, 720, 12)]
    public void ThePowerButtonsNumbersStayInsideTheirCircles(int width, int height, int level)
    {
        // Level 1 and level 12 give the buttons different numbers to show, and the two window
        // sizes give the two layouts of the buttons.
        using var run = new GameRun(seed: 5, saved: game =>
        {
            game.currentLevel = level;
            for (var n = 1; n <= level; n++) game.LevelCollection[n].isOpen = true;
        });
        (run.Host.World.ScreenWidth, run.Host.World.ScreenHeight) = (width, height);
        // Two wide digits make the count a hard case for its badge.
        UserProfile.Instance.SetPowerCount(RacePowers.SpeedBoost, 88);
        run.Play();
        run.Host.Step(2);
        var drawn = run.Host.World.System<UiSystem>().DrawList;
        var checkedTexts = 0;
        foreach (var button in run.Ui.gamePlayScreen.main.GetAllInChildren<PowerButton>())
        {
            // Single also checks the layout: it throws if the button's own object has no image in
            // the draw list or more than one.
            var circle = drawn.Single(i => i.Widget.Object == button.Object && i.Widget is UiImage).Rect;
            // A text belongs to the button found among its parents, so the numbers of the
            // neighbouring buttons are left out.
            foreach (var item in drawn.Where(i => i.Widget is UiText t && t.Text.Length > 0 && i.Widget.Object.GetInParents<PowerButton>() == button))
            {
                var text = (UiText)item.Widget;
                var box = Glyphs(text, item);
                checkedTexts++;
                // The count sits on its own badge and not in the button's circle, so it is held
                // against the badge's rectangle and skips the circle test.
                if (text.Transform.Parent!.Object is { Name: "Count" } badge)
                {
                    var back = drawn.Single(i => i.Widget.Object == badge).Rect;
                    Assert.True(back.Contains(box), $"\"{text.Text}\" at {box} runs out of its badge at {back}.");
                    continue;
                }
                // A circle is convex, so a box lies inside it when its four corners do. With a
                // radius of 28, a corner 20 across and 15 down is 25 from the centre and passes;
                // one at 24 and 18 is 30 away and fails.
                var centre = new System.Numerics.Vector2(circle.X + circle.Width / 2f, circle.Y + circle.Height / 2f);
                foreach (var corner in new[] { (box.Left, box.Top), (box.Right, box.Top), (box.Left, box.Bottom), (box.Right, box.Bottom) })
                    Assert.True(System.Numerics.Vector2.Distance(new(corner.Item1, corner.Item2), centre) <= circle.Width / 2f,
                        $"\"{text.Text}\" ({Where(text.Object)}) at {box} reaches out of its button's circle at {circle}.");
            }
        }
        // Without this the test would pass when no button or no number was drawn, since the loops
        // would then check nothing.
        Assert.True(checkedTexts >= 3);
    }

    // Where the drawer puts a one-line text's capitals, in window pixels.
    private static System.Drawing.RectangleF Glyphs(UiText text, UiDrawItem item)
    {
        // The box covers the capitals and not the whole line: the line is placed by its alignment
        // (column from the remainder by 3, row from the quotient), then CapBand's offsets cut it
        // to the band from the capitals' top to the baseline.
        var font = text.Bold ? Bold : Regular;
        var px = Fitted(font, text, text.Size * item.PixelScale, item.Rect);
        var r = item.Rect;
        var wide = font.Width(text.Text, px);
        var left = ((int)text.Alignment % 3) switch { 0 => r.Left, 1 => r.Left + (r.Width - wide) / 2f, _ => r.Right - wide };
        var top = ((int)text.Alignment / 3) switch { 0 => r.Top, 1 => r.Top + (r.Height - px) / 2f, _ => r.Bottom - px };
        var (capTop, baseline) = font.CapBand(px);
        return new System.Drawing.RectangleF(left, top + capTop, wide, baseline - capTop);
    }

    // Every text drawn now, at the size the window draws it.
    private static IEnumerable<string> TooSmall(World world, string screen)
    {
        foreach (var item in world.System<UiSystem>().DrawList)
        {
            // Blank texts and fully transparent ones show nothing, so their size does not matter.
            if (item.Widget is not UiText text || string.IsNullOrWhiteSpace(text.Text) || item.Color.A <= 0f) continue;
            var font = text.Bold ? Bold : Regular;
            var px = Fitted(font, text, text.Size * item.PixelScale, item.Rect);
            var capitals = font.CapPixels(px);
            if (capitals < SmallestCapitals)
                yield return $"{screen}: \"{text.Text}\" ({Where(text.Object)}) has capitals {capitals:0.0} px tall";
        }
    }

    // As the drawer does it: a text wider or taller than its widget is drawn smaller until it fits.
    private static float Fitted(FontMetrics font, UiText text, float px, System.Drawing.RectangleF rect) =>
        TextLines.Arrange(text.Text.Split('\n'), px, rect.Width, rect.Height, text.Wrap, font.Width, new List<(string, float)>());

    private static string Where(SceneObject obj)
    {
        var names = new List<string>();
        // Climbs from the object towards the root and stops after four names, so A/B/C/D/E is
        // reported as B/C/D/E. The names are gathered innermost first, hence the reversal.
        for (var t = obj.Transform; t is not null && names.Count < 4; t = t.Parent) names.Add(t.Object.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
