/*
 * Walks one running game through its screens in each language and measures the texts that the UI
 * lists for drawing. Screens yields named actions in playing order; the test runs one, steps the
 * host so that the new state reaches the draw list, and hands the run to Check. Check lays each
 * text out again through Lay, places it with Placed and yields a sentence per fault, which the
 * test gathers and asserts on at the end. An action builds on the state the one before it left, so
 * their order matters, and the last goes home so that the next language can start over.
 */
using System.Drawing;
using Dunerush.Desktop;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>
/// Every screen in every language, laid out at the smallest window the game opens and at a phone's
/// 388 × 691, with the widths the window's own font gives: no text runs out of its widget (a line
/// too wide, or more lines than its height holds), no two texts shown together overlap, and at
/// 388 × 691 no text is drawn smaller than the game's smallest size (capitals 11 pixels tall).
/// </summary>
public class TextFitTests
{
    private static readonly FontMetrics Bold = new(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans-Bold.ttf"));
    private static readonly FontMetrics Regular = new(Path.Combine(AppContext.BaseDirectory, "fonts", "DejaVuSans.ttf"));
    /// <summary>
    /// A character counts as drawable when the font file has it and this set lists it too; Lay asks
    /// for both.
    /// </summary>
    private static readonly HashSet<int> Wanted = FontGlyphs.Wanted().ToHashSet();

    /// <summary>
    /// Check applies this limit when the window is 388 wide and leaves other widths to the fit and
    /// overlap rules.
    /// </summary>
    private const float SmallestCapitals = 11f;

    // A pixel of slack for the rounding of the font's advances.
    private const float Slack = 1f;

    public static TheoryData<int, int> Windows() => new() { { WindowFit.Smallest.Width, WindowFit.Smallest.Height }, { 388, 691 } };

    [Theory]
    [MemberData(nameof(Windows))]
    public void EveryTextOfEveryScreenFitsItsWidgetInEveryLanguage(int width, int height)
    {
        using var run = new GameRun(cheats: true);
        run.Host.World.ScreenWidth = width;
        run.Host.World.ScreenHeight = height;
        // Faults are gathered instead of asserted one by one, so a single run reports on all
        // languages and screens.
        var faults = new List<string>();
        var seen = new HashSet<string>();
        foreach (var language in Language.All)
        {
            Words.Current.Choose(language);
            // Screens is a lazy iterator: its code between two yields runs after the previous
            // action has been shown, stepped and checked. That lets it look up a card or a screen
            // that an earlier action has opened.
            foreach (var (screen, show) in Screens(run))
            {
                show();
                run.Host.Step();
                foreach (var fault in Check(run)) faults.Add($"{language.Code} {width}x{height} {screen}: {fault}");
                seen.Add(screen);
            }
        }
        // Guards against a walk that measures next to nothing and so finds no fault. Names repeat
        // from language to language but count once in the set; the full walk gives 23.
        Assert.True(seen.Count >= 20, string.Join(", ", seen));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(60)));
    }

    // The screens one after another, as a player reaches them.
    private static IEnumerable<(string, Action)> Screens(GameRun run)
    {
        var ui = run.Ui;
        var manager = run.Manager;
        yield return ("loader", () => ui.HideActiveWindow(ui.loader.main));
        yield return ("start", manager.ShowStartScr);
        yield return ("settings", () => manager.ShowSettingScr(true));
        yield return ("languages", () => ui.settingScreen.languageList.SetEnabled(true));
        yield return ("controls", () =>
        {
            ui.settingScreen.languageList.SetEnabled(false);
            ui.settingScreen.controlsCard.SetEnabled(true);
        }
        );
        var card = ui.settingScreen.controlsCard.Get<ControlsCard>()!;
        yield return ("controls waiting", () => card.Catch(0, pad: false));
        // The key frame goes straight to the bindings, just after the step that called Catch, and
        // the list of actions it may fill is thrown away.
        yield return ("controls refused", () => run.Host.World.Bindings.Map(new DeviceFrame([Key.D], false, false, []), new List<InputAction>()));
        yield return ("store", () =>
        {
            manager.ShowSettingScr(false);
            manager.ShowStoreScreen(true);
        }
        );
        var store = ui.storeScreen.main.Get<StoreScreen>()!;
        yield return ("store dresses for sale", () => store.OnDressButtonPressed(5));
        for (var tab = 2; tab <= 4; tab++)
        {
            // A for loop has one variable that its closures share, so the copy ties the action to
            // its own tab whenever it is run.
            var id = tab;
            yield return ($"store tab {tab}", () => store.OnTabChangeButtonPressed(id));
        }
        yield return ("store short of coins", () =>
        {
            store.OnTabChangeButtonPressed(3);
            store.OnCharacterButtonPressed(4);
            // Taking away the whole balance makes the purchase on the next line fail for want of
            // coins, whatever the profile held before.
            UserProfile.DeductCoins(UserProfile.CoinBalance);
            store.OnItemBuyButtonPressed();
        }
        );
        yield return ("levels", () =>
        {
            store.OnOkButtonPressedInNotEnoughCoin();
            manager.ShowStoreScreen(false);
            manager.ShowLevelScr();
        }
        );
        yield return ("quit question", () =>
        {
            manager.ShowStartScr();
            // The action is only queued here; the step the test takes after this lambda is what
            // lets the game react to it.
            run.Host.World.Actions.Add(InputAction.Back);
        }
        );
        yield return ("tutorial", () =>
        {
            run.Host.World.Actions.Add(InputAction.Back);
            // The second Back needs a step of its own to close the quit question before the game
            // is started.
            run.Host.Step();
            manager.PlayGame();
            run.Host.Step();
            // The pattern fails for a missing tutorial as well as for a disabled one, so either is
            // started here, while one that PlayGame has already brought up is kept.
            if (!(manager.tutorial is { Enabled: true })) manager.StartTutorial();
        }
        );
        yield return ("race", () =>
        {
            manager.EndTutorial();
            run.Host.Seconds(1f);
        }
        );
        var pause = ui.Object.Get<RacePause>()!;
        yield return ("pause", pause.Pause);
        yield return ("settings over the pause", () => manager.ShowSettingScr(true));
        yield return ("count", () =>
        {
            manager.ShowSettingScr(false);
            pause.Resume();
        }
        );
        yield return ("passed", () =>
        {
            // Two seconds let the count from the previous step run on before the key is pressed;
            // the test's own step then delivers the key.
            run.Host.Seconds(2f);
            run.Host.World.Keys.Press(Key.P);
        }
        );
        yield return ("failed", () =>
        {
            manager.LoadNextSceneCaller();
            run.AwaitNewRace();
            run.Host.Seconds(1f);
            run.Host.World.Keys.Press(Key.F);
        }
        );
        yield return ("home", manager.OnHome);
    }

    private static IEnumerable<string> Check(GameRun run)
    {
        var world = run.Host.World;
        var list = world.FindSystem<UiSystem>()!.DrawList;
        var window = new RectangleF(0f, 0f, world.ScreenWidth, world.ScreenHeight);
        // What lies under a shade over the whole window is out of sight: only the layer above counts.
        var top = 0;
        // The loop runs to the end without a break, so the last unclipped image that fills the
        // window wins. With such images at 0 and 14, measuring starts at 14; with none it starts
        // at 0.
        for (var i = 0; i < list.Count; i++)
            if (list[i].Widget is UiImage && list[i].Clip is null && Contains(list[i].Rect, window)) top = i;
        // Holds the visible texts met so far. Comparing a new one with these alone reports a pair
        // once, under the name of the later text.
        var boxes = new List<(string Name, RectangleF Box)>();
        for (var i = top; i < list.Count; i++)
        {
            if (list[i].Widget is not UiText { Text.Length: > 0 } text) continue;
            var item = list[i];
            var name = $"{PathOf(text.Object)} \"{text.Text.Replace("\n", "\\n")}\"";
            var (lines, pixels) = Lay(text, item);
            var widest = TextLines.Widest(lines);
            var tall = TextLines.Height(lines.Count, pixels);
            var r = item.Rect;
            // Width and height are judged before the test for being covered, so a text above the
            // shade must fit its widget even if a later picture hides it.
            if (widest > r.Width + Slack) yield return $"{name} is {widest:0} px wide in {r.Width:0}";
            if (tall > r.Height + Slack) yield return $"{name} is {tall:0} px tall ({lines.Count} lines) in {r.Height:0}";
            var capitals = (text.Bold ? Bold : Regular).CapPixels(pixels);
            if (world.ScreenWidth == 388 && capitals < SmallestCapitals) yield return $"{name} is drawn with capitals {capitals:0.0} px tall";
            var box = Placed(text, r, widest, tall);
            // Only the part inside the clip can be seen, so only that part can collide. A text
            // scrolled wholly out of its clip leaves an empty rectangle and is skipped below.
            if (item.Clip is { } clip) box = RectangleF.Intersect(box, clip);
            if (box.Width <= 0f || box.Height <= 0f || Covered(list, i, box)) continue;
            foreach (var (other, otherBox) in boxes)
                if (Overlap(box, otherBox)) yield return $"{name} overlaps {other}";
            boxes.Add((name, box));
        }
    }

    // The text's lines as the window breaks and sizes them.
    private static (List<(string Line, float Width)> Lines, float Pixels) Lay(UiText text, UiDrawItem item)
    {
        var font = text.Bold ? Bold : Regular;
        bool Has(int c) => font.Has(c) && Wanted.Contains(c);
        // Each paragraph is shaped first, because joining picks the letter forms that must then be
        // looked up in the font. Joiners pass the lookup even if the font lacks them, so that they
        // are removed afterwards and do not turn into the missing glyph.
        var paragraphs = text.Text.Split('\n')
            .Select(p => DrawableText.WithoutJoiners(DrawableText.Of(ArabicJoining.Shape(p, Has), c => Has(c) || DrawableText.IsJoiner(c), DrawableText.MissingGlyph)))
            .ToArray();
        var lines = new List<(string, float)>();
        // Arrange fills the list with the broken lines and returns the size it settled on, which
        // may be smaller than the size asked for. Heights and capitals must be worked out from
        // that result.
        var pixels = TextLines.Arrange(paragraphs, text.Size * item.PixelScale, item.Rect.Width, item.Rect.Height, text.Wrap, font.Width, lines);
        return (lines, pixels);
    }

    // Where the block of lines stands in its widget, as the window places it.
    private static RectangleF Placed(UiText text, RectangleF r, float width, float height)
    {
        // The alignment is read as a cell of a 3 by 3 grid numbered row by row: 5 gives column 2
        // and row 1, so right-aligned and halfway down.
        var column = (int)text.DrawnAlignment % 3;
        var row = (int)text.DrawnAlignment / 3;
        var left = column switch { 0 => r.Left, 1 => r.Left + (r.Width - width) / 2f, _ => r.Right - width };
        var top = row switch { 0 => r.Top, 1 => r.Top + (r.Height - height) / 2f, _ => r.Bottom - height };
        return new RectangleF(left, top, width, height);
    }

    // A text that a picture drawn later hides entirely (a card over the race's bars) is out of sight.
    private static bool Covered(IReadOnlyList<UiDrawItem> list, int at, RectangleF box)
    {
        // Later entries are drawn on top, so the search starts just after the text. One picture
        // must hide the whole box by itself, and an alpha below 0.9 counts as see-through.
        for (var j = at + 1; j < list.Count; j++)
            if (list[j].Widget is UiImage && list[j].Color.A >= 0.9f && Contains(list[j].Rect, box)) return true;
        return false;
    }

    /// <summary>
    /// The shared strip must be wider than the slack on both axes. Boxes spanning 0 to 10 and 9 to
    /// 20 share one pixel and do not overlap; 0 to 10 and 8 to 20 do.
    /// </summary>
    private static bool Overlap(RectangleF a, RectangleF b) =>
        MathF.Min(a.Right, b.Right) - MathF.Max(a.Left, b.Left) > Slack && MathF.Min(a.Bottom, b.Bottom) - MathF.Max(a.Top, b.Top) > Slack;

    /// <summary>
    /// Each edge may miss by one pixel, so an image rounded to start at 1 still covers a window
    /// that starts at 0.
    /// </summary>
    private static bool Contains(RectangleF outer, RectangleF inner) =>
        outer.Left <= inner.Left + 1f && outer.Top <= inner.Top + 1f && outer.Right >= inner.Right - 1f && outer.Bottom >= inner.Bottom - 1f;

    /// <summary>
    /// Climbs to the root first and adds names on the way back, which puts the outermost object
    /// first in the path.
    /// </summary>
    private static string PathOf(SceneObject obj) => obj.Transform.Parent is { } parent ? PathOf(parent.Object) + "/" + obj.Name : obj.Name;
}
