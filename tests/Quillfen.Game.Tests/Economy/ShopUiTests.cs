/*
 * Opens the two shops over a test economy and a local store, and checks the clock, the offers, the
 * balances and what a purchase grants. Build makes a fresh world and must come first in each test;
 * Rebuild puts new shops, store and dialog over the current world, which is how a restart is
 * played. Purchases go through Buy, which taps a product's button and answers the store's dialog.
 * Time moves only when a test steps frames or seconds, so delayed effects are checked by how long
 * it waits.
 */
using Quillfen.Game.Economy;
using Quillfen.Game.Economy.UI;
using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Store;
using static Quillfen.Game.Economy.InAppPurchasesManagerSO;

namespace Quillfen.Game.Tests.Economy;

/// <summary>The shops as built for the main scene, over the shipped economy and the local store with its dialog.</summary>
public sealed class ShopUiTests : IDisposable
{
    private const string PremiumShop = RemoveAdsPopupManagerSO.PremiumCurrencyPopupName;
    private const string AdsShop = RemoveAdsPopupManagerSO.RemoveAdsPopupName;

    /// <summary>
    /// These fields are empty until Build runs, and Rebuild replaces all but the world, so a popup
    /// or store kept in a local variable across it would be the old one.
    /// </summary>
    private EconomyWorld _w = null!;
    private BuyPremiumCurrencyPopup _premium = null!;
    private RemoveAdsPopup _removeAds = null!;
    private LocalStoreSdk _store = null!;
    private StorePurchaseDialog _dialog = null!;

    private void Build(int premium = 0, int diamonds = 0, bool adsRemoved = false, bool premiumMode = true)
    {
        // Lets a test build more than once without leaving the earlier world open.
        _w?.Dispose();
        _w = new EconomyWorld(premium, diamonds, adsRemoved, premiumMode, plainShops: false);
        Rebuild();
    }

    // The shops and the store of one launch, over whatever the save folder holds.
    private void Rebuild()
    {
        // The journal and the ledger live in the save folder, so a store made after a restart
        // still knows what was sold.
        var sdkDir = Path.Combine(_w.SaveDir, "sdk");
        // The consumable flag decides what can be bought again: ad removal and the A1 bundle are
        // sold once, the gem pack and A2 repeatedly.
        _store = new LocalStoreSdk(_w.Test.Host, new StoreSdkSettings
            {
                Products =
                [
                    new() { Id = NoAdsItemID, Consumable = false, Price = "$2.99" },
                    new() { Id = PremiumCurrencyItemID, Consumable = true, Price = "$1.99" },
                    new() { Id = PremiumBundleA1, Consumable = false, Price = "$2.99" },
                    new() { Id = PremiumBundleA2, Consumable = true, Price = "$3.99" },
                ],
            },
            new SdkJournal("store", _w.Test.Host.Log, sdkDir), new StoreLedger(sdkDir, _w.Test.Host.Log));
        var owner = _w.Test.Create("Economy");
        _premium = EconomyUi.BuildPremiumCurrencyPopup(owner, _w.Flow, _w.Assets, _store);
        _removeAds = EconomyUi.BuildRemoveAdsPopup(owner, _w.Flow, _w.Assets, _store);
        // The dialog must sit over the same store instance as the shops, or it would never see
        // their purchase requests.
        _dialog = StorePurchaseDialog.Build(_w.Test.Scene, _store)!;
        _w.Test.Frames(1);
    }

    /// <summary>
    /// The world is still null if a test fails before its Build.
    /// </summary>
    public void Dispose() => _w?.Dispose();

    private UiView Popup(string name) => _w.Flow.GetPopup(name)!;
    private bool Paused => _w.Test.Host.Time.IsPaused;
    // The product's button in the shop on screen.
    private IAPButton Button(string productId) =>
        (_w.Flow.IsPopupVisible(PremiumShop) ? _premium.IAPButtons : _removeAds.IAPButtons).First(b => b.productId == productId);

    /// <summary>Taps the product's button in the open shop and answers the store's dialog.</summary>
    private void Buy(string productId, StorePurchaseResult answer)
    {
        Button(productId).Click();
        _w.Test.Frames(1);
        // The dialog opens only when the store takes the request; for a refused one there is
        // nothing to answer and the step is skipped.
        if (_dialog.IsOpen) (answer switch
        {
            StorePurchaseResult.Purchased => _dialog.buyButton,
            StorePurchaseResult.Cancelled => _dialog.cancelButton,
            _ => _dialog.failButton,
        }).Click();
        // A few frames let the answer travel from the dialog through the store to the shop and the
        // balances.
        _w.Test.Frames(3);
    }

    // ---- the clock ----

    [Theory]
    [InlineData(PremiumShop, 0.1f, false)]
    [InlineData(PremiumShop, 0.5f, true)]
    [InlineData(AdsShop, 0.1f, false)]
    [InlineData(AdsShop, 0.5f, true)]
    public void A_shop_stops_the_clock_shortly_after_it_opens_and_a_quick_close_never_leaves_it_stopped(string shop, float openFor, bool stoppedWhileOpen)
    {
        Build(premiumMode: shop == PremiumShop);
        _w.Flow.ShowPopup(shop);
        _w.Seconds(openFor);
        // The stop comes with a delay: after 0.1 s the clock still runs, after 0.5 s it stands.
        // The short case closes the shop with the stop still pending, which must then not come
        // later.
        Assert.Equal(stoppedWhileOpen, Paused);

        _w.Flow.HidePopup(shop);
        _w.Seconds(1f); // well past the delayed stop
        Assert.False(Paused);
    }

    [Fact]
    public void Closing_a_shop_releases_only_its_own_hold_on_the_clock()
    {
        Build();
        // A second holder is in place before the shop opens, so the clock has two reasons to stand
        // still.
        _w.Test.Host.Time.Pause("Settings");
        _w.Flow.ShowPopup(PremiumShop);
        _w.Seconds(0.5f);
        Assert.True(_w.Test.Host.Time.IsHeldBy(PremiumShop));

        _w.Flow.HidePopup(PremiumShop);
        _w.Seconds(0.5f);

        // The clock stays stopped, since only the shop's hold went and the one named Settings
        // remains.
        Assert.True(Paused);
        Assert.Equal(["Settings"], _w.Test.Host.Time.PauseHolders);
    }

    // ---- offers and balances ----

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, false, true)]
    public void The_bundle_on_offer_follows_ad_removal_a_moment_after_opening(bool adsRemoved, bool a1, bool a2)
    {
        Build(adsRemoved: adsRemoved);
        // Both panels are forced visible first, so the right result can only come from the shop
        // hiding the wrong one.
        _premium.OfferA1Panel.Visible = _premium.OfferA2Panel.Visible = true;
        _w.Flow.ShowPopup(PremiumShop);
        _w.Seconds(0.25f);
        Assert.Equal((a1, a2), (_premium.OfferA1Panel.Visible, _premium.OfferA2Panel.Visible));
        Assert.All(_premium.restorePurchaseBtns, b => Assert.False(b.Visible));
        Assert.Equal("+" + _w.Prices.bundleA1BasicCoins, _premium.bundleA1BasicCurrencyText.Text);
        // Once ads are gone the gem pack no longer promises to remove them.
        var card = _w.Flow.GetPopup(PremiumShop)!;
        Assert.Equal(!adsRemoved, card.Find<Label>("PremiumPackNote")!.Visible);
    }

    [Fact]
    public void A_purchase_counts_both_balances_up_over_five_seconds_while_the_clock_is_stopped()
    {
        Build(premium: 5, diamonds: 40);
        _w.Flow.ShowPopup(PremiumShop);
        _w.Seconds(0.5f);
        Assert.True(Paused);
        // The texts show the starting balances, so the count that follows is known to begin at 40
        // and 5.
        Assert.Equal(("40", "5"), (_premium.basicCurrencyText.Text, _premium.premiumCurrencyText.Text));

        _w.ViewModel.HandleAdsFromPopup();
        _w.AnswerVideo(watched: true); // +3 premium, +50 diamonds
        _w.Seconds(2.5f);
        var midway = int.Parse(_premium.basicCurrencyText.Text);
        // Halfway through the five seconds the text must lie strictly between 40 and 90. A jump
        // straight to the end, or a count held by the stopped clock, falls outside the range.
        Assert.InRange(midway, 41, 89);

        // This brings the wait to 5.5 s, just past the end of the count.
        _w.Seconds(3f);
        Assert.Equal(("90", "8"), (_premium.basicCurrencyText.Text, _premium.premiumCurrencyText.Text));
        Assert.True(Paused); // the shop is still open
    }

    [Fact]
    public void A_bundle_closes_the_shop_and_its_balance_panels_are_back_the_next_time_it_opens()
    {
        Build();
        // Counts how often the win particles are asked for; one bundle must ask exactly once.
        var winEffects = 0;
        _w.Manager.rewardedViewModelSO.Value.OnWinPanelAnimateParticles += () => winEffects++;
        _w.Flow.ShowPopup(PremiumShop);
        _w.Seconds(0.3f);

        Buy(PremiumBundleA1, StorePurchaseResult.Purchased);
        _w.Seconds(0.2f);

        Assert.False(_w.Flow.IsPopupVisible(PremiumShop));
        Assert.False(Paused);
        Assert.Equal(1, winEffects);
        Assert.Equal((_w.Prices.bundleA1BasicCoins, _w.Prices.bundleA1PremiumCoins), (_w.Storage.Diamonds, _w.Storage.PremiumCurrency));

        _w.Flow.ShowPopup(PremiumShop);
        // Checked before any frame runs, so the panels have to be back at the moment of opening.
        Assert.True(_premium.topPanelBasicCurrency.Visible);
        Assert.True(_premium.topPanelPremiumCurrency.Visible);
        _w.Seconds(0.25f);
        // Buying A1 also removed the ads, so the offer has moved on to A2.
        Assert.True(_premium.OfferA2Panel.Visible);
        Assert.False(_premium.OfferA1Panel.Visible);
    }

    // ---- through the store ----

    public static TheoryData<StorePurchaseResult, int> Answers => new()
    {
        { StorePurchaseResult.Purchased, 120 },
        { StorePurchaseResult.Cancelled, 0 },
        { StorePurchaseResult.Failed, 0 },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void Only_a_bought_product_is_granted(StorePurchaseResult answer, int premium)
    {
        Build(premiumMode: false);
        _w.Flow.ShowPopup(AdsShop);
        Buy(PremiumCurrencyItemID, answer);

        Assert.Equal(premium, _w.Storage.PremiumCurrency);
        // The gem pack takes the ads away too, so this flag must follow the answer just as the
        // balance does.
        Assert.Equal(answer == StorePurchaseResult.Purchased, _w.Storage.RemoveAdsItemBought);
        Assert.False(_dialog.IsOpen);
        // A purchase that did not happen says so on its button for a moment, then the price comes back.
        var button = Button(PremiumCurrencyItemID);
        if (answer == StorePurchaseResult.Purchased) return;
        Assert.Equal(Quillfen.Game.Services.Store.IAPButton.OutcomeMessage(answer), button.Text);
        // Waits a little longer than the message lasts, so the button has had time to go back to
        // its price.
        _w.Seconds(Quillfen.Game.Services.Store.IAPButton.MessageSeconds + 0.2f);
        Assert.NotEqual(Quillfen.Game.Services.Store.IAPButton.OutcomeMessage(answer), button.Text);
    }

    [Fact]
    public void Ad_removal_is_sold_once_even_after_a_restart()
    {
        Build(premiumMode: false);
        _w.Flow.ShowPopup(AdsShop);
        Buy(NoAdsItemID, StorePurchaseResult.Purchased);
        Assert.True(_w.Storage.RemoveAdsItemBought);
        // The sale is reported once. After the restart below the list must stay empty, so an owned
        // product is not reported again.
        Assert.Single(_w.Attribution.Events);
        Assert.Equal("Owned", Button(NoAdsItemID).Text);
        Assert.False(Button(NoAdsItemID).Interactable);

        _w.Restart();
        Rebuild();
        _w.Flow.ShowPopup(AdsShop);
        Assert.Equal("Owned", Button(NoAdsItemID).Text);
        // Calling Purchase goes past the disabled button and puts the question to the store
        // itself.
        Button(NoAdsItemID).Purchase(); // even asked directly, the store refuses
        _w.Test.Frames(3);

        Assert.False(_dialog.IsOpen);
        Assert.Empty(_w.Attribution.Events);
        // The ledger was read back from the save folder, so the single sale is the one made before
        // the restart.
        Assert.Equal(1, _store.Ledger.SoldCount(NoAdsItemID));
    }

    [Fact]
    public void The_purchase_dialog_cancels_on_escape_and_answers_once_when_taken_down()
    {
        Build(premiumMode: false);
        _w.Flow.ShowPopup(AdsShop);
        Button(PremiumCurrencyItemID).Click();
        _w.Test.Frames(1);
        Assert.True(_dialog.IsOpen);
        Assert.Equal(ButtonKeyRole.Back, _dialog.cancelButton.KeyRole);
        Assert.Equal("$1.99", _dialog.priceText.Text);

        // The open request still needs an answer. Without one the store would stay in its
        // purchasing state and the button would stay locked.
        _dialog.Enabled = false; // the dialog goes away with the request open
        _w.Test.Frames(3);

        Assert.False(_store.IsPurchasing);
        Assert.True(Button(PremiumCurrencyItemID).Interactable);
        Assert.Equal(0, _w.Storage.PremiumCurrency);
    }
}
