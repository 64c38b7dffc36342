/*
 * Checks the premium and diamond counters of a top bar built over an EconomyWorld holding 15
 * premium currency and 240 diamonds. Tests change the mode or the balances through the world, and
 * the widgets react through the shared view model. Visibility is asserted right after a change,
 * while counter texts need a few frames to catch up.
 */
using Quillfen.Game.Economy;
using Quillfen.Game.Economy.UI;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Tests.Economy;

public sealed class CurrencyCounterTests : IDisposable
{
    private readonly EconomyWorld _w;
    private readonly EconomyUi.TopBar _bar;

    public CurrencyCounterTests()
    {
        _w = new EconomyWorld(premium: 15, diamonds: 240);
        var hud = new Widget("Hud");
        _bar = EconomyUi.BuildTopBar(_w.Test.Create("Counters"), hud, _w.ViewModel);
        // Gives the bar a few frames after it is built, so tests start from counters that already
        // show the seeded balances.
        _w.Test.Frames(5);
    }

    public void Dispose() => _w.Dispose();

    private bool Shown => _bar.Premium.IsShown;

    // Premium mode × what the screen last said about premium items.
    [Theory]
    [InlineData(false, null, false)]
    [InlineData(false, true, false)]
    [InlineData(true, null, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, true)]   // the premium item went: what it cost stays in sight
    public void The_premium_counter_shows_in_premium_mode_and_stays_when_a_premium_item_leaves(bool mode, bool? itemShown, bool shown)
    {
        _w.SetPremiumMode(mode);
        // A null row skips the call, which covers a screen that has said nothing yet about premium
        // items.
        if (itemShown is { } s) _w.ViewModel.OnPremiumItemShown(s);
        Assert.Equal(shown, Shown);
        // Hidden, it leaves the bar's layout so the diamond counter stands alone.
        Assert.Equal(!shown, _bar.Premium.layoutElement.IgnoreLayout);
    }

    [Fact]
    public void The_premium_counter_follows_the_mode_when_it_changes_after_the_counter_was_enabled()
    {
        // Enabled with the mode off (the remote options arrive later): hidden, but still listening.
        Assert.False(Shown);
        _w.SetPremiumMode(true);
        Assert.True(Shown);
        _w.ViewModel.OnPremiumItemShown(false);
        Assert.True(Shown);
        _w.ViewModel.OnPremiumItemShown(true);
        Assert.True(Shown);
        _w.SetPremiumMode(false);
        Assert.False(Shown);
    }

    [Fact]
    public void Both_counters_follow_their_balances_a_moment_after_a_change_even_while_the_game_is_paused()
    {
        Assert.Equal(("240", "15"), (_bar.Diamonds.textCounter.Text, _bar.Premium.textCounter.Text));
        // Pausing comes before the balance changes, so the counters have to refresh without game
        // time running.
        _w.Test.Host.Time.Pause("Shop");
        _w.Manager.AddBasicCurrency(60);
        _w.Manager.AddPremiumCurrency(-5);
        // The text still lags the balance here; four frames later 240 + 60 reads 300 and 15 - 5
        // reads 10.
        Assert.Equal("240", _bar.Diamonds.textCounter.Text);
        _w.Test.Frames(4);
        Assert.Equal(("300", "10"), (_bar.Diamonds.textCounter.Text, _bar.Premium.textCounter.Text));
    }

    [Fact]
    public void The_plus_on_the_premium_counter_opens_the_shop_of_the_current_mode()
    {
        _w.SetPremiumMode(true);
        _bar.PremiumPlus.Click();
        Assert.Equal(RemoveAdsPopupManagerSO.PremiumCurrencyPopupName, _w.OpenShop());
    }
}
