/*
 * Drives a toggle, sliders and text fields by pointer and by typed input, then checks their value,
 * what they show and which notifications they sent. The Toggle and Field helpers build a control
 * near the canvas's top left corner and record its callbacks in a list owned by the test, so
 * silent changes can be told from announced ones. Text sent through World.Current.TextInput waits
 * for the next host step, so a step must come before the field is read. Values set from code take
 * effect at once.
 */
using System.Numerics;
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

public class UiControlTests
{
    /// <summary>
    /// Builds a toggle of 200 by 100, so a click at 100, 50 lands in its middle. Its On child is
    /// visible only while the toggle is on.
    /// </summary>
    private static UiToggle Toggle(UiScene scene, List<bool> changes)
    {
        var obj = UiScene.Node("Toggle", scene.Canvas.Object);
        obj.Add<UiRect>().Place(UiAnchor.TopLeft, 0, 0, 200, 100);
        obj.Add<UiImage>();
        var toggle = obj.Add<UiToggle>();
        var on = UiScene.Node("On", obj);
        on.Add<UiImage>();
        toggle.OnGraphic = on;
        toggle.OnValueChanged.Add(changes.Add);
        return toggle;
    }

    [Fact]
    public void AToggleFlipsOnClickAndNotifiesOnlyRealChangesMadeWithNotification()
    {
        using var scene = new UiScene();
        var changes = new List<bool>();
        var toggle = Toggle(scene, changes);
        Assert.False(toggle.OnGraphic!.IsEnabled);

        scene.Click(100, 50);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.OnGraphic.IsEnabled);

        toggle.IsOn = true;
        toggle.SetWithoutNotify(false);
        Assert.False(toggle.OnGraphic.IsEnabled);
        toggle.IsOn = true;
        toggle.SetWithoutNotify(true);
        toggle.IsOn = false;

        // The click gives the first true. Setting true again is no change, and the silent false is
        // not recorded but makes the next IsOn = true a real change, the second true. The silent
        // true is skipped as well, and the last line gives false.
        Assert.Equal([true, true, false], changes);
    }

    [Theory]
    [InlineData(0f, 1f, 0.25f, 0.25f)]
    [InlineData(0f, 1f, 7f, 1f)]
    [InlineData(0f, 1f, -3f, 0f)]
    [InlineData(10f, 20f, 0f, 10f)]
    [InlineData(0f, 100f, float.NaN, 0f)]
    public void ASliderKeepsItsValueWithinItsRange(float min, float max, float set, float expected)
    {
        using var scene = new UiScene();
        var slider = scene.Panel("Slider").Add<UiSlider>();
        // Max goes first because it starts at 1: in the row from 10 to 20, a Min of 10 would for a
        // moment lie above it.
        slider.Max = max;
        slider.Min = min;
        slider.Value = set;
        // Values outside the range stop at the nearer end, 7 at 1 and -3 at 0. NaN has no nearer
        // end and becomes the minimum.
        Assert.Equal(expected, slider.Value);
    }

    [Fact]
    public void NarrowingASlidersRangeMovesItsValueAndFillAndNotifies()
    {
        using var scene = new UiScene();
        var bar = scene.Panel("Bar");
        bar.Get<UiRect>()!.Place(UiAnchor.TopLeft, 0, 0, 1000, 50);
        var fill = UiScene.Node("Fill", bar).Add<UiRect>().Stretch();
        fill.Object.Add<UiImage>();
        var slider = bar.Add<UiSlider>();
        slider.Fill = fill;
        slider.Max = 10;
        var changes = new List<float>();
        slider.OnValueChanged.Add(changes.Add);

        slider.Value = 8;
        scene.Host.Step();
        // The slider sizes its fill as a share of the bar: 8 of 10 on a width of 1000 is 800.
        Assert.Equal(800f, fill.Rect.Width, 3);

        // The value of 8 no longer fits, so it drops to 4 and listeners hear of it.
        slider.Max = 4;
        slider.SetWithoutNotify(1);
        scene.Host.Step();
        // 1 of 4 is 250. The silent change still moves the fill but adds no entry to the list.
        Assert.Equal(250f, fill.Rect.Width, 3);
        Assert.Equal([8f, 4f], changes);
    }

    [Fact]
    public void DraggingAnInteractableSliderSetsItsValueAndAProgressBarIgnoresThePointer()
    {
        using var scene = new UiScene();
        var bar = scene.Panel("Bar");
        bar.Get<UiRect>()!.Place(UiAnchor.TopLeft, 0, 0, 1000, 100);
        bar.Add<UiImage>();
        var slider = bar.Add<UiSlider>();

        scene.Down(200, 50);
        Assert.Equal(0.2f, slider.Value, 3);
        scene.Move(700, 80);
        // The pointer has left the bar, yet the drag goes on and the value stops at the maximum.
        scene.Move(1500, 80);
        Assert.Equal(1f, slider.Value);
        scene.Up(1500, 80);

        slider.Interactable = false;
        scene.Click(500, 50);
        // A click at 500 would have set 0.5, so staying at 1 shows that the press was ignored.
        Assert.Equal(1f, slider.Value);
    }

    /// <summary>
    /// Builds a field of 600 by 120, so a click at 300, 60 lands in its middle. A limit of 0 means
    /// no limit. Each finished edit adds the field's text to ends.
    /// </summary>
    private static UiTextInput Field(UiScene scene, int limit, List<string> ends)
    {
        var obj = UiScene.Node("Name", scene.Canvas.Object);
        obj.Add<UiRect>().Place(UiAnchor.TopLeft, 0, 0, 600, 120);
        obj.Add<UiImage>();
        var field = obj.Add<UiTextInput>();
        var text = UiScene.Node("Text", obj);
        field.Display = text.Add<UiText>();
        var placeholder = UiScene.Node("Placeholder", obj);
        placeholder.Add<UiText>().Text = "Your name";
        field.Placeholder = placeholder;
        field.CharacterLimit = limit;
        field.OnEndEdit.Add(ends.Add);
        return field;
    }

    [Fact]
    public void ATextFieldTakesTypingOnlyWhileFocusedUpToItsLimit()
    {
        using var scene = new UiScene();
        var ends = new List<string>();
        var field = Field(scene, 5, ends);

        // Typing with no field focused is dropped and not kept for later: after the click below,
        // the text starts with "Sandra", not with this.
        World.Current.TextInput.Type("ignored");
        scene.Host.Step();
        Assert.Equal("", field.Text);
        Assert.True(field.Placeholder!.IsEnabled);

        scene.Click(300, 60);
        Assert.True(field.IsFocused);
        Assert.False(field.Placeholder.IsEnabled);
        World.Current.TextInput.Type("Sandra");
        scene.Host.Step();
        Assert.Equal("Sandr", field.Text);
        Assert.True(field.Display!.ShowsCaret);

        World.Current.TextInput.Backspace();
        World.Current.TextInput.Backspace();
        // Two backspaces leave "San"; the tab is refused and the x goes in, which makes "Sanx".
        World.Current.TextInput.Type("\tx");
        scene.Host.Step();
        Assert.Equal("Sanx", field.Text);
        Assert.Equal("Sanx", field.Display.Text);
        Assert.Empty(ends);

        World.Current.TextInput.Enter();
        // Arrives in the same step as the Enter but behind it, so the edit is already over and the
        // text stays "Sanx".
        World.Current.TextInput.Type("late");
        scene.Host.Step();
        Assert.False(field.IsFocused);
        Assert.False(field.Display.ShowsCaret);
        Assert.Equal("Sanx", field.Text);
        Assert.Equal(["Sanx"], ends);
    }

    [Fact]
    public void FocusingAFieldSelectsItsTextSoTypingReplacesItAndSelectAllDoesTheSameLater()
    {
        using var scene = new UiScene();
        var ends = new List<string>();
        var field = Field(scene, 12, ends);
        field.Text = "Player";

        scene.Click(300, 60);
        // The click that gives the focus also selects the text, which is why "Ada" replaces
        // "Player" instead of following it.
        Assert.True(field.IsAllSelected);
        Assert.True(field.Display!.ShowsSelection);
        World.Current.TextInput.Type("Ada");
        scene.Host.Step();
        Assert.Equal("Ada", field.Text);
        Assert.False(field.Display.ShowsSelection);

        // A second press in the field drops the selection, to add to the text.
        scene.Click(300, 60);
        World.Current.TextInput.SelectAll();
        scene.Host.Step();
        scene.Click(300, 60);
        World.Current.TextInput.Type("n");
        scene.Host.Step();
        // The field was still focused, so the second click only dropped the selection and the n
        // went to the end.
        Assert.Equal("Adan", field.Text);
        field.Text = "Ada";

        // Ctrl+A, then backspace: the whole name goes at once; typing goes on from empty.
        World.Current.TextInput.SelectAll();
        World.Current.TextInput.Backspace();
        World.Current.TextInput.Type("Bo");
        scene.Host.Step();
        Assert.Equal("Bo", field.Text);

        // A character the font cannot draw leaves the selection and the text as they were.
        scene.Ui.CanDraw = c => c != 'ж';
        World.Current.TextInput.SelectAll();
        World.Current.TextInput.Type("ж");
        scene.Host.Step();
        // Refused input must not count as replacing the selection, or "Bo" would be lost with
        // nothing put in its place.
        Assert.Equal(("Bo", true), (field.Text, field.IsAllSelected));

        // Leaving the field drops the selection; an empty field has nothing to select.
        World.Current.TextInput.Enter();
        scene.Host.Step();
        Assert.Equal((false, false), (field.IsAllSelected, field.Display.ShowsSelection));
        Assert.Equal(["Bo"], ends);
        field.Text = "";
        scene.Click(300, 60);
        Assert.False(field.IsAllSelected);
    }

    [Fact]
    public void ATextFieldsEditEndsWhenThePointerGoesElsewhereOrItIsHidden()
    {
        using var scene = new UiScene();
        var ends = new List<string>();
        var field = Field(scene, 0, ends);
        var clicks = 0;
        scene.Button("Play", 0, 1000, 400, 200, onClick: () => clicks++);

        scene.Click(300, 60);
        World.Current.TextInput.Type("Ann");
        // One click does both jobs: it ends the edit and presses the button under it.
        scene.Click(200, 1100);
        Assert.Equal(["Ann"], ends);
        Assert.Equal(1, clicks);

        scene.Click(300, 60);
        // Nothing was built at this spot, and a click there ends the edit too.
        scene.Click(900, 1800);
        scene.Click(300, 60);
        field.Object.SetEnabled(false);
        // The second and third edits changed nothing and are reported all the same. The third ends
        // inside SetEnabled, with no host step in between.
        Assert.Equal(["Ann", "Ann", "Ann"], ends);
        Assert.Null(scene.Ui.Focused);
    }

    /// <summary>(typed or pasted, what the field keeps) with a font of Latin, Greek, Cyrillic and Hebrew letters.</summary>
    public static TheoryData<string, bool, string> Undrawable => new()
    {
        { "Иван\U0001F600ab", false, "Иванab" },
        { "a\U0001F468\u200D\U0001F469b", false, "ab" },
        { "x\U0001F600\u0301y", false, "xy" },
        { "Zoë \U0001F44D\U0001F3FDאנה", false, "Zoë אנה" },
        { "Zoë\U0001F600\nsecond line", true, "Zoë" },
        { "ΑλέξανδροςΠαπαδόπουλος", true, "ΑλέξανδροςΠα" },
        { "\r\nZed", true, "" },
    };

    [Theory]
    [MemberData(nameof(Undrawable))]
    public void ATextFieldRefusesWhatTheFontCannotDrawWhetherTypedOrPasted(string input, bool paste, string kept)
    {
        using var scene = new UiScene();
        // The joiner U+200D and the accent U+0301 both pass this test, yet the rows expect them
        // gone when they belong to a refused emoji: a character is refused together with what is
        // attached to it.
        scene.Ui.CanDraw = c => c < 0x600 || c == 0x200D;
        // The limit of 12 cuts the pasted Greek name after its tenth letter plus two. A paste
        // keeps its first line alone, so one that opens with a line break leaves the field empty.
        var field = Field(scene, 12, new List<string>());
        scene.Click(300, 60);
        if (paste) World.Current.TextInput.Paste(input);
        else World.Current.TextInput.Type(input);
        scene.Host.Step();
        Assert.Equal(kept, field.Text);
    }

    [Theory]
    [InlineData(3, "Alexander", "Ale")]
    [InlineData(0, "Alexander", "Alexander")]
    public void SettingATextFieldsTextCutsItToTheLimit(int limit, string set, string expected)
    {
        using var scene = new UiScene();
        var field = Field(scene, limit, []);
        field.Text = set;
        // Text set from code is cut in the setter, without focus or a host step, and hides the
        // placeholder.
        Assert.Equal(expected, field.Text);
        Assert.Equal(expected, field.Display!.Text);
        Assert.False(field.Placeholder!.IsEnabled);
    }

    [Fact]
    public void LoweringTheLimitCutsTheTextAlready()
    {
        using var scene = new UiScene();
        var field = Field(scene, 0, []);
        field.Text = "Player";
        field.CharacterLimit = 4;
        Assert.Equal("Play", field.Text);
        // Zero already stands for no limit, so a negative one has no meaning and is rejected.
        Assert.Throws<ArgumentOutOfRangeException>(() => field.CharacterLimit = -1);
    }
}
