/*
 * Feeds hand-built device frames to InputBindings.Map and compares the whole list of actions that
 * comes out, order included. Map and Pad are the shorthand the tests build those frames with. An
 * InputBindings remembers where each pad's stick stood in the previous frame, so the key and
 * button tables take a new one for each check, while the stick tests pass successive frames
 * through a single one. In those tests the order of the Map calls is part of the scenario.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

/// <summary>Device state to actions, as tables: keys with and without Shift or a text field taking the typing, gamepad buttons, the stick.</summary>
public sealed class InputBindingsTests
{
    /// <summary>
    /// Runs one frame and returns just the actions it gave. Leaving out keys or pads means none
    /// pressed and none connected. The bindings come from the caller, because stick state has to
    /// outlive a call when a test plays several frames.
    /// </summary>
    private static List<InputAction> Map(InputBindings bindings, Key[]? keys = null, bool shift = false, bool typing = false, params PadFrame[] pads)
    {
        var actions = new List<InputAction>();
        bindings.Map(new DeviceFrame(keys ?? [], shift, typing, pads), actions);
        return actions;
    }

    /// <summary>
    /// The defaults describe an untouched pad 0, so a test names just what it moves or presses.
    /// Stick y grows downwards: 0.8 is read as Down and -0.8 as Up.
    /// </summary>
    private static PadFrame Pad(int id = 0, float x = 0f, float y = 0f, params PadButton[] pressed) => new(id, pressed, new Vector2(x, y));

    /// <summary>
    /// Columns are key, Shift, typing and expected actions. Shift turns Tab from Next into Previous
    /// but leaves Left as it is. While a field takes the typing, Escape and Tab still act, as they
    /// have to lead out of the field.
    /// </summary>
    [Theory]
    [InlineData(Key.Left, false, false, new[] { InputAction.Left })]
    [InlineData(Key.A, false, false, new[] { InputAction.Left })]
    [InlineData(Key.Right, false, false, new[] { InputAction.Right })]
    [InlineData(Key.D, false, false, new[] { InputAction.Right })]
    [InlineData(Key.Up, false, false, new[] { InputAction.Up })]
    [InlineData(Key.W, false, false, new[] { InputAction.Up })]
    [InlineData(Key.Down, false, false, new[] { InputAction.Down })]
    [InlineData(Key.S, false, false, new[] { InputAction.Down })]
    [InlineData(Key.Enter, false, false, new[] { InputAction.Press })]
    [InlineData(Key.KeypadEnter, false, false, new[] { InputAction.Press })]
    [InlineData(Key.Space, false, false, new[] { InputAction.Press })]
    [InlineData(Key.Escape, false, false, new[] { InputAction.Back })]
    [InlineData(Key.Tab, false, false, new[] { InputAction.Next })]
    [InlineData(Key.Tab, true, false, new[] { InputAction.Previous })]
    [InlineData(Key.Left, true, false, new[] { InputAction.Left })]
    // A text field takes the typing: letters, space and the arrows are text or caret, Enter ends the edit.
    [InlineData(Key.A, false, true, new InputAction[0])]
    [InlineData(Key.D, false, true, new InputAction[0])]
    [InlineData(Key.Space, false, true, new InputAction[0])]
    [InlineData(Key.Left, false, true, new InputAction[0])]
    [InlineData(Key.Enter, false, true, new InputAction[0])]
    [InlineData(Key.Escape, false, true, new[] { InputAction.Back })]
    [InlineData(Key.Tab, false, true, new[] { InputAction.Next })]
    [InlineData(Key.Tab, true, true, new[] { InputAction.Previous })]
    [InlineData(Key.P, false, false, new[] { InputAction.Pause })]
    [InlineData(Key.P, false, true, new InputAction[0])]
    [InlineData(Key.Digit1, false, false, new[] { InputAction.Shortcut1 })]
    [InlineData(Key.Keypad3, false, false, new[] { InputAction.Shortcut3 })]
    [InlineData(Key.Digit4, false, false, new[] { InputAction.Shortcut4 })]
    // A digit typed into a name is part of the name.
    [InlineData(Key.Digit2, false, true, new InputAction[0])]
    public void AKeyMeansItsAction(Key key, bool shift, bool typing, InputAction[] expected) =>
        Assert.Equal(expected, Map(new InputBindings(), [key], shift, typing));

    [Theory]
    [InlineData(PadButton.DpadLeft, InputAction.Left)]
    [InlineData(PadButton.DpadRight, InputAction.Right)]
    [InlineData(PadButton.DpadUp, InputAction.Up)]
    [InlineData(PadButton.DpadDown, InputAction.Down)]
    [InlineData(PadButton.South, InputAction.Press)]
    [InlineData(PadButton.East, InputAction.Back)]
    [InlineData(PadButton.Start, InputAction.Pause)]
    [InlineData(PadButton.West, InputAction.Shortcut1)]
    [InlineData(PadButton.North, InputAction.Shortcut2)]
    [InlineData(PadButton.RightShoulder, InputAction.Shortcut3)]
    public void AGamepadButtonMeansItsActionEvenWhileAFieldTakesTheTyping(PadButton button, InputAction expected)
    {
        // Comparing with a one-element list also fails if the button gives a second action or
        // repeats its own.
        Assert.Equal([expected], Map(new InputBindings(), pads: Pad(pressed: button)));
        Assert.Equal([expected], Map(new InputBindings(), typing: true, pads: Pad(pressed: button)));
    }

    [Fact]
    public void SeveralKeysAndPadsInOneFrameGiveEveryActionKeysFirst()
    {
        // Escape is listed before Down, yet Down comes out first: the order of the key array does
        // not decide the order of the actions. The pads follow in the order they are passed, Press
        // from pad 0 and then Left from pad 1.
        var actions = Map(new InputBindings(), [Key.Escape, Key.Down], pads: [Pad(0, pressed: PadButton.South), Pad(1, x: -0.9f)]);
        Assert.Equal([InputAction.Down, InputAction.Back, InputAction.Press, InputAction.Left], actions);
    }

    // Each row: the stick's x and y in successive frames, and the actions it gave, "-" for none.
    [Theory]
    [InlineData("0.9,0 0.9,0 0.95,0 0,0 0.9,0", "Right - - - Right")]
    [InlineData("-0.6,0 -0.4,0 -0.6,0 -0.2,0 -0.6,0", "Left - - - Left")]
    [InlineData("0.45,0 0.49,0 0,0.45", "- - -")]
    [InlineData("0,0.8 0,-0.8", "Down -")]
    [InlineData("0,-0.8 0,0 0,-0.8", "Up - Up")]
    [InlineData("0.7,0.6 0,0 0.6,0.7", "Right - Down")]
    [InlineData("0.8,0 0.35,0 0.8,0 0.1,0.1 0.8,0", "Right - - - Right")]
    public void TheStickStepsOncePerPushPastItsDeadZone(string frames, string expected)
    {
        // One instance serves the whole row. With a new one per frame a held stick would count as
        // a new push each time, and the first row would give Right in its second frame too.
        var bindings = new InputBindings();
        var seen = new List<string>();
        foreach (var frame in frames.Split(' '))
        {
            // The invariant culture keeps "0.9" readable on a machine whose decimal sign is a
            // comma.
            var xy = frame.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            var actions = Map(bindings, pads: Pad(x: xy[0], y: xy[1]));
            // Two actions in one frame would show as "Right+Down" and fail the row, so a diagonal
            // push must choose its stronger axis: 0.7,0.6 gives Right alone.
            seen.Add(actions.Count == 0 ? "-" : string.Join("+", actions));
        }
        // The rows pin two thresholds. A push counts at 0.6 but not at 0.49, and the stick is
        // ready again at 0.2 but not at 0.35 or 0.4. Swinging from 0.8 straight to -0.8 gives
        // nothing, as no frame saw it at rest.
        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void EachPadHasItsOwnStickAndAPadPluggedInAgainStartsAtRest()
    {
        var bindings = new InputBindings();
        Assert.Equal([InputAction.Right, InputAction.Right], Map(bindings, pads: [Pad(0, x: 1f), Pad(1, x: 1f)]));
        // Both sticks are still held, so neither steps again.
        Assert.Empty(Map(bindings, pads: [Pad(0, x: 1f), Pad(1, x: 1f)]));
        // Pad 1 is pulled out with its stick held, and comes back still held: a new push.
        Assert.Empty(Map(bindings, pads: [Pad(0, x: 1f)]));
        // Pad 0 has been held throughout and stays silent. The single Right is pad 1's, whose
        // state was dropped in the frame that came without it.
        Assert.Equal([InputAction.Right], Map(bindings, pads: [Pad(0, x: 1f), Pad(1, x: 1f)]));
    }
}
