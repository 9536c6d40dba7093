using System.Numerics;
using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>
/// The level list: a scrolling grid of level icons, open ones bright, locked ones dim, the current
/// one ringed in sea blue with a play badge on its corner, unlike the gold ring of the keys' focus.
/// </summary>
public static class ScreensLevels
{
    /// <summary>A locked level's tile: a dim grey-blue over the bright tile picture.</summary>
    public static readonly Color LockedTint = new(0.55f, 0.6f, 0.7f);

    /// <summary>A star not yet earned.</summary>
    public static readonly Color DimStar = new(0.25f, 0.22f, 0.3f, 0.45f);

    /// <summary>How a pass earns its stars; the best of a level's passes stays lit.</summary>
    public const string StarRule = "Win by a clear lead: 3 stars. Win: 2 stars. Win after a retry: 1 star. Tap an open level to play it again.";

    public static void Build(Transform root, UiManager ui)
    {
        var window = Screens.Window(root, "LevelScreen");
        var t = window.Transform;
        Backdrop(t, "Background", Color.White, Art("beach", () => ScreensArt.Gradient("Beach", Color.FromBytes(120, 206, 235), Color.FromBytes(200, 236, 240), Sand, Color.FromBytes(240, 196, 140))));
        Button(t, "Back", Say("levels.back"), UiAnchor.TopLeft, 40f, 50f, 240f, 120f, Sea, 52f, Clicked(() => GameManager.instance!.ShowStartScr())).IsCancel = true;
        Label(t, "Title", Say("levels.title"), UiAnchor.Top, 0f, 50f, 600f, 130f, 110f, Color.White, outline: true);

        var card = Card(t, "Card", UiAnchor.Top, 0f, 230f, 1000f, 1300f, Cream.WithAlpha(0.92f), CreamDeep.WithAlpha(0.92f));
        var listObj = Node(card.Transform, "List", UiAnchor.Top, 0f, 20f, 960f, 1260f);
        var list = listObj.Add<UiScrollList>();
        var content = SceneObject.Create("Icons", listObj.Transform);
        var contentRect = content.Add<UiRect>().Set(UiAnchor.TopLeft, UiAnchor.TopRight, Vector2.Zero, new Vector2(0f, 100f));
        var grid = content.Add<UiGridLayout>();
        grid.CellSize = new Vector2(200f, 240f);
        grid.Spacing = new Vector2(36f, 40f);
        grid.Columns = 4;
        grid.CentreColumns = true;
        grid.Padding = new UiPadding(10f, 30f, 10f, 40f);
        grid.FitContent = true;
        list.Content = contentRect;

        // Five lines of the rule's size fit: the longer languages need them.
        var rule = Card(t, "StarRule", UiAnchor.Bottom, 0f, -40f, 1000f, 320f, Cream.WithAlpha(0.92f), CreamDeep.WithAlpha(0.92f));
        var text = Label(rule.Transform, "Text", Say("levels.star_rule"), UiAnchor.Centre, 0f, 0f, 940f, 300f, SmallestText, Ink);
        text.Wrap = true;

        ui.levelScreen.levelIconTemplate = IconTemplate();
        ui.levelScreen.levelIconParent = content.Transform;
        ui.levelScreen.main = window;
    }

    /// <summary>One level icon as it comes out of the box: locked (dim, not interactable), no stars, no ring.</summary>
    public static Template IconTemplate() => new("LevelIcon", icon =>
    {
        icon.Add<UiRect>().Place(UiAnchor.TopLeft, 0f, 0f, 200f, 240f);
        var tile = icon.Add<UiImage>();
        tile.Texture = PanelArt(200f, 240f, 44f, Color.FromBytes(255, 178, 102), Sunset, Color.White, 8f);
        tile.Color = LockedTint;
        tile.CornerRadius = 44f;
        var button = icon.Add<UiButton>();
        button.Interactable = false;
        button.OnClick.Add(() => AudioManager.Instance.PlayButtonPressSound());
        var ring = Outline(icon, Sea, 12f);
        ring.Enabled = false;
        var script = icon.Add<LevelIconScript>();
        var badge = Box(icon.Transform, "Current", UiAnchor.TopRight, 18f, -18f, 80f, 80f, Sea, 40f);
        Outline(badge.Object, Color.White, 5f);
        badge.CatchesPointer = false;
        Label(badge.Transform, "Play", "\u25B6", UiAnchor.Centre, 4f, 0f, 70f, 70f, SmallestText, Color.White);
        badge.Object.SetEnabled(false);
        script.currentMark = badge.Object;
        script.number = Label(icon.Transform, "Number", "", UiAnchor.Top, 0f, 12f, 180f, 104f, 88f, Color.White, outline: true);
        script.bestTime = Label(icon.Transform, "BestTime", "", UiAnchor.Top, 0f, 106f, 196f, 56f, SmallestText, Color.White, outline: true);
        script.stars = new UiImage[3];
        for (var i = 0; i < 3; i++)
        {
            var star = Picture(icon.Transform, $"Star{i + 1}", StarArt, UiAnchor.Bottom, (i - 1) * 58f, i == 1 ? -30f : -22f, 56f, 56f);
            star.Color = DimStar;
            script.stars[i] = star;
        }
    });
}
