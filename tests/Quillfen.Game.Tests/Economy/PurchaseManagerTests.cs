/*
 * Exercises the purchase manager through its view models: spending premium currency, store
 * products, free videos, premium dialogue choices, and shop opening. Each test builds an
 * EconomyWorld with chosen balances and flags, triggers an action, then compares storage, view
 * model, popups and recorded SDK calls. Video flows take two steps, since the request is made
 * first and the result depends on the later answer. Several tests restart the world over the same
 * save folder to prove that a result was stored and not just held in memory.
 */
using Quillfen.Game.Economy;
using Quillfen.Game.Services.Ads;
using static Quillfen.Game.Economy.InAppPurchasesManagerSO;

namespace Quillfen.Game.Tests.Economy;

public sealed class PurchaseManagerTests
{
    private const string PremiumShop = RemoveAdsPopupManagerSO.PremiumCurrencyPopupName;
    private const string AdsShop = RemoveAdsPopupManagerSO.RemoveAdsPopupName;

    /// <summary>
    /// The rows sit on both sides of the limit: 10 against a price of 10 leaves 0, 9 is refused and
    /// stays 9, and a price of 0 succeeds even with an empty balance.
    /// </summary>
    [Theory]
    [InlineData(10, 10, true, 0, null)]
    [InlineData(9, 10, false, 9, PremiumShop)]
    [InlineData(0, 0, true, 0, null)]
    [InlineData(0, 1, false, 0, PremiumShop)]
    public void Buying_with_premium_currency_never_goes_below_zero_and_a_short_balance_opens_the_shop(
        int balance, int price, bool bought, int left, string? shop)
    {
        using var w = new EconomyWorld(premium: balance, premiumMode: true);
        var counterShown = new List<bool>();
        // Subscribed after the world is built, so set-up notifications are not counted. The list
        // also shows how many times the event fired, not just that it did.
        w.ViewModel.OnUpdateDiamondsCounterState += counterShown.Add;

        Assert.Equal(bought, w.Manager.TryBuyWithPremiumCurrency(price));

        Assert.Equal(left, w.Storage.PremiumCurrency);
        Assert.Equal(left, w.ViewModel.CurrentPremiumCoinsAmount.Value);
        Assert.Equal(shop, w.OpenShop());
        // A successful spend shows the premium counter.
        Assert.Equal(bought ? [true] : [], counterShown);
        // Restart replaces Storage, Manager and ViewModel with new objects reading the same
        // folder, so the next assert sees the saved balance.
        w.Restart();
        Assert.Equal(left, w.Storage.PremiumCurrency);
    }

    [Fact]
    public void Outside_premium_mode_a_short_balance_opens_the_remove_ads_shop()
    {
        using var w = new EconomyWorld(premium: 0, premiumMode: false);
        Assert.False(w.Manager.TryBuyWithPremiumCurrency(1));
        Assert.Equal(AdsShop, w.OpenShop());
    }

    // Amounts in the shipped price table: first pack 120, later packs 100, A1 500 + 50, A2 800 + 80.
    [Theory]
    [InlineData(NoAdsItemID, false, false, 0, 0, true, 0, "2.99")]
    [InlineData(NoAdsItemID, true, false, 500, 50, true, 1, "2.99")]
    [InlineData(NoAdsItemID, true, true, 500, 50, true, 1, "2.99")]
    [InlineData(PremiumCurrencyItemID, false, false, 0, 120, true, 0, null)]
    [InlineData(PremiumCurrencyItemID, true, false, 0, 120, true, 0, null)]
    [InlineData(PremiumCurrencyItemID, true, true, 0, 100, true, 0, null)]
    [InlineData(PremiumBundleA1, false, false, 500, 50, true, 1, "2.99")]
    [InlineData(PremiumBundleA1, true, true, 500, 50, true, 1, "2.99")]
    [InlineData(PremiumBundleA2, true, false, 800, 80, false, 1, "3.99")]
    [InlineData(PremiumBundleA2, true, true, 800, 80, true, 1, "3.99")]
    [InlineData("com.example.other", true, false, 0, 0, false, 0, null)]
    public void Each_product_grants_its_currencies_and_flag(string productId, bool premiumMode, bool adsRemoved,
        int diamonds, int premium, bool adsRemovedAfter, int bundleCallbacks, string? revenue)
    {
        using var w = new EconomyWorld(premium: 0, diamonds: 0, adsRemoved: adsRemoved, premiumMode: premiumMode);
        var bundles = 0;
        // Counts bundle notifications. The expected count is 1 for A1 and A2, and for the no-ads
        // item only in premium mode, where it grants the same 500 + 50 as A1.
        w.ViewModel.OnBundleFropPopupBought += () => bundles++;

        w.ViewModel.HandlePurchase(EconomyWorld.Product(productId));

        Assert.Equal(diamonds, w.Storage.Diamonds);
        Assert.Equal(premium, w.Storage.PremiumCurrency);
        Assert.Equal(adsRemovedAfter, w.Storage.RemoveAdsItemBought);
        // The view model keeps its own observable copies of the stored values, so both must agree
        // or the UI would show a stale balance.
        Assert.Equal((diamonds, premium, adsRemovedAfter),
            (w.ViewModel.CurrentBasicCoinsAmount.Value, w.ViewModel.CurrentPremiumCoinsAmount.Value, w.ViewModel.RemoveAdsItemBought.Value));
        Assert.Equal(bundleCallbacks, bundles);
        // A null revenue means the product must send no attribution event at all, as with the
        // premium pack and the unknown id.
        if (revenue == null) Assert.Empty(w.Attribution.Events);
        else
        {
            var (name, values) = Assert.Single(w.Attribution.Events);
            Assert.Equal("af_purchase", name);
            // The list is compared in order, so the sequence currency, revenue, quantity is part
            // of what is checked, and revenue is text with a dot.
            Assert.Equal([new("af_currency", "USD"), new("af_revenue", revenue), new("af_quantity", "1")], values);
        }

        w.Restart();
        Assert.Equal((diamonds, premium, adsRemovedAfter), (w.Storage.Diamonds, w.Storage.PremiumCurrency, w.Storage.RemoveAdsItemBought));
        // After the restart this is a new view model, so it must have been filled from storage
        // without any purchase being handled.
        Assert.Equal((diamonds, premium, adsRemovedAfter),
            (w.ViewModel.CurrentBasicCoinsAmount.Value, w.ViewModel.CurrentPremiumCoinsAmount.Value, w.ViewModel.RemoveAdsItemBought.Value));
    }

    [Fact]
    public void The_first_premium_pack_grants_the_first_buy_amount_and_every_later_one_the_regular_amount()
    {
        // Ads must not be removed yet: in the table above, a player with ads already removed gets
        // the regular 100 even on this world's first pack. The first pack sets that flag, so three
        // packs give 120 + 2 × 100 = 320.
        using var w = new EconomyWorld(premium: 0);
        var pack = EconomyWorld.Product(PremiumCurrencyItemID);
        w.ViewModel.HandlePurchase(pack);
        Assert.Equal(w.Prices.diamondsFromShopAmountFirstBuy, w.Storage.PremiumCurrency);
        w.ViewModel.HandlePurchase(pack);
        w.ViewModel.HandlePurchase(pack);
        Assert.Equal(w.Prices.diamondsFromShopAmountFirstBuy + 2 * w.Prices.diamondsFromShopAmount, w.Storage.PremiumCurrency);
    }

    [Fact]
    public void Premium_mode_is_mirrored_into_the_view_model_and_the_feature_state_when_it_changes()
    {
        using var w = new EconomyWorld(premiumMode: false);
        // Fetched once and reused below, so the mode change has to reach this same state object
        // for the later asserts to hold.
        var features = w.Manager.featureConfigManagerSO.Value.CurrentConfigState;
        Assert.False(w.ViewModel.IsPremiumCurrencyMode());

        w.SetPremiumMode(true);
        Assert.True(w.ViewModel.IsPremiumCurrencyMode());
        Assert.True(features.isPremiumCurrencyMode);

        w.SetPremiumMode(false);
        Assert.False(w.ViewModel.IsPremium.Value);
        Assert.False(features.isPremiumCurrencyMode);
    }

    [Theory]
    [InlineData(true, 3, 50, 1)]
    [InlineData(false, 0, 0, 0)]
    public void The_shops_free_video_pays_only_when_watched(bool watched, int premium, int diamonds, int effects)
    {
        using var w = new EconomyWorld(premium: 0, diamonds: 0, premiumMode: true);
        var shown = 0;
        w.Manager.rewardForAdsViewModelSO.Value.OnFreeVideoFromPremiumPopupShown += () => shown++;

        w.ViewModel.HandleAdsFromPopup();
        // The video is requested during the call itself, before any reward. Only the answer below
        // decides between 3 premium with 50 diamonds and nothing.
        Assert.Equal(["End_Level_Winnings"], w.VideoRequests);
        w.AnswerVideo(watched);

        Assert.Equal((premium, diamonds, effects), (w.Storage.PremiumCurrency, w.Storage.Diamonds, shown));
    }

    /// <summary>
    /// Premium rows carry no video answer because none is asked for. In the last row a watched
    /// video still approves nothing: entry 0 is also the value of premiumEntryId when no choice is
    /// pending.
    /// </summary>
    public static TheoryData<bool, int, int, bool?, int?, int, string[]> PremiumChoices => new()
    {
        // mode, balance, entry, video answer, approved entry, balance after, videos asked
        { true, 10, 42, null, 42, 0, [] },
        { true, 9, 42, null, null, 9, [] },
        { false, 0, 42, true, 42, 0, ["Narrative_VIP_Choice"] },
        { false, 0, 42, false, null, 0, ["Narrative_VIP_Choice"] },
        { false, 0, 0, true, null, 0, ["Narrative_VIP_Choice"] },
    };

    [Theory]
    [MemberData(nameof(PremiumChoices))]
    public void A_premium_choice_is_approved_by_currency_or_by_a_watched_video(
        bool premiumMode, int balance, int entryId, bool? video, int? approved, int left, string[] videos)
    {
        using var w = new EconomyWorld(premium: balance, premiumMode: premiumMode);
        // Pins the shipped price that the rows depend on: 10 just covers it and 9 falls one short.
        // If the price changes, this fails first and points at the table.
        Assert.Equal(10, w.Prices.dialoguePremiumChoicePrice);
        var approvals = new List<int>();
        w.Dialogue.OnPremiumChoiceApproved += approvals.Add;
        var spent = 0;
        w.Manager.rewardedViewModelSO.Value.OnAnimatePremiumCurrencySpent += () => spent++;

        w.Dialogue.SelectPremiumChoice(entryId);
        if (video is { } watched) w.AnswerVideo(watched);

        Assert.Equal(approved is { } id ? [id] : [], approvals);
        Assert.Equal(left, w.Storage.PremiumCurrency);
        Assert.Equal(videos, w.VideoRequests);
        // The spend animation belongs to paying with currency; a choice unlocked by a video must
        // not play it.
        Assert.Equal(premiumMode && approved != null ? 1 : 0, spent);
        // One analytics call is expected on each path, whether the choice is paid, refused, or
        // goes through a video.
        Assert.Equal(["RewardedVideoTimeLine"], w.Analytics.Calls);
        // A short balance opens the shop; nothing else does.
        Assert.Equal(premiumMode && approved == null ? PremiumShop : null, w.OpenShop());
        // The pending entry must be cleared on success and failure alike, or a later video could
        // approve an old choice.
        Assert.Equal(0, w.Manager.premiumEntryId);
    }

    [Fact]
    public void A_second_premium_choice_tapped_while_a_video_is_pending_replaces_the_first()
    {
        using var w = new EconomyWorld(premiumMode: false);
        var approvals = new List<int>();
        w.Dialogue.OnPremiumChoiceApproved += approvals.Add;

        // The manager holds a single pending entry, so 7 overwrites 5 and one watched video
        // approves 7 alone.
        w.Dialogue.SelectPremiumChoice(5);
        w.Dialogue.SelectPremiumChoice(7);
        w.AnswerVideo(true);

        Assert.Equal([7], approvals);
    }

    [Fact]
    public void With_no_video_to_show_a_premium_choice_stays_locked()
    {
        using var w = new EconomyWorld(premiumMode: false);
        // Set before the choice is made, because availability matters when the video is requested.
        // The player then gets the no-ads popup, and the pending entry goes back to 0.
        w.Ads.IsRewardedVideoAvailable = false;
        var approvals = new List<int>();
        w.Dialogue.OnPremiumChoiceApproved += approvals.Add;

        w.Dialogue.SelectPremiumChoice(42);
        w.Test.Frames(2);

        Assert.Empty(approvals);
        Assert.True(w.Flow.IsPopupVisible(AdsManagerSO.NoAdsPopup));
        Assert.Equal(0, w.Manager.premiumEntryId);
    }

    [Theory]
    [InlineData(NoAdsItemID, true)]
    [InlineData(PremiumCurrencyItemID, true)]
    [InlineData(PremiumBundleA1, true)]
    [InlineData(PremiumBundleA2, false)]
    public void A_purchase_that_removes_ads_takes_the_banner_down_at_once(string productId, bool bannerGone)
    {
        using var w = new EconomyWorld(premiumMode: true);
        // Compared against a count taken before the purchase, so banner hides from building the
        // world do not pass the test.
        var hidesBefore = w.Ads.Count("HideBanner");
        w.ViewModel.HandlePurchase(EconomyWorld.Product(productId));
        Assert.Equal(bannerGone, w.Ads.Count("HideBanner") > hidesBefore);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    public void A_level_that_sells_at_its_start_opens_the_shop_shortly_after_it_is_ready(bool sells, bool adsRemoved, bool opens)
    {
        using var w = new EconomyWorld(adsRemoved: adsRemoved, premiumMode: true);
        var shops = w.Manager.removeAdsPopupManagerSo.Value;

        shops.CheckIfShowNoAdsPopup(sells);
        // At 60 frames a second this is 12 frames, and the shop must still be closed. After 12
        // more, 0.4 seconds in all, it must be open, so the delay has to fall between the two
        // checks.
        w.Seconds(0.2f);
        Assert.Null(w.OpenShop());
        w.Seconds(0.2f);

        Assert.Equal(opens ? PremiumShop : null, w.OpenShop());
    }

    // A reward near the top (or a mistyped negative one) once wrapped a balance to -2147483009.
    [Theory]
    [InlineData(660, int.MaxValue, int.MaxValue, true)]
    [InlineData(int.MaxValue, 1, int.MaxValue, true)]
    [InlineData(660, -1000, 0, true)]
    [InlineData(660, 40, 700, false)]
    [InlineData(0, 0, 0, false)]
    public void Balances_saturate_and_log_instead_of_wrapping(int start, int amount, int expected, bool logged)
    {
        // Both currencies start equal and get the same amount, so one row covers both paths. For
        // example, 660 - 1000 would be -340 and is held at 0, while 660 + int.MaxValue stops at
        // int.MaxValue.
        using var w = new EconomyWorld(premium: start, diamonds: start);

        w.Manager.AddBasicCurrency(amount);
        w.Manager.AddPremiumCurrency(amount);

        Assert.Equal(expected, w.Storage.Diamonds);
        Assert.Equal(expected, w.Storage.PremiumCurrency);
        Assert.Equal(expected, w.ViewModel.CurrentBasicCoinsAmount.Value);
        int warnings = w.Test.LogLines.Lines.Count(l => l.Level == Quillfen.Engine.Core.LogLevel.Warning && l.Message.Contains("out of range"));
        // One warning for each of the two currencies. A sum within range, such as 660 + 40 = 700,
        // must log nothing.
        Assert.Equal(logged ? 2 : 0, warnings);
        w.Restart();
        Assert.Equal(expected, w.Storage.Diamonds);
    }

    /// <summary>
    /// Unlike a balance, a multiplied reward may stay negative: 3 × int.MinValue stops at
    /// int.MinValue, not at 0.
    /// </summary>
    [Theory]
    [InlineData(3, int.MaxValue, int.MaxValue)]
    [InlineData(3, int.MinValue, int.MinValue)]
    [InlineData(3, 40, 120)]
    public void A_multiplied_reward_never_wraps(int multiplier, int reward, int expected) =>
        Assert.Equal(expected, Balance.Multiply(multiplier, reward));
}
