/*
 * Builds the whole store window once, in code, and wires it to a StoreScreen component that
 * handles the presses. Build first checks the price tables against the loaded content, then adds
 * the header, preview, buy button, tabs and four panels, and the popup last. Panel makes an empty
 * scrolling grid and Entry adds one tile to it; the loops in Build then dress each tile for its
 * kind. Children are found by name and entries by position, so names and creation order are part
 * of the contract. The panels, buy button and popup start hidden, and showing them is left to
 * other code.
 */
using System.Globalization;
using System.Numerics;
using System.Xml.Linq;
using Dunerush.Platform;
using static Dunerush.Gameplay.ScreensKit;

namespace Dunerush.Gameplay;

/// <summary>
/// The store window: header with the balance, coin-plus and close; the 3D preview; the buy button;
/// four tabs, each a scrolling grid of entries; and the not-enough-coins popup. Entry k of a tab
/// sits at child k − 1 of its "MainContent" and calls the tab's handler with k.
/// </summary>
public static class ScreensStore
{
    /// <summary>Prices by id, entry k − 1 for item k; id 1 of each comes with a new profile.</summary>
    [ProcessWide("The store's fixed prices: a table, never written.")]
    public static readonly int[] DressPrices = [0, 120, 150, 200, 250, 300, 400, 500];
    /// <summary>
    /// The length sets how many dance entries are built and must equal DanceMotions.DanceCount, or
    /// Build throws. With eleven prices the ids run from 1 to 11, and dance 11 costs
    /// AnimationPrices[10], which is 600.
    /// </summary>
    [ProcessWide("The store's fixed prices: a table, never written.")]
    public static readonly int[] AnimationPrices = [0, 100, 150, 200, 250, 300, 350, 400, 450, 500, 600];
    /// <summary>
    /// The length also sets how many portrait figures are made for the character tiles. A new
    /// character needs a price here, an outfit entry and a "character.N" phrase.
    /// </summary>
    [ProcessWide("The store's fixed prices: a table, never written.")]
    public static readonly int[] CharacterPrices = [0, 300, 500, 800];

    /// <summary>
    /// Shared by the grid cells, the tile art, the lock overlay and the selection frame. Three
    /// columns with two gaps of 24 take 948 of the panel's 1000 units, so an entry wider than about
    /// 317 would no longer fit.
    /// </summary>
    private const float EntryWidth = 300f;
    private const float EntryHeight = 330f;

    /// <summary>
    /// Returns the StoreScreen with its references filled in, and also records the window in
    /// ui.storeScreen.main. Throws InvalidDataException when prices and content disagree.
    /// </summary>
    public static StoreScreen Build(Transform root, UiManager ui)
    {
        // The check comes before anything is created, so a mismatch leaves no half-built window
        // behind. The character count is tested first: with an empty table the condition is
        // already true and characters[0] is not read. Dresses are counted on the first character.
        var characters = OutfitTable.Load();
        if (characters.Count != CharacterPrices.Length || characters[0].Dresses.Count != DressPrices.Length || DanceMotions.DanceCount != AnimationPrices.Length)
            throw new InvalidDataException($"The store's price lists ({CharacterPrices.Length} characters, {DressPrices.Length} dresses, {AnimationPrices.Length} dances) do not match the content ({characters.Count} characters, {characters[0].Dresses.Count} dresses, {DanceMotions.DanceCount} dances).");

        var window = Screens.Window(root, "StoreScreen");
        var t = window.Transform;
        // The component is added before the controls because their handlers, the swatches and the
        // character tiles all hold a reference to it.
        var store = window.Add<StoreScreen>();
        // Each spread makes a new collection, so the component gets its own copy and the shared
        // tables stay as written.
        store.DressPriceList = [.. DressPrices];
        store.AnimationPriceList = [.. AnimationPrices];
        store.CharacterPriceList = [.. CharacterPrices];
        Backdrop(t, "Background", Color.White, Art("lagoon", () => ScreensArt.Gradient("Lagoon", Color.FromBytes(64, 170, 214), Color.FromBytes(120, 206, 235), Sand)));

        // Header.
        Label(t, "Title", Say("store.title"), UiAnchor.TopLeft, 50f, 55f, 390f, 130f, 104f, Color.White, outline: true, align: UiAlign.Left);
        var balance = CoinPill(t, "Balance", UiAnchor.TopRight, -330f, 65f, 300f);
        window.Add<CoinTextUpdater>().txtCoins = balance;
        Button(t, "CoinPlus", "+", UiAnchor.TopRight, -190f, 60f, 120f, 120f, Leaf, 90f, store.OnCoinPlusButtonPressed);
        // The store's own close handler runs first, while its window is still up; only then is the
        // GameManager asked to hide the window. As the cancel button, it also answers the cancel
        // key.
        Button(t, "Close", "X", UiAnchor.TopRight, -40f, 55f, 130f, 130f, Coral, 80f, () =>
        {
            store.OnCloseButtonPressed();
            GameManager.instance!.ShowStoreScreen(false);
        }).IsCancel = true;

        // Preview.
        var stage = Card(t, "Preview", UiAnchor.Top, 0f, 210f, 1000f, 600f, Color.FromBytes(255, 250, 238), Color.FromBytes(250, 226, 190));
        // The preview's figures are built apart from the card, and the view only shows what their
        // camera sees. At 960 by 560 it leaves a 20-unit rim of the 1000 by 600 card around it.
        var (characterParent, camera) = ScreensPreview.Build(t, characters.Count);
        var view = Node(stage.Transform, "View", UiAnchor.Centre, 0f, 0f, 960f, 560f).Add<UiView3D>();
        view.Camera = camera;
        view.CatchesPointer = false;
        store.CharacterParent = characterParent;

        // Must be created before the tabs: both this button and the first tab are marked main, and
        // the earlier one wins when it is enabled.
        store.Button_BuyItem = BuyButton(t, store);

        // Tabs and their panels.
        store.Image_TabEnable = PanelArt(240f, 120f, 40f, Color.FromBytes(255, 178, 102), Sunset, Color.White, 6f);
        store.Image_TabDisable = PanelArt(240f, 120f, 40f, Cream, CreamDeep, Color.White, 6f);
        string[] tabNames = ["DRESSES", "DANCES", "CHARACTERS", "POWERS"];
        string[] tabKeys = ["store.tab_dresses", "store.tab_dances", "store.tab_characters", "store.tab_powers"];
        // Each tab as wide as its English name needs at the smallest readable size, the four across the canvas.
        float[] tabWidths = [233f, 211f, 334f, 222f];
        var tabs = new UiButton[4];
        // Centres the row: the widths add up to 1000 and the three gaps of 8 to 24, so half of
        // what remains beyond 1024 goes on the left. From there the tabs start at 0, 241, 460 and
        // 802.
        var tabLeft = (UiCanvas.ReferenceWidth - tabWidths.Sum() - 3f * 8f) / 2f;
        for (var i = 0; i < 4; i++)
        {
            // A copy for the handler to capture. The loop variable is shared by all passes, so a
            // handler using i + 1 directly would send 5 from each tab.
            var id = i + 1;
            var tab = Node(t, "Button_" + tabNames[i], UiAnchor.TopLeft, tabLeft, 990f, tabWidths[i], 120f);
            tabLeft += tabWidths[i] + 8f;
            // All four start with the disabled face, and no tab is selected here. The two faces
            // must already be set on the store at this point.
            tab.Add<UiImage>().Texture = store.Image_TabDisable;
            Label(tab.Transform, "Text", Say(tabKeys[i]), UiAnchor.Centre, 0f, 0f, tabWidths[i] - 6f, 80f, SmallestText, Ink);
            tabs[i] = tab.Add<UiButton>();
            tabs[i].OnClick.Add(() => store.OnTabChangeButtonPressed(id));
        }
        (store.Button_DressTab, store.Button_AnimationTab, store.Button_CharacterTab, store.Button_PowerTab) = (tabs[0], tabs[1], tabs[2], tabs[3]);
        // Keys start on BUY when something is for sale (it comes first), else on the tabs.
        tabs[0].IsMain = true;

        // Entries are added in rising id order, which is what puts entry k at child k − 1. Any
        // other child added to the content would shift the positions.
        var dresses = Panel(t, "DressPanel", "ScrollPanel_Dress");
        for (var k = 1; k <= DressPrices.Length; k++)
        {
            var id = k;
            var entry = Entry(dresses, $"Dress{k}", Say("store.dress", ("number", k)), () => store.OnDressButtonPressed(id));
            // The blank picture made by Entry is handed to the swatch together with the store and
            // dress id, so the swatch can colour it later.
            var swatch = entry.Find("Visual")!.Get<UiImage>()!;
            var shirt = entry.Add<OutfitSwatch>();
            (shirt.image, shirt.store, shirt.dressId) = (swatch, store, k);
        }
        var dances = Panel(t, "AnimationPanel", "ScrollPanel_Animation");
        Color[] discs = [Sunset, Sea, Leaf, Grape, Coral, Lagoon];
        for (var k = 1; k <= AnimationPrices.Length; k++)
        {
            var id = k;
            var entry = Entry(dances, $"Dance{k}", Say("store.dance", ("number", k)), () => store.OnAnimationButtonPressed(id));
            var visual = entry.Find("Visual")!.Get<UiImage>()!;
            // Without a texture the image is a plain coloured shape, and a radius of 75, half its
            // 150 units, makes it a disc.
            visual.Texture = null;
            // The six colours repeat: dance 7 gives 6 % 6 = 0 and is Sunset again, and dance 11
            // gives 10 % 6 = 4, Coral.
            visual.Color = discs[(k - 1) % discs.Length];
            visual.CornerRadius = 75f;
            Picture(visual.Transform, "Note", Art("music", () => ScreensArt.MusicNote()), UiAnchor.Centre, 0f, 0f, 96f, 96f);
        }
        // Each character's tile shows a small picture of its figure in the dress the preview would put on it.
        var people = Panel(t, "CharacterPanel", "ScrollPanel_Character");
        // Given the panel's transform rather than the content's, whose children must be the
        // entries alone. The result is indexed like the prices, so character k uses tiles[k - 1].
        var tiles = ScreensPreview.BuildTiles(people.Panel.Transform, CharacterPrices.Length);
        for (var k = 1; k <= CharacterPrices.Length; k++)
        {
            var id = k;
            var entry = Entry(people, $"Character{k}", Say("character." + k), () => store.OnCharacterButtonPressed(id));
            var visual = entry.Find("Visual")!.Get<UiImage>()!;
            // The blank picture turns invisible and only serves as a 150 by 150 holder, which the
            // 3D view below it fills.
            visual.Color = Color.Clear;
            var picture = SceneObject.Create("Picture", visual.Transform);
            picture.Add<UiRect>().Stretch();
            var portrait = picture.Add<UiView3D>();
            portrait.Camera = tiles[k - 1].Camera;
            portrait.CatchesPointer = false;
            var tile = entry.Add<CharacterTile>();
            (tile.store, tile.characterId, tile.figure) = (store, k, tiles[k - 1].Figure);
        }
        var powers = Panel(t, "PowerPanel", "ScrollPanel_Power");
        // Ids start at 1, and that matters here: Entry treats a powerId of 0 as "not a power" and
        // would leave out the badge and the lock. The name is left empty at this stage.
        for (var k = 1; k <= DefaultPowerCount(); k++)
        {
            var id = k;
            Entry(powers, $"Power{k}", "", () => store.OnPowerButtonPressed(id), powerId: k);
        }
        store.DressPanel = dresses.Panel;
        store.AnimationPanel = dances.Panel;
        store.CharacterPanel = people.Panel;
        store.PowerPanel = powers.Panel;

        // Created after the rest of the window, so its shade and card lie over the tabs and
        // panels.
        store.NotEnoughCoinPopup = Popup(t, store);
        ui.storeScreen.main = window;
        return store;
    }

    // The default profile's powers: the store offers one entry for each.
    internal static int DefaultPowerCount() =>
        XDocument.Parse(Resources.LoadText(UserProfile.DefaultResource)).Descendants("Power").Count();

    /// <summary>
    /// Returns the object rather than the button, since the store switches the whole thing on and
    /// off.
    /// </summary>
    private static SceneObject BuyButton(Transform t, StoreScreen store)
    {
        // The kit's own caption is empty with size 0 because this button needs three parts
        // instead: a word, a coin and a price.
        var buy = Button(t, "Button_BuyItem", "", UiAnchor.Top, 0f, 830f, 660f, 140f, Leaf, 0f, store.OnItemBuyButtonPressed);
        buy.IsMain = true;
        var face = buy.Object.Find("Face")!.Transform;
        // Room for the longer words for "buy" beside the coin and the price.
        Label(face, "Caption", Say("store.buy"), UiAnchor.Left, 44f, 0f, 280f, 100f, 72f, Color.White, outline: true, align: UiAlign.Left);
        Picture(face, "Coin", CoinArt, UiAnchor.Centre, 50f, 0f, 86f, 86f);
        // The price is the button's own child "Text", beside the coin.
        var price = Label(buy.Transform, "Text", "0", UiAnchor.Right, -44f, -7f, 180f, 100f, 72f, Color.White, outline: true, align: UiAlign.Right);
        // The price lies over the button as a separate child, so it must let the pointer through
        // for a press on the number to count.
        price.CatchesPointer = false;
        // Hidden at first, as nothing has been picked yet; until it is shown, the keys start on
        // the tabs.
        buy.Object.SetEnabled(false);
        return buy.Object;
    }

    /// <summary>
    /// Keeps the two objects callers need apart: Panel is what gets shown or hidden, Content is the
    /// grid inside it that takes the entries.
    /// </summary>
    private sealed record PanelParts(SceneObject Panel, Transform Content);

    /// <summary>
    /// Nests three levels: the framed panel, a scroll area inset from its edge, and the grid
    /// content that moves within it. The panel is switched off before it is returned, so its
    /// entries are added while it is hidden.
    /// </summary>
    private static PanelParts Panel(Transform parent, string name, string scrollName)
    {
        var panel = Node(parent, name, UiAnchor.Top, 0f, 1130f, 1000f, 760f);
        var back = panel.Add<UiImage>();
        back.Texture = PanelArt(1000f, 760f, 48f, Cream.WithAlpha(0.95f), CreamDeep.WithAlpha(0.95f), Color.White, 6f);
        var scrollObj = SceneObject.Create(scrollName, panel.Transform);
        scrollObj.Add<UiRect>().Stretch(10f, 14f, 10f, 14f);
        var scroll = scrollObj.Add<UiScrollList>();
        var content = SceneObject.Create("MainContent", scrollObj.Transform);
        // Anchored to both top corners, so the content is as wide as the scroll area. The height
        // of 100 is only a starting value, as the grid is told to fit its content.
        var contentRect = content.Add<UiRect>().Set(UiAnchor.TopLeft, UiAnchor.TopRight, Vector2.Zero, new Vector2(0f, 100f));
        var grid = content.Add<UiGridLayout>();
        grid.CellSize = new Vector2(EntryWidth, EntryHeight);
        grid.Spacing = new Vector2(24f, 24f);
        // With three columns the eight dresses take three rows: 3 × 330 + 2 × 24 = 1038 units
        // before padding, more than the panel's 760, so the list scrolls. Four characters take two
        // rows, 684 units, which is less than the panel's height.
        grid.Columns = 3;
        grid.CentreColumns = true;
        grid.Padding = new UiPadding(0f, 16f, 0f, 16f);
        grid.FitContent = true;
        scroll.Content = contentRect;
        panel.SetEnabled(false);
        return new PanelParts(panel, content.Transform);
    }

    /// <summary>
    /// An entry: a picture, its name, the price panel or the "Use" text, and the selection frame on
    /// top. A power entry (<paramref name="powerId"/> 1 or more) also has a badge with how many the
    /// player holds and a lock overlay over both.
    /// </summary>
    private static SceneObject Entry(PanelParts panel, string name, Phrase title, Action onClick, int powerId = 0)
    {
        // This one flag picks the picture size, the child names, the badge and lock, and the
        // colour and height of the usable text.
        var power = powerId > 0;
        var entry = SceneObject.Create(name, panel.Content);
        // Left without a position or size because the grid places it and gives it the cell size.
        entry.Add<UiRect>();
        entry.Add<UiImage>().Texture = PanelArt(EntryWidth, EntryHeight, 40f, Color.White, Cream, CreamDeep, 6f);
        // The button sits on the entry itself, so the whole tile is the target; the badge, lock
        // and pills below turn off their pointer catching to let presses through.
        entry.Add<UiButton>().OnClick.Add(onClick);
        var e = entry.Transform;
        // A power's picture and name stand a little higher, clear of the taller lock line under them.
        var picture = power ? 124f : 150f;
        // Entries other than powers get a single white pixel, stretched to size, which takes
        // whatever tint is set on it. Their callers look this child up as "Visual" and restyle it;
        // a power keeps its painted picture.
        Picture(e, "Visual", power ? Art($"power {powerId}", () => ScreensArt.Power(powerId)) : Art("blank", () => new Texture("Blank", 1, 1, Color.White)), UiAnchor.Top, 0f, 14f, picture, picture);
        // The name may run a little into the gap beside the entry, which nothing else uses.
        Label(e, power ? "Text_PowerDesc" : "Title", title, UiAnchor.Top, 0f, power ? 144f : 170f, EntryWidth + 20f, 56f, SmallestText, Ink);
        if (power)
        {
            var badge = Box(e, "Count", UiAnchor.TopRight, -14f, 14f, 86f, 86f, Sunset, 43f);
            Outline(badge.Object, Color.White, 5f);
            badge.CatchesPointer = false;
            // The updater is told which power to count and which label to write; the "0" stands
            // only until it does.
            var counter = badge.Object.Add<PowerCountUpdater>();
            counter.powerID = powerId;
            counter.txtCount = Label(badge.Transform, "Text", "0", UiAnchor.Centre, 0f, 0f, 86f, 70f, SmallestText, Color.White, outline: true);
            // Order matters: made after the picture and badge, the lock dims both, and made before
            // the price pill and usable text, it stays beneath them. It is left enabled here,
            // unlike the usable text and the frame.
            var locked = Box(e, "Image_Locked", UiAnchor.Top, 0f, 0f, EntryWidth, EntryHeight, Ink.WithAlpha(0.55f), 40f);
            locked.CatchesPointer = false;
            Picture(locked.Transform, "Lock", Art("lock", () => ScreensArt.Lock()), UiAnchor.Top, 0f, 50f, 130f, 130f);
        }
        // Shares the bottom of the tile with "Text_Usable", so only one of the two should show at
        // a time. The price starts enabled and the other hidden.
        var coinPanel = Node(e, "CoinPanel", UiAnchor.Bottom, 0f, -18f, 230f, 72f);
        var pill = coinPanel.Add<UiImage>();
        pill.Color = Ink;
        pill.CornerRadius = 36f;
        pill.CatchesPointer = false;
        Picture(coinPanel.Transform, "Coin", CoinArt, UiAnchor.Left, 8f, 0f, 60f, 60f);
        Label(coinPanel.Transform, "Text_CoinCount", "0", UiAnchor.Right, -22f, 0f, 150f, 64f, SmallestText, Color.White, align: UiAlign.Right);
        // A locked power's pill takes two lines, for the level that unlocks it.
        var usable = Node(e, "Text_Usable", UiAnchor.Bottom, 0f, power ? -8f : -18f, 290f, power ? 116f : 72f);
        var usableBack = usable.Add<UiImage>();
        usableBack.Color = power ? Coral : Sea;
        usableBack.CornerRadius = 36f;
        usableBack.CatchesPointer = false;
        // No wording is set here. Only a power's text wraps, to fill the 116-unit pill; elsewhere
        // it is one line in 72.
        var text = usable.Add<UiText>();
        (text.Size, text.Bold, text.Color, text.Wrap) = (SmallestText, true, Color.White, power);
        usable.SetEnabled(false);
        // Added last to lie over the tile, and 16 units larger each way, so it stands out by 8 on
        // each side. Its art is drawn at 150 by 165, half the entry's size; a new entry size needs
        // the same proportions here.
        var frame = Picture(e, "Image_Border", Art("entry frame", () => ScreensArt.Frame("Entry frame", 150, 165, 20f, 6f, Sun)), UiAnchor.Centre, 0f, 0f, EntryWidth + 16f, EntryHeight + 16f);
        frame.Object.SetEnabled(false);
        return entry;
    }

    /// <summary>
    /// Starts hidden and is kept in store.NotEnoughCoinPopup, through which it can be shown. The
    /// shade behind the card covers the store while it is open.
    /// </summary>
    private static SceneObject Popup(Transform t, StoreScreen store)
    {
        var popup = Group(t, "NotEnoughCoinPopup");
        Backdrop(popup.Transform, "Shade", Shade);
        var card = Card(popup.Transform, "Card", UiAnchor.Centre, 0f, 0f, 840f, 700f);
        Picture(card.Transform, "Coin", CoinArt, UiAnchor.Top, 0f, 40f, 150f, 150f);
        Label(card.Transform, "Title", Say("store.not_enough_title"), UiAnchor.Top, 0f, 200f, 800f, 100f, 70f, Coral, outline: true);
        // The text area runs from 310 to 482 and the OK button starts at 490 (700 − 50 − 160), so
        // a translation needing more height than 172 would run into the button.
        var hint = Label(card.Transform, "Text", Say("store.not_enough_text"), UiAnchor.Top, 0f, 310f, 760f, 172f, SmallestText, Ink);
        hint.Wrap = true;
        var ok = Button(card.Transform, "OK", Say("store.ok"), UiAnchor.Bottom, 0f, -50f, 420f, 160f, Leaf, 86f, store.OnOkButtonPressedInNotEnoughCoin);
        // As the only button, it answers both the confirm and the cancel key.
        ok.IsMain = ok.IsCancel = true;
        popup.SetEnabled(false);
        return popup;
    }
}
