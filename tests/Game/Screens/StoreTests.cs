/*
 * Presses the real store widgets and compares three views of the result: the entries on screen,
 * UserProfile in memory and the profile file on disk. Open must come first in a test, as it writes
 * the profile, launches the game on that folder and opens the store, filling the run and store
 * fields that the other helpers use. Choosing an owned item equips it at once, while an unowned
 * one is only tried on until it is bought.
 */
using System.Xml.Linq;
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Support;

namespace Dunerush.Tests.Game.Screens;

/// <summary>The store on the real boot scene, pressed through its widgets, on a profile written before the launch.</summary>
public sealed class StoreTests : IDisposable
{
    /// <summary>
    /// A template with 100 coins, into which Open puts the worn and owned dresses and dances. The
    /// attribute names must keep this spelling, since the tests read them back by it. Power 2
    /// starts with three in hand and the other two powers with none.
    /// </summary>
    private const string Profile = """
        <UserData>
          <CoinValue value="100" />
          <UserLevel value="1" />
          <PlayerDressID value="{dress}" OwenedDresses="{dresses}" />
          <DanceAnimationID value="{dance}" OwenedAnimations="{dances}" />
          <PlayerCharacterID value="1" OwenedCharacters="1" />
          <PlayerNetID value="1" OwenedNets="1" />
          <Powers>
            <Power id="1" value="0" Desc="Speed Boost" PowerValue="100" />
            <Power id="2" value="3" Desc="Shield" PowerValue="150" />
            <Power id="3" value="0" Desc="Magnet" PowerValue="200" />
          </Powers>
        </UserData>
        """;

    /// <summary>
    /// Made anew for each test, because xUnit creates an instance of the class per test, so no
    /// profile is carried from one to the next.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("dunerush-store-").FullName;
    private GameRun run = null!;
    private StoreScreen store = null!;

    /// <summary>
    /// Ends the game before its folder is deleted. The run may still be null if Open failed before
    /// the launch.
    /// </summary>
    public void Dispose()
    {
        run?.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>
    /// The order matters: the profile has to be on disk before the launch reads it, and the coins
    /// and beforeOpening must be done before the click, so the store opens on them. A given
    /// fileText is written as it stands, and the template is then not used.
    /// </summary>
    private void Open(string dress = "1", string dresses = "1", string dance = "1", string dances = "1", int? coins = null, Action? beforeOpening = null, string? fileText = null)
    {
        var document = Profile.Replace("{dress}", dress).Replace("{dresses}", dresses).Replace("{dance}", dance).Replace("{dances}", dances);
        File.WriteAllText(Path.Combine(folder, UserProfile.userDataXMLName), fileText ?? DataEncryptor.Encrypt(document));
        run = new GameRun(folder: folder, saved: _ => { });
        if (coins is { } balance) UserProfile.SetDirectCoins(balance);
        beforeOpening?.Invoke();
        run.Click(run.Ui.startScreen.main.Find("Store")!);
        store = run.Ui.storeScreen.main.Get<StoreScreen>()!;
        Assert.True(store.IsRunning);
    }

    /// <summary>
    /// Reads the file again on every call, so it shows what has really been saved and not what the
    /// profile holds in memory.
    /// </summary>
    private XElement Saved(string element) =>
        XDocument.Parse(DataEncryptor.Decrypt(File.ReadAllText(Path.Combine(folder, UserProfile.userDataXMLName)))).Root!.Element(element)!;

    /// <summary>
    /// Ids count from 1 and children from 0, so dress 2 is child 1.
    /// </summary>
    private static SceneObject Entry(SceneObject panel, string content, int id) => panel.Find(content)!.Transform.GetChild(id - 1).Object;

    private SceneObject Dress(int id) => Entry(store.DressPanel, "ScrollPanel_Dress/MainContent", id);

    /// <summary>
    /// Gives null while the label is hidden, so a test can tell a label that isn't shown from one
    /// with other words. Price does the same for the coin panel.
    /// </summary>
    private static string? Usable(SceneObject entry)
    {
        var usable = entry.Find("Text_Usable")!;
        return usable.IsEnabled ? usable.Get<UiText>()!.Text : null;
    }

    private static string? Price(SceneObject entry)
    {
        var panel = entry.Find("CoinPanel")!;
        return panel.IsEnabled ? panel.Find("Text_CoinCount")!.Get<UiText>()!.Text : null;
    }

    private string BuyPrice => store.Button_BuyItem.Find("Text")!.Get<UiText>()!.Text;

    private void Click(SceneObject widget) => run.Click(widget);

    [Fact]
    public void ABalanceEqualToThePriceBuysTheDressWhichIsThenOwnedEquippedAndInUse()
    {
        // Exactly the price of dress 2, the lowest balance that may buy it: 120 - 120 leaves 0.
        Open(coins: 120);
        Assert.Equal(("Item in Use", null, "120"), (Usable(Dress(1)), Usable(Dress(2)), Price(Dress(2))));
        Assert.False(store.Button_BuyItem.IsEnabled);
        // Choosing a dress that isn't owned moves the border and offers the price, but dress 1
        // stays equipped until the purchase.
        Click(Dress(2));
        Assert.True(store.Button_BuyItem.IsEnabled);
        Assert.Equal("120", BuyPrice);
        Assert.True(Dress(2).Find("Image_Border")!.IsEnabled);
        Assert.False(Dress(1).Find("Image_Border")!.IsEnabled);
        Assert.Equal(1, UserProfile.Instance.DressID);

        Click(store.Button_BuyItem);
        Assert.Equal(0, UserProfile.CoinBalance);
        Assert.Equal(2, UserProfile.Instance.DressID);
        Assert.Equal(("Use", "Item in Use", null), (Usable(Dress(1)), Usable(Dress(2)), Price(Dress(2))));
        Assert.False(store.Button_BuyItem.IsEnabled);
        // The purchase must reach the disk without closing the store: the worn dress, the owned
        // list and the balance are all read back from the file.
        Assert.Equal(("2", "1,2", "0"), ((string)Saved("PlayerDressID").Attribute("value")!, (string)Saved("PlayerDressID").Attribute("OwenedDresses")!, (string)Saved("CoinValue").Attribute("value")!));

        // Closing the store dresses the player's runner in the new outfit.
        Click(run.Ui.storeScreen.main.Find("Close")!);
        Assert.False(run.Ui.storeScreen.main.IsEnabled);
        Assert.Same(UserProfile.Instance.GetOutfitTexture(1, 2), run.Runner(0).bodyMat!.Material.MainTexture);
    }

    [Fact]
    public void AShortBalanceShowsThePopupAndChangesNothingUntilOkHidesIt()
    {
        // One coin short of the price of 120, the highest balance that must be refused.
        Open(coins: 119);
        Click(Dress(2));
        Click(store.Button_BuyItem);
        Assert.True(store.NotEnoughCoinPopup.IsEnabled);
        Assert.Equal((119, 1, "1"), (UserProfile.CoinBalance, UserProfile.Instance.DressID, UserProfile.Instance.GetOwenedDressIDs()));
        Assert.Equal(("Item in Use", "120"), (Usable(Dress(1)), Price(Dress(2))));
        Click(store.NotEnoughCoinPopup.Find("Card/OK")!);
        Assert.False(store.NotEnoughCoinPopup.IsEnabled);
        Assert.Equal(119, UserProfile.CoinBalance);
    }

    [Fact]
    public void AnUnownedCharacterIsTriedOnAndStaysOnThePreviewInTheDressTabWithoutBeingEquipped()
    {
        Open();
        Click(store.Button_CharacterTab.Object);
        // Character 3 takes its price from index 2 of the price table.
        Click(Entry(store.CharacterPanel, "ScrollPanel_Character/MainContent", 3));
        Assert.True(store.Button_BuyItem.IsEnabled);
        Assert.Equal(ScreensStore.CharacterPrices[2].ToString(), BuyPrice);
        Click(store.Button_DressTab.Object);

        // Exactly one figure may be visible on the preview, and it must be the tried-on one, child
        // 2, although character 1 is still the one in use.
        var shown = Enumerable.Range(0, store.CharacterParent.Transform.ChildCount).Where(i => store.CharacterParent.Transform.GetChild(i).Object.IsEnabled);
        Assert.Equal([2], shown);
        Assert.Equal((1, 1), (UserProfile.Instance.CharacterID, store.CharacterID));
        var preview = store.CharacterParent.Transform.GetChild(2).Object;
        // The arguments are the character and then the dress: character 3 wears dress 1, which is
        // still equipped.
        Assert.Same(UserProfile.Instance.GetOutfitTexture(3, 1), preview.Find("Stick_Man")!.Get<MeshRenderer>()!.SharedMaterial.MainTexture);
        // The dress tab's shirts are the tried-on character's.
        Assert.Same(ScreensArt.ShirtOf(UserProfile.Instance.GetOutfitTexture(3, 2)!), Dress(2).Find("Visual")!.Get<UiImage>()!.Texture);
    }

    [Fact]
    public void EachCharacterTileDrawsItsFigureInTheDressThePreviewWouldPutOnIt()
    {
        // Dress 5 is equipped and dress 2 is only tried on, so a tile that used the equipped dress
        // would show the wrong texture.
        Open(dress: "5", dresses: "1,5");
        Click(Dress(2));
        Click(store.Button_CharacterTab.Object);
        var content = store.CharacterPanel.Find("ScrollPanel_Character/MainContent")!.Transform;
        for (var k = 1; k <= content.ChildCount; k++)
        {
            var view = content.GetChild(k - 1).Object.Find("Visual/Picture")!.Get<UiView3D>()!;
            // The tile's picture comes from a camera of its own, which has to run while the tab is
            // open.
            Assert.True(view.Camera!.IsRunning, $"tile {k}'s camera draws nothing");
            var figure = content.GetChild(k - 1).Object.Get<CharacterTile>()!.figure;
            Assert.Same(UserProfile.Instance.GetOutfitTexture(k, 2), figure.Find("Stick_Man")!.Get<MeshRenderer>()!.SharedMaterial.MainTexture);
        }
        // Choosing a character puts it on the preview in that same dress.
        Click(Entry(store.CharacterPanel, "ScrollPanel_Character/MainContent", 2));
        var preview = store.CharacterParent.Transform.GetChild(1).Object;
        Assert.Same(UserProfile.Instance.GetOutfitTexture(2, 2), preview.Find("Stick_Man")!.Get<MeshRenderer>()!.SharedMaterial.MainTexture);

        // Away from the tab the tiles' cameras rest.
        Click(store.Button_DressTab.Object);
        Assert.False(content.GetChild(0).Object.Find("Visual/Picture")!.Get<UiView3D>()!.Camera!.IsRunning);
    }

    [Fact]
    public void ChoosingAnOwnedDressEquipsAndSavesItAtOnceWithoutAPurchase()
    {
        // Dress 2 is owned from the start, so the click equips and saves it, and the balance stays
        // at 100.
        Open(dress: "1", dresses: "1,2");
        Assert.Equal(("Item in Use", "Use"), (Usable(Dress(1)), Usable(Dress(2))));
        Click(Dress(2));
        Assert.Equal((100, 2), (UserProfile.CoinBalance, UserProfile.Instance.DressID));
        Assert.Equal(("Use", "Item in Use"), (Usable(Dress(1)), Usable(Dress(2))));
        Assert.False(store.Button_BuyItem.IsEnabled);
        Assert.Equal("2", (string)Saved("PlayerDressID").Attribute("value")!);
    }

    [Fact]
    public void ChoosingADanceTriesItOnThePreviewAndAnOwnedListOfTenAndElevenDoesNotOwnDanceOne()
    {
        // The text "10,11" contains the digit 1 but not the id 1, so a plain text search would
        // wrongly count dance 1 as owned.
        Open(dance: "10", dances: "10,11");
        Click(store.Button_AnimationTab.Object);
        SceneObject Dance(int id) => Entry(store.AnimationPanel, "ScrollPanel_Animation/MainContent", id);
        Assert.Equal((null, ScreensStore.AnimationPrices[0].ToString()), (Usable(Dance(1)), Price(Dance(1))));
        Assert.Equal(("Item in Use", "Use"), (Usable(Dance(10)), Usable(Dance(11))));
        var preview = store.CharacterParent.Transform.GetChild(0).Object.Get<AnimationController>()!;
        // The preview starts with the equipped dance and follows the choice to 4, while the
        // profile stays at 10.
        Assert.Equal(10, preview.GetInt(StoreScreen.AnimatorIndex));
        Click(Dance(4));
        Assert.Equal(4, preview.GetInt(StoreScreen.AnimatorIndex));
        Assert.Equal(10, UserProfile.Instance.AnimationID);
    }

    [Fact]
    public void ALockedPowerSaysWhereItUnlocksTakesNoPressAndOffersNothingToBuy()
    {
        Open();
        Click(store.Button_PowerTab.Object);
        SceneObject Power(int id) => Entry(store.PowerPanel, "ScrollPanel_Power/MainContent", id);
        string[] unlocks = ["Unlocks at level 3", "Unlocks at level 6", "Unlocks at level 10"];
        for (var id = 1; id <= 3; id++)
        {
            Assert.Equal(unlocks[id - 1], Usable(Power(id)));
            Assert.True(Power(id).Find("Image_Locked")!.IsEnabled);
            Assert.False(Power(id).Get<UiButton>()!.Interactable);
        }
        Assert.Equal(["Speed Boost", "Shield", "Magnet"], Enumerable.Range(1, 3).Select(id => Power(id).Find("Text_PowerDesc")!.Get<UiText>()!.Text));
        Assert.True(Power(1).Find("Image_Border")!.IsEnabled);
        Assert.False(store.Button_BuyItem.IsEnabled);
        // A press on a locked power does nothing, so the selection stays on power 1, where the tab
        // put it.
        Click(Power(2));
        Assert.Equal(1, store.PowerID);
    }

    [Fact]
    public void OnAProfileThatDidNotLoadThePowerEntriesShowNoNameAndBuyingOneChangesNothing()
    {
        // Power 1 is unlocked through the preferences and 1000 coins are enough for it, so only
        // the profile that didn't load can stop the purchase.
        Open(coins: 1000, fileText: Dunerush.Tests.Game.Profile.ProfileFixture.UnderAnotherKey(Profile), beforeOpening: () => World.Services.Preferences.SetInt(UserProfile.PowerUnlockKey(1), 1));
        Assert.Null(UserProfile.Instance.xdoc_userData);
        Click(store.Button_PowerTab.Object);
        SceneObject Power(int id) => Entry(store.PowerPanel, "ScrollPanel_Power/MainContent", id);
        Assert.All(Enumerable.Range(1, 3), id => Assert.Equal("", Power(id).Find("Text_PowerDesc")!.Get<UiText>()!.Text));

        Click(Power(1));
        Click(store.Button_BuyItem);
        // Nothing may be half done: no power is added and no coin is taken.
        Assert.Equal((0, 1000), (UserProfile.Instance.GetPowerCount(1), UserProfile.CoinBalance));
    }

    [Fact]
    public void BuyingAnUnlockedPowerAddsOneRaisesOneEventAndKeepsTheBuyButtonAtTheSamePrice()
    {
        // Unlocking is kept in the preferences and not in the profile, so it's set there before
        // the store draws its entries.
        Open(coins: 1000, beforeOpening: () => World.Services.Preferences.SetInt(UserProfile.PowerUnlockKey(2), 1));
        Click(store.Button_PowerTab.Object);
        var power = Entry(store.PowerPanel, "ScrollPanel_Power/MainContent", 2);
        Assert.Equal((null, "150"), (Usable(power), Price(power)));
        Assert.Equal("3", power.Find("Count/Text")!.Get<UiText>()!.Text);
        Click(power);
        Assert.Equal("150", BuyPrice);

        var events = new List<string>();
        // Listens only around the purchase, so exactly one event is expected. The event is static,
        // so the handler is taken off again to keep it out of other tests.
        UserProfile.OnPowerCountUpdated += events.Add;
        Click(store.Button_BuyItem);
        UserProfile.OnPowerCountUpdated -= events.Add;
        // Three in hand plus one makes 4, and 1000 - 150 leaves 850. Powers can be bought again
        // and again, so the button stays, unlike with a dress.
        Assert.Equal(4, UserProfile.Instance.GetPowerCount(2));
        Assert.Equal(["power"], events);
        Assert.Equal(850, UserProfile.CoinBalance);
        Assert.True(store.Button_BuyItem.IsEnabled);
        Assert.Equal("150", BuyPrice);
        Assert.Equal("4", power.Find("Count/Text")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void CoinPlusGrantsAThousandEachPressSavedAndSilentWhileTheOtherControlsClick()
    {
        Open();
        var coinPlus = run.Ui.storeScreen.main.Find("CoinPlus")!;
        // Counts the button-press sounds playing at the moment of the call.
        var clicks = () => run.Host.World.System<AudioSystem>().Voices.Count(v => v.Clip == AudioManager.Instance.AudioClip_ButtonPress);
        // Ten steps let the click sound from opening the store end, or it would be counted against
        // the coin button.
        run.Host.Step(10);
        Click(coinPlus);
        Assert.Equal(0, clicks());
        run.Host.Step(10);
        Click(coinPlus);
        // The profile starts with 100, and two presses of 1000 make 2100, the same in memory, in
        // the file and on screen.
        Assert.Equal(2100, UserProfile.CoinBalance);
        Assert.Equal("2100", (string)Saved("CoinValue").Attribute("value")!);
        Assert.Equal("2100", run.Ui.storeScreen.main.Find("Balance/Value")!.Get<UiText>()!.Text);
        // An ordinary tab does make the sound, which proves that the zero counted earlier wasn't
        // just a silent audio system.
        Click(store.Button_AnimationTab.Object);
        Assert.Equal(1, clicks());
    }
}
