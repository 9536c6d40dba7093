/*
 * Feeds input actions to a UI scene and checks which control ends up with the focus. Act queues an
 * action and steps the host, Name reads the selected control, and Menu builds the seven buttons
 * that every test but the scroll list's starts from. Each test steps the host once after building
 * its controls and before acting, so that the focus has settled on its first control. The first
 * move after that shows the ring without leaving that control, which is why several tests send one
 * move more than the distance seems to need.
 */
using Dunerush.Platform;

namespace Dunerush.Tests.Platform.UI;

/// <summary>The focus keys and gamepads move: where it starts, the order Tab takes, arrows, Press and Back, covers and scroll lists.</summary>
public sealed class FocusTests
{
    private static void Act(UiScene scene, params InputAction[] actions)
    {
        foreach (var action in actions)
        {
            // One step for each action, so that a move starts from where the one before it ended.
            scene.World.Actions.Add(action);
            scene.Host.Step();
        }
    }

    private static string Name(UiScene scene) => scene.Ui.Selected?.Object.Name ?? "none";

    // A menu of a title row of two, a big main button, a row of three and a lone button at the foot.
    //   A   B
    //     M
    //  L  C  R
    //     F
    private static Dictionary<string, UiButton> Menu(UiScene scene, List<string> clicks)
    {
        var buttons = new Dictionary<string, UiButton>();
        void Add(string name, float x, float y, float w, float h) => buttons[name] = scene.Button(name, x, y, w, h, onClick: () => clicks.Add(name));
        // B is made before A and stands 10 units higher, yet A must come first. So reading order
        // cannot come from creation order or from the exact y: controls at nearly the same height
        // form one row. C, 10 units below L and R, tests the same.
        Add("B", 700, 100, 200, 120);
        Add("A", 180, 110, 200, 120);
        Add("M", 240, 600, 600, 200);
        Add("L", 40, 1000, 300, 150);
        Add("C", 390, 1010, 300, 150);
        Add("R", 740, 1000, 300, 150);
        Add("F", 390, 1500, 300, 150);
        // The main control gets the focus when the scene starts.
        buttons["M"].IsMain = true;
        return buttons;
    }

    [Fact]
    public void TabReadsRowsTopToBottomAndEachRowLeftToRightWrappingRound()
    {
        using var scene = new UiScene();
        Menu(scene, []);
        scene.Host.Step();
        Assert.Equal(["A", "B", "M", "L", "C", "R", "F"], scene.Ui.FocusOrder().Select(c => c.Object.Name));

        // This first Next shows the ring on M and does not move on to L.
        Act(scene, InputAction.Next);
        Assert.Equal("M", Name(scene));
        Assert.True(scene.Ui.ShowsFocus);
        var seen = new List<string>();
        // Seven presses for seven controls make one full round, passing from F to A and ending on
        // M again.
        for (var i = 0; i < 7; i++)
        {
            Act(scene, InputAction.Next);
            seen.Add(Name(scene));
        }
        Assert.Equal(["L", "C", "R", "F", "A", "B", "M"], seen);
        Act(scene, InputAction.Previous, InputAction.Previous);
        Assert.Equal("A", Name(scene));
    }

    // From a control one way: the nearest in line that way, else one not far to the side, else nowhere.
    [Theory]
    [InlineData("M", InputAction.Down, "C")]
    [InlineData("M", InputAction.Up, "A")]
    [InlineData("C", InputAction.Left, "L")]
    [InlineData("C", InputAction.Right, "R")]
    [InlineData("L", InputAction.Right, "C")]
    [InlineData("L", InputAction.Left, "L")]
    [InlineData("L", InputAction.Down, "F")]
    [InlineData("R", InputAction.Up, "M")]
    [InlineData("F", InputAction.Down, "F")]
    [InlineData("F", InputAction.Right, "F")]
    [InlineData("F", InputAction.Up, "C")]
    [InlineData("A", InputAction.Right, "B")]
    [InlineData("B", InputAction.Down, "M")]
    public void AnArrowGoesToTheNearestControlThatWay(string from, InputAction way, string to)
    {
        using var scene = new UiScene();
        var buttons = Menu(scene, []);
        // Exactly one control may be main, as that is how the test chooses its start; when from is
        // M the next line sets it back.
        buttons["M"].IsMain = false;
        buttons[from].IsMain = true;
        scene.Host.Step();
        // The first move shows the ring where the focus already is.
        Act(scene, way);
        Assert.Equal(from, Name(scene));
        // M's centre is at x 540, straight above C's, so Down picks C although L and R begin 10
        // units higher. Going Up, A and B are both 260 to the side and A is 10 units nearer. L and
        // F share no x range, so L to F is the sideways case. Arrows do not wrap: F stays put on
        // Down.
        Act(scene, way);
        Assert.Equal(to, Name(scene));
    }

    [Fact]
    public void PressClicksTheFocusedControlAndBackClicksTheCancelControlWhereverTheFocusIs()
    {
        using var scene = new UiScene();
        var clicks = new List<string>();
        var buttons = Menu(scene, clicks);
        scene.Host.Step();
        // Press acts at once, even though no move has shown the ring yet.
        Act(scene, InputAction.Press);
        Assert.Equal(["M"], clicks);
        Act(scene, InputAction.Back);
        Assert.Equal(["M"], clicks);
        // With no cancel control on screen Back is left pending, so that something other than the
        // UI can still take it.
        Assert.Contains(InputAction.Back, scene.World.Actions.Pending);

        buttons["B"].IsCancel = true;
        Act(scene, InputAction.Back);
        // B is clicked once, although the earlier Back had been left pending, and the focus stays
        // on M.
        Assert.Equal(["M", "B"], clicks);
        Assert.Empty(scene.World.Actions.Pending);
        Assert.Equal("M", Name(scene));
    }

    [Fact]
    public void APointerPressHidesTheRingAndADisabledOrUnfocusableControlIsSkipped()
    {
        using var scene = new UiScene();
        var buttons = Menu(scene, []);
        buttons["L"].Interactable = false;
        buttons["R"].Focusable = false;
        scene.Host.Step();
        Assert.Equal(["A", "B", "M", "C", "F"], scene.Ui.FocusOrder().Select(c => c.Object.Name));
        Act(scene, InputAction.Down);
        Assert.NotNull(scene.Ui.FocusRing);
        // The point (5, 5) lies outside every button, so it is the pointer press itself that hides
        // the ring, not a click on a control.
        scene.Click(5, 5);
        Assert.False(scene.Ui.ShowsFocus);
        Assert.Null(scene.Ui.FocusRing);
    }

    [Fact]
    public void ACoverOverTheWholeCanvasTakesTheFocusAndGivesItBackToTheMainControlWhenItGoes()
    {
        using var scene = new UiScene(800, 600);
        var clicks = new List<string>();
        Menu(scene, clicks);
        var cover = scene.Panel("Cover");
        cover.Get<UiRect>()!.FillWindow();
        cover.Add<UiImage>();
        // Clicking OK disables the cover, which uncovers the menu below.
        var ok = scene.Button("OK", 400, 900, 280, 160, cover, () => cover.SetEnabled(false));
        var other = scene.Button("Other", 400, 1200, 280, 160, cover);
        ok.IsCancel = true;
        scene.Host.Step();
        // While the cover is up, the menu's buttons are out of the order altogether, main button
        // included.
        Assert.Equal(["OK", "Other"], scene.Ui.FocusOrder().Select(c => c.Object.Name));
        Assert.Equal("OK", Name(scene));
        Act(scene, InputAction.Down, InputAction.Down);
        Assert.Equal("Other", Name(scene));
        // In a wide window the cover reaches past the canvas to the window's edges.
        var coverItem = scene.Ui.DrawList.Single(item => item.Widget.Object == cover);
        Assert.Equal(UiScene.R(0, 0, 800, 600), coverItem.Rect);

        // Focus is on Other, but Back clicks OK because OK is the cancel control.
        Act(scene, InputAction.Back);
        Assert.False(cover.IsEnabled);
        // The cover went during the last step; one more lets the focus settle among the controls
        // now uncovered.
        scene.Host.Step();
        Assert.Equal("M", Name(scene));
        Assert.Empty(clicks);
    }

    [Fact]
    public void AControlScrolledOutOfItsListIsScrolledIntoViewWhenTheFocusReachesIt()
    {
        using var scene = new UiScene();
        var listObj = scene.Panel("List");
        listObj.Get<UiRect>()!.Place(UiAnchor.TopLeft, 0, 0, 1080, 600);
        listObj.Add<UiImage>();
        var list = listObj.Add<UiScrollList>();
        var content = UiScene.Node("Content", listObj);
        // The content is 2000 high for ten rows 200 apart, inside a list of 600, so most rows
        // start out of sight.
        list.Content = content.Add<UiRect>().Set(UiAnchor.TopLeft, new System.Numerics.Vector2(1, 0), System.Numerics.Vector2.Zero, new System.Numerics.Vector2(0, 2000));
        var rows = Enumerable.Range(0, 10).Select(i => scene.Button($"Row{i}", 40, 20 + i * 200, 1000, 160, content)).ToArray();
        scene.Host.Step();
        Assert.Equal("Row0", Name(scene));
        Act(scene, InputAction.Down);
        // The Down above showed the ring on Row0; these six moves reach Row6.
        for (var i = 1; i <= 6; i++) Act(scene, InputAction.Down);
        Assert.Equal("Row6", Name(scene));
        var rect = rows[6].Rect.Rect;
        // Unscrolled, Row6 ends at 20 + 1200 + 160 = 1380, so the content must move up by at least
        // 780 to bring its bottom edge inside the list.
        Assert.InRange(rect.Bottom, 0f, 600f);
        Assert.True(list.Position.Y > 0f);
        Act(scene, InputAction.Up, InputAction.Up, InputAction.Up, InputAction.Up, InputAction.Up, InputAction.Up);
        Assert.Equal("Row0", Name(scene));
        Assert.InRange(rows[0].Rect.Rect.Top, 0f, 600f);
    }

    [Fact]
    public void AFieldBeingTypedInKeepsTheArrowsBackLeavesItAndTabMovesOn()
    {
        using var scene = new UiScene();
        var buttons = Menu(scene, []);
        var fieldObj = scene.Panel("Field");
        // The field spans y 300 to 420, between the title row and M, so Up from M reaches it: one
        // action for the ring, one for the move.
        fieldObj.Get<UiRect>()!.Place(UiAnchor.TopLeft, 240, 300, 600, 120);
        fieldObj.Add<UiImage>();
        var field = fieldObj.Add<UiTextInput>();
        var ended = new List<string>();
        field.OnEndEdit.Add(ended.Add);
        scene.Host.Step();
        Act(scene, InputAction.Up, InputAction.Up);
        Assert.Equal("Field", Name(scene));
        // Focus alone does not start typing; Press does.
        Act(scene, InputAction.Press);
        Assert.True(field.IsFocused);
        World.Current.TextInput.Type("Ada");
        Act(scene, InputAction.Back);
        Assert.False(field.IsFocused);
        Assert.Equal(["Ada"], ended);

        // Back ended the edit but left the field selected, so Press opens it again.
        Act(scene, InputAction.Press);
        // Next ends the edit and moves to M in the same step. That is the second end of an edit,
        // hence the count of two.
        Act(scene, InputAction.Next);
        Assert.False(field.IsFocused);
        Assert.Equal("M", Name(scene));
        Assert.Equal(2, ended.Count);
        Assert.Same(buttons["M"], scene.Ui.Selected);
    }
}
