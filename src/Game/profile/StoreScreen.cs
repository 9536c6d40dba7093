/*
 * Draws each store tab from the profile and turns presses into equipping, previewing or buying. A
 * press handler first equips an entry that is owned, then redraws its panel around the pressed id
 * and refreshes the preview. The redraw decides whether the buy button appears and, through
 * OfferForSale, stores the price, category and id that OnItemBuyButtonPressed later charges and
 * grants. Equipped ids and last pressed ids are kept apart, so an unowned dress or character can
 * be tried on without being equipped. Ids are positions counted from 1 among the children of a
 * panel or of the preview parent.
 */
using System.Globalization;
using Dunerush.Platform;

namespace Dunerush.Gameplay;

/// <summary>
/// Runs the store window: four tabs (dresses, dances, characters, powers) of entries with prices,
/// ownership and selection, one buy button, a preview character wearing the chosen character and
/// dress and playing the chosen dance, a coin-plus button and a popup for a short balance. Every
/// opening rebuilds it from the profile; choosing an owned entry equips it at once, choosing any
/// other selects it for the buy button and tries it on the preview.
/// </summary>
public class StoreScreen : Component
{
    /// <summary>
    /// Animator parameter that picks the preview's dance; 0 is idle, any other value is the
    /// animation id itself.
    /// </summary>
    public const string AnimatorIndex = "AnimatorIndex";

    /// <summary>
    /// Prices by id minus one: dress 3 costs DressPriceList[2]. A list must reach the highest
    /// unowned id in its panel, or drawing that entry throws.
    /// </summary>
    public List<int> DressPriceList = new();
    public List<int> AnimationPriceList = new();
    public List<int> CharacterPriceList = new();
    public SceneObject DressPanel = null!;
    public SceneObject AnimationPanel = null!;
    public SceneObject CharacterPanel = null!;
    public SceneObject PowerPanel = null!;
    public UiButton Button_DressTab = null!;
    public UiButton Button_AnimationTab = null!;
    public UiButton Button_CharacterTab = null!;
    public UiButton Button_PowerTab = null!;
    public SceneObject Button_BuyItem = null!;
    public Texture? Image_TabEnable;
    public Texture? Image_TabDisable;
    public SceneObject CharacterParent = null!;
    public SceneObject NotEnoughCoinPopup = null!;
    /// <summary>
    /// The equipped dress, animation and character; a press on an unowned entry leaves them alone.
    /// PowerID is only the power last pressed, as powers are not equipped.
    /// </summary>
    public int DressID;
    public int AnimationID;
    public int CharacterID;
    public int PowerID;
    public int NetID;
    /// <summary>
    /// Copies of the profile's owned lists, read again at each redraw of their panel; the press
    /// handlers test ownership against them.
    /// </summary>
    public string OwenedDressIDs = "";
    public string OwenedAnimationIDs = "";
    public string OwenedCharacterIDs = "";
    public string OwenedNetIDs = "";
    /// <summary>
    /// The current offer: price, category (1 dress, 2 animation, 3 character, 4 power) and id.
    /// Hiding the buy button does not clear it, so these values mean something only while the
    /// button shows.
    /// </summary>
    public int coinValueToBuyAnyItem;
    public int ItemIDToBuy;
    public int IDToBuy;
    /// <summary>
    /// What the preview wears, owned or not; equal to the equipped ids on opening and after a
    /// purchase in that category.
    /// </summary>
    public int LastSelectedDress;
    public int LastSelectedChar;

    private static UserProfile Profile => UserProfile.Instance;

    private static void ClickSound() => AudioManager.Instance.PlayButtonPressSound();

    /// <summary>
    /// The ids must be copied from the profile before the last two calls, which draw the preview
    /// and the dress tab from them. Opening through the tab handler also plays the click.
    /// </summary>
    protected override void OnEnabled()
    {
        NotEnoughCoinPopup.SetEnabled(false);
        DressID = LastSelectedDress = Profile.DressID;
        OwenedDressIDs = Profile.GetOwenedDressIDs();
        AnimationID = Profile.AnimationID;
        OwenedAnimationIDs = Profile.GetOwenedAnimationIDs();
        CharacterID = LastSelectedChar = Profile.CharacterID;
        OwenedCharacterIDs = Profile.GetOwenedCharacterIDs();
        PowerID = 1;
        Button_BuyItem.SetEnabled(false);
        SetMainCharacterInfo(-1);
        OnTabChangeButtonPressed(1);
    }

    /// <summary>
    /// Takes tab 1 to 4; any other number leaves every panel hidden. A tab opens framed on the
    /// equipped entry, not on an unowned one pressed earlier.
    /// </summary>
    public void OnTabChangeButtonPressed(int tabID)
    {
        ClickSound();
        foreach (var tab in new[] { Button_DressTab, Button_AnimationTab, Button_CharacterTab, Button_PowerTab })
            tab.Object.Get<UiImage>()!.Texture = Image_TabDisable;
        DressPanel.SetEnabled(false);
        AnimationPanel.SetEnabled(false);
        CharacterPanel.SetEnabled(false);
        PowerPanel.SetEnabled(false);
        Button_BuyItem.SetEnabled(false);
        switch (tabID)
        {
            case 1:
                Button_DressTab.Object.Get<UiImage>()!.Texture = Image_TabEnable;
                SetDressPanelUI(DressID);
                DressPanel.SetEnabled(true);
                break;
            case 2:
                Button_AnimationTab.Object.Get<UiImage>()!.Texture = Image_TabEnable;
                SetAnimationPanelUI(AnimationID);
                // Starts the equipped dance at once; switching to another tab leaves the preview
                // as it is.
                SetMainCharacterInfo(AnimationID);
                AnimationPanel.SetEnabled(true);
                break;
            case 3:
                Button_CharacterTab.Object.Get<UiImage>()!.Texture = Image_TabEnable;
                SetCharacterPanelUI(CharacterID);
                CharacterPanel.SetEnabled(true);
                break;
            case 4:
                Button_PowerTab.Object.Get<UiImage>()!.Texture = Image_TabEnable;
                // Can put the buy button up straight away: PowerID is 1 after opening, so power 1
                // is on offer if unlocked.
                SetPowerPanelUI(PowerID);
                PowerPanel.SetEnabled(true);
                break;
        }
    }

    public void OnDressButtonPressed(int id)
    {
        ClickSound();
        // The new id has to be in DressID before the redraw below, or "Item in Use" would stay on
        // the old dress.
        if (IdList.Contains(OwenedDressIDs, id))
        {
            DressID = id;
            Profile.UpdateDressID(id);
        }
        SetDressPanelUI(id);
        // Must precede the preview call, which reads this field; the other way round it would show
        // the previous dress.
        LastSelectedDress = id;
        SetMainCharacterInfo(-1);
    }

    public void OnAnimationButtonPressed(int id)
    {
        ClickSound();
        if (IdList.Contains(OwenedAnimationIDs, id))
        {
            AnimationID = id;
            Profile.UpdateAnimationID(id);
        }
        SetAnimationPanelUI(id);
        // Plays the pressed dance even when it is not owned, as a trial.
        SetMainCharacterInfo(id);
    }

    public void OnCharacterButtonPressed(int id)
    {
        ClickSound();
        if (IdList.Contains(OwenedCharacterIDs, id))
        {
            CharacterID = id;
            Profile.UpdateCharacterID(id);
        }
        SetCharacterPanelUI(id);
        LastSelectedChar = id;
        SetMainCharacterInfo(-1);
    }

    public void OnPowerButtonPressed(int id)
    {
        ClickSound();
        PowerID = id;
        SetPowerPanelUI(id);
        SetMainCharacterInfo(-1);
    }

    /// <summary>Buys the selected item; a balance equal to the price is enough, a shorter one shows the popup and changes nothing.</summary>
    public void OnItemBuyButtonPressed()
    {
        ClickSound();
        // With 300 coins and a price of 300 the test is false and the purchase leaves 0; with 299
        // the popup shows.
        if (UserProfile.CoinBalance < coinValueToBuyAnyItem)
        {
            NotEnoughCoinPopup.SetEnabled(true);
            return;
        }
        // DeductCoins has no lower bound of its own, so the check above must stay ahead of it.
        UserProfile.DeductCoins(coinValueToBuyAnyItem);
        switch (ItemIDToBuy)
        {
            case 1:
                // The profile adds the id to its owned list before the redraw reads that list. The
                // redraw then finds the item equipped and hides the buy button, so a second press
                // cannot charge for it again.
                DressID = LastSelectedDress = IDToBuy;
                Profile.UpdateDressID(IDToBuy);
                SetDressPanelUI(DressID);
                SetMainCharacterInfo(-1);
                break;
            case 2:
                AnimationID = IDToBuy;
                Profile.UpdateAnimationID(IDToBuy);
                SetAnimationPanelUI(AnimationID);
                SetMainCharacterInfo(AnimationID);
                break;
            case 3:
                CharacterID = LastSelectedChar = IDToBuy;
                Profile.UpdateCharacterID(IDToBuy);
                SetCharacterPanelUI(CharacterID);
                SetMainCharacterInfo(-1);
                break;
            case 4:
                var count = Profile.GetPowerCount(IDToBuy);
                Profile.SetPowerCount(IDToBuy, count + 1);
                // Redraws with the same id, which keeps an unlocked power on offer for another
                // purchase.
                SetPowerPanelUI(IDToBuy);
                break;
        }
    }

    public void OnOkButtonPressedInNotEnoughCoin()
    {
        ClickSound();
        NotEnoughCoinPopup.SetEnabled(false);
    }

    /// <summary>Grants 1000 coins, without a click sound.</summary>
    public void OnCoinPlusButtonPressed() => UserProfile.AddCoins(1000);

    /// <summary>The click only: the race manager hides the window.</summary>
    public void OnCloseButtonPressed() => ClickSound();

    private void SetDressPanelUI(int id)
    {
        // Fetched afresh because a purchase may just have lengthened the list. DressID marks the
        // entry in use, id the framed one; they differ while an unowned dress is selected.
        OwenedDressIDs = Profile.GetOwenedDressIDs();
        SetWardrobePanelUI(DressPanel, "ScrollPanel_Dress/MainContent", OwenedDressIDs, DressID, DressPriceList, 1, id);
    }

    private void SetAnimationPanelUI(int id)
    {
        OwenedAnimationIDs = Profile.GetOwenedAnimationIDs();
        SetWardrobePanelUI(AnimationPanel, "ScrollPanel_Animation/MainContent", OwenedAnimationIDs, AnimationID, AnimationPriceList, 2, id);
    }

    private void SetCharacterPanelUI(int id)
    {
        OwenedCharacterIDs = Profile.GetOwenedCharacterIDs();
        SetWardrobePanelUI(CharacterPanel, "ScrollPanel_Character/MainContent", OwenedCharacterIDs, CharacterID, CharacterPriceList, 3, id);
    }

    // The equipped entry reads "Item in Use", another owned one "Use", the rest show their price;
    // the selected one gets the frame and, when it is for sale, the buy button with its price.
    private void SetWardrobePanelUI(SceneObject panel, string contentPath, string owned, int equipped, List<int> prices, int category, int id)
    {
        var content = Content(panel, contentPath);
        Button_BuyItem.SetEnabled(false);
        // The order of the children fixes the ids: child 0 is id 1 and pairs with prices[0].
        // Reordering them in the scene changes what each entry sells.
        for (var k = 1; k <= content.ChildCount; k++)
        {
            var entry = content.GetChild(k - 1).Object;
            var coinPanel = Part(entry, "CoinPanel");
            var usable = Part(entry, "Text_Usable");
            coinPanel.SetEnabled(false);
            usable.SetEnabled(false);
            Part(entry, "Image_Border").SetEnabled(false);
            var buyable = false;
            // Tested before ownership, since an equipped item is normally in the owned list too
            // and would otherwise read "Use".
            if (k == equipped) ShowText(usable, Phrase.Of("store.in_use"));
            else if (IdList.Contains(owned, k)) ShowText(usable, Phrase.Of("store.use"));
            else
            {
                coinPanel.SetEnabled(true);
                SetText(Part(entry, "CoinPanel/Text_CoinCount"), Price(prices[k - 1]));
                buyable = true;
            }
            // An id outside 1 to ChildCount, such as 0 from a profile that did not load, matches
            // nothing: no frame and no buy button.
            if (k != id) continue;
            if (buyable) OfferForSale(prices[id - 1], category, id);
            Part(entry, "Image_Border").SetEnabled(true);
        }
    }

    // Powers are bought again and again, so an unlocked one always shows its price.
    private void SetPowerPanelUI(int id)
    {
        var content = Content(PowerPanel, "ScrollPanel_Power/MainContent");
        Button_BuyItem.SetEnabled(false);
        for (var k = 1; k <= content.ChildCount; k++)
        {
            var entry = content.GetChild(k - 1).Object;
            var coinPanel = Part(entry, "CoinPanel");
            var usable = Part(entry, "Text_Usable");
            var locked = Part(entry, "Image_Locked");
            var button = entry.Get<UiButton>() ?? throw new InvalidOperationException($"Power entry {k} has no button.");
            coinPanel.SetEnabled(false);
            usable.SetEnabled(false);
            Part(entry, "Image_Border").SetEnabled(false);
            locked.SetEnabled(false);
            // A locked power stays unpressable; only the unlocked branch below turns this back on.
            button.Interactable = false;
            SetText(Part(entry, "Text_PowerDesc"), GetPowerName(k));
            var buyable = false;
            // The unlock flag comes from the preferences, while the price comes from the profile
            // document.
            if (Profile.GetPowerUnlockStatus(k))
            {
                button.Interactable = true;
                coinPanel.SetEnabled(true);
                SetText(Part(entry, "CoinPanel/Text_CoinCount"), Price(Profile.GetPowerCoinValue(k)));
                buyable = true;
            }
            else
            {
                locked.SetEnabled(true);
                ShowText(usable, GetPowerLockedText(k));
            }
            // A locked power can still be framed, as when PowerID is 1 on opening, but it is not
            // offered for sale.
            if (k != id) continue;
            if (buyable) OfferForSale(Profile.GetPowerCoinValue(id), 4, id);
            Part(entry, "Image_Border").SetEnabled(true);
        }
    }

    /// <summary>
    /// Sets the charged amount and the button's text from one price, so the player pays what the
    /// button shows.
    /// </summary>
    private void OfferForSale(int price, int category, int id)
    {
        Button_BuyItem.SetEnabled(true);
        coinValueToBuyAnyItem = price;
        ItemIDToBuy = category;
        IDToBuy = id;
        SetText(Part(Button_BuyItem, "Text"), Price(price));
    }

    /// <summary>Shows the chosen character in the chosen dress, dancing <paramref name="animID"/> (−1 stands idle).</summary>
    private void SetMainCharacterInfo(int animID)
    {
        var characters = CharacterParent.Transform;
        for (var k = 1; k <= characters.ChildCount; k++) characters.GetChild(k - 1).Object.SetEnabled(false);
        // Leaves the preview empty for an id with no matching child, such as 0 when no profile
        // loaded.
        if (LastSelectedChar < 1 || LastSelectedChar > characters.ChildCount) return;
        var shown = characters.GetChild(LastSelectedChar - 1).Object;
        shown.SetEnabled(true);
        // Matched by the CharacterID field, not by list position; without a match the material
        // keeps its current texture.
        var outfits = Profile.CharacterTexturesList.Find(c => c.CharacterID == LastSelectedChar);
        // The outfit material is shared by every part of the preview that wears it.
        if (outfits is not null) Part(shown, "Stick_Man").Get<MeshRenderer>()!.SharedMaterial.MainTexture = outfits.GetDressTexture(LastSelectedDress);
        shown.GetInChildren<AnimationController>()!.SetInt(AnimatorIndex, animID == -1 ? 0 : animID);
    }

    // A profile that did not load holds no powers; its entries show no name. The profile's own
    // name is English; the player reads the power's name in their language.
    private static Phrase GetPowerName(int id) => Profile.GetPowerDetails(id) is null ? "" : Phrase.Of(PowerNameKey(id));

    /// <summary>The key of a power's name in the language files.</summary>
    public static string PowerNameKey(int id) => "power.name_" + id.ToString(CultureInfo.InvariantCulture);

    private static Phrase GetPowerLockedText(int id) => PowerUnlocks.LockedText(id);

    /// <summary>
    /// A path missing from the scene stops here with both names in the message, rather than as a
    /// null reference later.
    /// </summary>
    private static Transform Content(SceneObject panel, string path) =>
        (panel.Find(path) ?? throw new InvalidOperationException($"The store panel \"{panel.Name}\" has no \"{path}\".")).Transform;

    private static SceneObject Part(SceneObject entry, string path) =>
        entry.Find(path) ?? throw new InvalidOperationException($"The store entry \"{entry.Name}\" has no \"{path}\".");

    private static void ShowText(SceneObject obj, Phrase text)
    {
        // Needed because the redraw loops disable the usable label before choosing its text.
        obj.SetEnabled(true);
        SetText(obj, text);
    }

    private static void SetText(SceneObject obj, Phrase text) =>
        LocalText.Show(obj.Get<UiText>() ?? throw new InvalidOperationException($"\"{obj.Name}\" in the store has no text."), text);

    /// <summary>
    /// Invariant formatting keeps prices the same under any system culture.
    /// </summary>
    private static string Price(int price) => price.ToString(CultureInfo.InvariantCulture);
}
