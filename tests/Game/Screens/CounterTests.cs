/*
 * Checks the on-screen labels for coins, level and powers against changes to the shared
 * UserProfile. The tests attach an updater to a holder made by Counted, change the profile or step
 * the fixture's host, and read the label. Text arrives in two ways: a first fill when the updater
 * is shown or starts, in some cases after a tenth of a second of game time, and an immediate
 * rewrite when the profile reports a change while the holder is shown.
 */
using Dunerush.Gameplay;
using Dunerush.Platform;
using Dunerush.Tests.Game.Profile;

namespace Dunerush.Tests.Game.Screens;

/// <summary>The live counters on a profile of 100 coins, level 5, power 1 at 0 and power 2 at 2.</summary>
public sealed class CounterTests : IDisposable
{
    private readonly ProfileFixture fixture = new ProfileFixture().Start();

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Makes a holder with a text child. The word "authored" is a marker: as long as it is there,
    /// no updater has written. With shown false the updater's fields can be assigned before it is
    /// first enabled.
    /// </summary>
    private static (SceneObject Holder, UiText Text) Counted(bool shown = true)
    {
        var holder = SceneObject.Create("Counter");
        holder.SetEnabled(shown);
        var text = SceneObject.Create("Text", holder.Transform).Add<UiText>();
        text.Text = "authored";
        return (holder, text);
    }

    /// <summary>
    /// The delay is bracketed in frames: after 5 (0.083 s) the marker is still there, after 7
    /// (0.117 s) the total is.
    /// </summary>
    [Fact]
    public void TheDelayedCoinCounterShowsAnAwardMadeWhileItWasHiddenATenthOfASecondAfterItIsShown()
    {
        var (holder, text) = Counted(shown: false);
        holder.Add<CoinTextUpdater>().txtCoins = text;
        UserProfile.AddCoins(50);
        fixture.Host.Step();
        Assert.Equal("authored", text.Text);

        holder.SetEnabled(true);
        fixture.Host.Step(5);
        Assert.Equal("authored", text.Text);
        fixture.Host.Step(2);
        Assert.Equal("150", text.Text);

        UserProfile.AddCoins(25);
        Assert.Equal("175", text.Text);
        holder.SetEnabled(false);
        // The profile drops to 75, but the label keeps 175, because a hidden counter does not
        // react to changes.
        UserProfile.DeductCoins(100);
        Assert.Equal("175", text.Text);
    }

    [Fact]
    public void WhileTheTimeScaleIsZeroTheDelayedRefreshesWait()
    {
        var (holder, coins) = Counted(shown: false);
        holder.Add<CoinTextUpdater>().txtCoins = coins;
        var level = SceneObject.Create("Level", holder.Transform).Add<UiText>();
        holder.Add<UserLevelTextUpdater>().txtLevel = level;
        World.Current.TimeScale = 0f;
        holder.SetEnabled(true);
        // Two seconds of frames add no game time at scale 0, so neither delay runs out. The level
        // label reads empty because it was created without the marker.
        fixture.Host.Step(120);
        Assert.Equal(("authored", ""), (coins.Text, level.Text));
        World.Current.TimeScale = 1f;
        fixture.Host.Step(7);
        Assert.Equal(("100", "Level 05"), (coins.Text, level.Text));
    }

    /// <summary>
    /// This counter fills once at its start and not when shown again, so the 20 coins stay unseen
    /// for half a second. The next change writes the profile's whole total, 100 + 20 + 1, not the
    /// old label plus one.
    /// </summary>
    [Fact]
    public void TheStartFilledCoinCounterMissesAwardsWhileHiddenUntilTheNextOne()
    {
        var (holder, text) = Counted();
        holder.Add<CointUpdater>().coin = text;
        fixture.Host.Step();
        Assert.Equal("100", text.Text);

        holder.SetEnabled(false);
        UserProfile.AddCoins(20);
        holder.SetEnabled(true);
        fixture.Host.Step(30);
        Assert.Equal("100", text.Text);
        UserProfile.AddCoins(1);
        Assert.Equal("121", text.Text);
    }

    /// <summary>
    /// Power 1 has a count of 0, power 2 has 2, and power 9 has none, so its label is left
    /// untouched. The same zero reads "0" on showing and "+" after a change event.
    /// </summary>
    [Theory]
    [InlineData(1, "0", "+")]
    [InlineData(2, "2", "2")]
    [InlineData(9, "authored", "authored")]
    public void APowerCounterShowsTheCountOrZeroWhenShownAndPlusAfterAChangeLeavesNone(int powerId, string shown, string afterChange)
    {
        var (holder, text) = Counted(shown: false);
        var counter = holder.Add<PowerCountUpdater>();
        (counter.powerID, counter.txtCount) = (powerId, text);
        holder.SetEnabled(true);
        Assert.Equal(shown, text.Text);
        // Power 3 does not exist: the event still goes out and every counter refreshes.
        UserProfile.Instance.OnPowerCountUpdate();
        Assert.Equal(afterChange, text.Text);
    }

    /// <summary>
    /// The holder is already shown when the fields are set, so what the label reads here comes from
    /// the change events alone.
    /// </summary>
    [Fact]
    public void APowerCounterFollowsTheCountOfItsOwnPowerOnEveryChange()
    {
        var (holder, text) = Counted();
        var counter = holder.Add<PowerCountUpdater>();
        (counter.powerID, counter.txtCount) = (2, text);
        UserProfile.Instance.SetPowerCount(2, 7);
        Assert.Equal("7", text.Text);
        UserProfile.Instance.SetPowerCount(2, 0);
        Assert.Equal("+", text.Text);
    }

    /// <summary>
    /// Pads to two digits without cutting longer numbers, so 123 stays whole.
    /// </summary>
    [Theory]
    [InlineData(0, "Level 00")]
    [InlineData(7, "Level 07")]
    [InlineData(9, "Level 09")]
    [InlineData(10, "Level 10")]
    [InlineData(123, "Level 123")]
    public void TheLevelLabelHasTwoDigitsBelowTen(int level, string text) =>
        Assert.Equal(text, UserLevelTextUpdater.LevelLabel(level));

    [Fact]
    public void TheLevelLabelFollowsTheProfilesLevelCounter()
    {
        var (holder, text) = Counted();
        holder.Add<UserLevelTextUpdater>().txtLevel = text;
        fixture.Host.Step(7);
        Assert.Equal("Level 05", text.Text);
        // Five steps up from level 5 cross from a padded label to a plain two-digit one.
        for (var i = 0; i < 5; i++) UserProfile.Instance.UpdateCurrentLevel();
        Assert.Equal("Level 10", text.Text);
    }
}
