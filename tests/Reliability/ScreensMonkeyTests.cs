/*
 * Plays the game by seeded chance to find a sequence of inputs that breaks it. The loop draws an
 * action with Pick from the table for the current window, Perform carries it out through the
 * host's pointer and text input and steps the game, and the invariants are checked before the next
 * draw. One Random feeds the choices, so adding, removing or reordering a draw changes what a seed
 * plays from there on. Press counts per control, kept by the test and updated by Perform, steer
 * later clicks to neglected controls. A second launch on the same folder then shows that the
 * progress was stored.
 */
using System.Numerics;
using System.Text;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;
using Xunit.Abstractions;

namespace Dunerush.Tests.Reliability;

using Game = Dunerush.Gameplay.Game;

/// <summary>
/// A seeded monkey on the real game, headless: it clicks, drags and types on whatever controls
/// are shown, swipes through races and waits for them to end, for thousands of frames. After every
/// action exactly one window shows and the wallet is not negative; at the end the saved game loads
/// and a second launch on the same data starts.
/// </summary>
[Trait(Slow.Trait, Slow.Value)]
public sealed class ScreensMonkeyTests(ITestOutputHelper output)
{
    /// <summary>
    /// A lower bound: the loop looks at the count between actions, so the last one may run past it.
    /// </summary>
    private const int Frames = 25000;

    /// <summary>
    /// Texts that tend to upset a name field: one too long, control characters, a right-to-left
    /// override, Hebrew and Arabic, emoji joined from several code points, a flag, stacked accents,
    /// the two halves of a surrogate pair typed apart, and zero-width characters.
    /// </summary>
    private static readonly string[] Typing =
    [
        "Ann", new string('W', 40), "\t\n\u007F\u0085", "\u202Eevil", "שלום", "محمد",
        "\U0001F468\u200D\U0001F469\u200D\U0001F467", "\U0001F1EB\U0001F1F7", "e\u0301\u0302", "\uD83D", "\uDE00", "\u200B\uFEFF",
    ];

    private enum Act { Click, Drag, Swipe, Type, Erase, Enter, Wheel, Wait }

    /// <summary>
    /// Weights are relative. They add up to 100 here, so they read as percentages, but Pick sums
    /// them itself and needs no fixed total.
    /// </summary>
    private static readonly (Act act, int weight)[] Between =
        [(Act.Click, 65), (Act.Drag, 8), (Act.Swipe, 5), (Act.Type, 7), (Act.Erase, 4), (Act.Enter, 4), (Act.Wheel, 4), (Act.Wait, 3)];

    // A race has little to press: mostly steering and letting it run.
    private static readonly (Act act, int weight)[] Racing =
        [(Act.Click, 10), (Act.Drag, 4), (Act.Swipe, 35), (Act.Type, 2), (Act.Enter, 1), (Act.Wheel, 1), (Act.Wait, 47)];

    [Theory]
    [InlineData(4)]
    [InlineData(6)]
    public void ClickingDraggingAndTypingAtRandomOnEveryScreenNeverBreaksTheGame(int seed)
    {
        var random = new Random(seed);
        // Holds up to twelve finished actions for the failure message. The action that threw is
        // named separately, as it never gets here.
        var trail = new Queue<string>();
        var clicked = new Dictionary<string, int>();
        var windows = new HashSet<string>();
        int frames = 0, clicks = 0, races = 0, coins;
        var folder = Directory.CreateTempSubdirectory("dunerush-monkey-").FullName;
        using var log = Log.CaptureThread();
        var autoplay = random.Next(2) == 0;
        try
        {
            using (var run = new GameRun(seed: seed, folder: folder, autoplay: autoplay))
            {
                var host = run.Host;
                var wasRacing = false;
                while (frames < Frames)
                {
                    var act = Pick(random, run.Ui.gamePlayScreen.main.IsEnabled ? Racing : Between);
                    var did = "";
                    // Actions last different numbers of frames (a click two, a drag six), so the
                    // length is taken from the world's own counter.
                    var before = host.World.FrameCount;
                    try
                    {
                        did = Perform(run, random, act, clicked, ref clicks);
                    }
                    catch (Exception e) when (e is not Xunit.Sdk.XunitException)
                    {
                        // Adds the seed, the frame and the recent actions, which are needed to
                        // replay a crash. Failed assertions are let through unchanged by the
                        // filter above.
                        throw new InvalidOperationException($"seed {seed}, frame {frames}: {act} threw; the last actions: {string.Join(" | ", trail)}", e);
                    }
                    frames += (int)(host.World.FrameCount - before);
                    trail.Enqueue(did);
                    if (trail.Count > 12) trail.Dequeue();

                    var shown = Shown(run.Ui);
                    Assert.True(shown.Length == 1, $"seed {seed}, frame {frames}, after {did}: windows shown: {string.Join(", ", shown)}");
                    windows.Add(shown[0]);
                    Assert.True(UserProfile.CoinBalance >= 0, $"seed {seed}, frame {frames}: the wallet holds {UserProfile.CoinBalance}");
                    var racing = run.Manager.isGameLoaded;
                    // A race counts as ended on the change from loaded to not loaded, whatever
                    // caused it, so it is counted once however many actions follow before the
                    // next.
                    if (wasRacing && !racing)
                    {
                        races++;
                        // The save on disk must still hold the full list of levels after the race.
                        Assert.Equal(run.Manager.levelCount, run.ReadSaved().LevelCollection.Count);
                        // Some races on autopilot, so that wins and the pass window come up too.
                        run.Options.Autoplay = random.Next(2) == 0;
                    }
                    wasRacing = racing;
                }
                output.WriteLine($"seed {seed}: {frames} frames, {clicks} clicks on {clicked.Count} controls, {races} races ended; windows {string.Join(", ", windows.Order())}");
                // Path here is this class's own method, which hides System.IO.Path. The list of
                // controls never pressed is printed to show the coverage and fails nothing.
                var all = run.Ui.Object.GetAllInChildren<UiControl>().Select(Path).ToHashSet();
                output.WriteLine($"never pressed: {string.Join(", ", all.Except(clicked.Keys).Order())}");
                Assert.Contains("GamePlayScreen", windows);
                Assert.True(races > 0, "no race ended");

                var saved = run.ReadSaved();
                Assert.NotNull(saved.LevelCollection);
                // Fitting the saved name again must change nothing, which means it was already
                // within the limit when it was stored. A missing name counts as empty.
                Assert.Equal(FieldText.Fit(saved.playerName ?? "", RunnerNames.MaxLength), saved.playerName ?? "");
                Assert.DoesNotContain(log.All, IsTrouble);
                // Read while the first game still runs, then compared with what the second launch
                // loads from the folder.
                coins = UserProfile.CoinBalance;
                run.Host.Quit();
            }
            // Another seed on the same folder, so an equal balance has to come from the saved
            // files.
            using (var again = new GameRun(seed: seed + 100, folder: folder))
            {
                again.Host.Step();
                Assert.Equal(["StartScreen"], Shown(again.Ui));
                Assert.Equal(coins, UserProfile.CoinBalance);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The log lines of a failed save or load, a refused id, or an error.
    private static bool IsTrouble(string line) =>
        line.StartsWith("Error", StringComparison.Ordinal) ||
        new[] { "Could not", "unreadable", "did not load", "cannot be used", "is outside", "is not one of" }.Any(t => line.Contains(t, StringComparison.Ordinal));

    /// <summary>
    /// Walks the table, taking off each weight it passes. With Between, a roll of 70 is not below
    /// 65, leaves 5, and 5 is below 8, so it gives Drag. The roll is always less than the sum, so
    /// the last return is reached just for an empty table.
    /// </summary>
    private static Act Pick(Random random, (Act act, int weight)[] weights)
    {
        var roll = random.Next(weights.Sum(w => w.weight));
        foreach (var (act, weight) in weights)
        {
            if (roll < weight) return act;
            roll -= weight;
        }
        return Act.Wait;
    }

    /// <summary>
    /// Carries out one action, lets the game run on, and returns a short text of it for the trail.
    /// Clicks and drags also update the press counts, which the next choice of a control depends
    /// on.
    /// </summary>
    private static string Perform(GameRun run, Random random, Act act, Dictionary<string, int> clicked, ref int clicks)
    {
        var host = run.Host;
        var world = host.World;
        switch (act)
        {
            case Act.Click:
            case Act.Drag:
                {
                    // Only controls a press would reach: an open overlay covers the window beneath it.
                    var ui = world.System<UiSystem>();
                    // Asks the UI what lies at the control's centre, and drops the control if the
                    // answer is a different one.
                    var controls = Controls(world).Where(c => ui.ControlAt(Centre(c.pixels)) == c.control).ToList();
                    // With nothing to press it waits instead, so frames still pass and a
                    // transition can finish.
                    if (controls.Count == 0) goto default;
                    // Mostly one of the least pressed, so that every control gets its turn.
                    var least = controls.Min(c => clicked.GetValueOrDefault(Path(c.control)));
                    // Three times in four the pool is the least pressed controls, otherwise
                    // whatever is reachable, so well-used buttons are still pressed again.
                    var pool = random.Next(4) > 0 ? controls.Where(c => clicked.GetValueOrDefault(Path(c.control)) == least).ToList() : controls;
                    var (control, at) = pool[random.Next(pool.Count)];
                    // A random point in the middle 80 percent of the control: for one 100 pixels
                    // wide, at most 40 to either side of its centre.
                    var point = Centre(at) + new Vector2(at.Width, at.Height) * new Vector2((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f) * 0.8f;
                    // Another control may overlap at that exact point. The press is credited to
                    // the one that receives it, or the counts would steer wrongly.
                    control = ui.ControlAt(point) ?? control;
                    host.PointerDown(point.X, point.Y);
                    // A frame between press and release lets the game see the pointer down before
                    // it goes up.
                    host.Step();
                    if (act == Act.Drag)
                    {
                        // Up to 300 pixels along either axis, covered in four moves with a frame
                        // each. The end is not clamped, so a drag may leave the window.
                        var to = point + new Vector2(random.Next(-300, 301), random.Next(-300, 301));
                        for (var i = 1; i <= 4; i++)
                        {
                            var p = Vector2.Lerp(point, to, i / 4f);
                            host.PointerMove(p.X, p.Y);
                            host.Step();
                        }
                        point = to;
                    }
                    host.PointerUp(point.X, point.Y);
                    host.Step();
                    var name = Path(control);
                    // A drag counts as a press too. Controls with the same parent name, name and
                    // type share one count.
                    clicked[name] = clicked.GetValueOrDefault(name) + 1;
                    clicks++;
                    return $"{act} {name}";
                }
            case Act.Swipe:
                {
                    var from = new Vector2(random.Next(world.ScreenWidth), random.Next(world.ScreenHeight));
                    // Far wider than high, so it mostly reads as a sideways swipe, the kind that
                    // steers.
                    var to = from + new Vector2(random.Next(-250, 251), random.Next(-40, 41));
                    host.Swipe(from, to);
                    return $"swipe {from} to {to}";
                }
            case Act.Type:
                {
                    var text = Typing[random.Next(Typing.Length)];
                    // Sent whether or not a field has the focus, so stray typing is tried as well.
                    World.Current.TextInput.Type(text);
                    host.Step();
                    return $"type {Escaped(text)}";
                }
            case Act.Erase:
                // One to five backspaces, all within the same frame.
                for (var i = random.Next(1, 6); i > 0; i--) World.Current.TextInput.Backspace();
                host.Step();
                return "backspace";
            case Act.Enter:
                World.Current.TextInput.Enter();
                host.Step();
                return "enter";
            case Act.Wheel:
                World.Current.TextInput.Wheel(random.Next(-5, 6));
                host.Step();
                return "wheel";
            // During a race one wait in four lasts 200 to 899 frames. The others last 1 to 59.
            default:
                {
                    // Long waits let a race run to its end; short ones let tweens and reloads finish.
                    var frames = run.Ui.gamePlayScreen.main.IsEnabled && random.Next(4) == 0 ? random.Next(200, 900) : random.Next(1, 60);
                    host.Step(frames);
                    return $"wait {frames}";
                }
        }
    }

    /// <summary>Every control shown, with its rectangle in window pixels as the last frame laid it out.</summary>
    private static List<(UiControl control, System.Drawing.RectangleF pixels)> Controls(World world)
    {
        var found = new List<(UiControl, System.Drawing.RectangleF)>();
        foreach (var canvas in world.System<UiSystem>().Canvases)
            foreach (var control in canvas.Object.GetAllInChildren<UiControl>(activeOnly: true))
                if (control.IsRunning)
                    found.Add((control, canvas.CanvasToScreen(control.Rect.Rect)));
        return found;
    }

    private static Vector2 Centre(System.Drawing.RectangleF r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    /// <summary>
    /// Parent and own name with the type, such as Card/Done (UiButton), or the name alone at the
    /// root. It serves as the key of the press counts, so changing the format is harmless only if
    /// it still tells controls apart.
    /// </summary>
    private static string Path(Component c)
    {
        var t = c.Transform;
        var name = t.Object.Name;
        if (t.Parent is { } parent) name = parent.Object.Name + "/" + name;
        return $"{name} ({c.GetType().Name})";
    }

    private static string Escaped(string s)
    {
        var b = new StringBuilder();
        foreach (var c in s) b.Append(c < 0x20 || c > 0x7E ? $"\\u{(int)c:X4}" : c.ToString());
        return b.ToString();
    }

    /// <summary>
    /// The windows the one-at-a-time rule applies to, by object name under the UI manager. A window
    /// not listed is not counted, and a listed name must exist there, since Shown uses the result
    /// of Find without a check.
    /// </summary>
    private static readonly string[] Windows = ["Loader", "StartScreen", "LevelScreen", "GamePlayScreen", "LevelFailScreen", "LevelPassScreen"];

    private static string[] Shown(UiManager ui) =>
        Windows.Where(name => ui.Transform.Object.Find(name)!.IsEnabled).ToArray();
}
