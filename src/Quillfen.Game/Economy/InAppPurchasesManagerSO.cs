using Quillfen.Engine.Core;
using System.Text.Json.Serialization;
using Quillfen.Game.App.Storage;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Sdk;
using Quillfen.Game.Narrative.UI;
using Quillfen.Game.Services.Ads;
using Quillfen.Game.Services.Analytics;
using Quillfen.Game.Services.Config;

namespace Quillfen.Game.Economy;

/// <summary>
/// The purchase manager: the two balances (kept in storage, mirrored into the view model), what each store
/// product grants, the shop's free video, and premium dialogue choices paid with premium currency or a video.
/// </summary>
public sealed class InAppPurchasesManagerSO : ScriptableAsset, IStartsWithStorage
{
    public const string NoAdsItemID = "com.tarnwick.velmora.noads";
    public const string PremiumCurrencyItemID = "com.tarnwick.velmora.premium";
    public const string PremiumBundleA1 = "com.tarnwick.velmora.premiumbundlea1";
    public const string PremiumBundleA2 = "com.tarnwick.velmora.premiumbundlea2";

    public const string PremiumChoicePlacement = "Narrative_VIP_Choice";
    public const string FreeVideoPlacement = "End_Level_Winnings";
    public const string PremiumChoiceDesignEvent = "RewardedVideoTimeLine";
    public const string PurchaseEventName = "af_purchase";

    public required AssetRef<StorageSO> storageSO;
    public required AssetRef<RemoveAdsPopupManagerSO> removeAdsPopupManagerSo;
    public required AssetRef<PricesContainerSO> pricesContainerSO;
    public required AssetRef<DialogueViewModelSO> dialogueViewModelSO;
    public required AssetRef<AdsManagerSO> adsManagerSO;
    public required AssetRef<InAppPurchaseViewModel> inAppPurchaseViewModel;
    public required AssetRef<AnalyticsManager> analyticsManager;
    public required AssetRef<RewardForAdsViewModelSO> rewardForAdsViewModelSO;
    public required AssetRef<RewardedViewModelSO> rewardedViewModelSO;
    public required AssetRef<FeatureConfigManagerSO> featureConfigManagerSO;
    public required AssetRef<PremiumCurrencyConfigViewModel> premiumCurrencyConfigViewModel;

    /// <summary>The dialogue entry whose premium choice waits for a rewarded video; 0 when none does.</summary>
    [JsonIgnore] public int premiumEntryId;

    private int _premiumChoiceRequest;
    private Action<bool>? _onRVWithRewardsFinished;

    private StorageSO Storage => storageSO.Value;
    private PricesContainerSO Prices => pricesContainerSO.Value;
    private InAppPurchaseViewModel ViewModel => inAppPurchaseViewModel.Value;

    // Storage may not have loaded yet when this runs (the two reference each other): nothing here reads it.
    protected override void OnEnable()
    {
        _onRVWithRewardsFinished = OnRVWithRewardsFinished;
        ViewModel.IsPremium.Value = IsPremiumCurrencyMode();
        premiumCurrencyConfigViewModel.Value.isPremiumCurrencyMode.Bind(this, HandlePremiumModeChange);
        this.Bind(() => dialogueViewModelSO.Value.OnPremiumSelected += HandlePremiumChoice, () => dialogueViewModelSO.Value.OnPremiumSelected -= HandlePremiumChoice);
        this.Bind(() => ViewModel.onHandlePurchase += HandlePurchase, () => ViewModel.onHandlePurchase -= HandlePurchase);
        this.Bind(() => ViewModel.OnHandleAdsFromPopup += OnWatchAdsWithRewards, () => ViewModel.OnHandleAdsFromPopup -= OnWatchAdsWithRewards);
    }


    // ---- currencies ----

    /// <summary>A negative amount spends; the caller checks the balance first.</summary>
    public void AddBasicCurrency(int amount)
    {
        Storage.Diamonds = Add(Storage.Diamonds, amount, "diamonds");
        UpdateViewModels();
    }

    public void AddPremiumCurrency(int amount)
    {
        Storage.PremiumCurrency = Add(Storage.PremiumCurrency, amount, "premium currency");
        UpdateViewModels();
    }

    // A balance never wraps: an amount past either end stops there, and the log says so.
    private int Add(int balance, int amount, string what)
    {
        int result = Balance.Add(balance, amount, out bool saturated);
        if (saturated) Log.Warning($"Shop: {what} {balance} {(amount < 0 ? "-" : "+")} {Math.Abs((long)amount)} is out of range; the balance stops at {result}");
        return result;
    }

    /// <summary>Pays <paramref name="price"/> if the balance covers it; otherwise opens the shop and charges nothing.</summary>
    public bool TryBuyWithPremiumCurrency(int price)
    {
        if ((long)Storage.PremiumCurrency - price < 0)
        {
            removeAdsPopupManagerSo.Value.ShowRemoveAdsPopup();
            return false;
        }
        Storage.PremiumCurrency -= price;
        ViewModel.OnPremiumItemShown(true);
        UpdateViewModels();
        return true;
    }

    /// <summary>Mirrors storage into the view model; every value notifies, changed or not.</summary>
    public void UpdateViewModels()
    {
        ViewModel.RemoveAdsItemBought.Value = Storage.RemoveAdsItemBought;
        ViewModel.CurrentBasicCoinsAmount.Value = Storage.Diamonds;
        ViewModel.CurrentPremiumCoinsAmount.Value = Storage.PremiumCurrency;
    }

    /// <summary>Called by storage once the player's state has loaded.</summary>
    public void InitializeManager() => UpdateViewModels();

    public bool IsPremiumCurrencyMode() => premiumCurrencyConfigViewModel.Value.isPremiumCurrencyMode.Value;

    public void HandlePremiumModeChange(bool state)
    {
        ViewModel.IsPremium.Value = state;
        featureConfigManagerSO.Value.CurrentConfigState.isPremiumCurrencyMode = state;
    }

    // ---- store products ----

    public void HandlePurchase(StoreProduct product)
    {
        switch (product.Id)
        {
            case NoAdsItemID: BuyDefaultItem(); break;
            case PremiumCurrencyItemID: BuyPremiumCurrencyFromShop(); break;
            case PremiumBundleA1: BuyBundleA1(); break;
            case PremiumBundleA2: BuyBundleA2(); break;
            default: Log.Warning($"Shop: product '{product.Id}' grants nothing"); break;
        }
    }

    public void BuyDefaultItem()
    {
        RemoveAds();
        if (ViewModel.IsPremiumCurrencyMode())
        {
            AddBasicCurrency(Prices.bundleA1BasicCoins);
            AddPremiumCurrency(Prices.bundleA1PremiumCoins);
            ViewModel.HandleBundleFromPopupBought();
        }
        SetPurchaseEvent("USD", "2.99", "1");
    }

    public void BuyPremiumCurrencyFromShop()
    {
        // The amount depends on the flag this purchase is about to set, so it is read first.
        AddPremiumCurrency(GetCurrentPremiumAmount());
        RemoveAds();
    }

    public int GetCurrentPremiumAmount() =>
        Storage.RemoveAdsItemBought ? Prices.diamondsFromShopAmount : Prices.diamondsFromShopAmountFirstBuy;

    public void BuyBundleA1()
    {
        AddBasicCurrency(Prices.bundleA1BasicCoins);
        AddPremiumCurrency(Prices.bundleA1PremiumCoins);
        RemoveAds();
        ViewModel.HandleBundleFromPopupBought();
        SetPurchaseEvent("USD", "2.99", "1");
    }

    public void BuyBundleA2()
    {
        AddBasicCurrency(Prices.bundleA2BasicCoins);
        AddPremiumCurrency(Prices.bundleA2PremiumCoins);
        ViewModel.HandleBundleFromPopupBought();
        SetPurchaseEvent("USD", "3.99", "1");
    }

    private void RemoveAds()
    {
        Storage.RemoveAdsItemBought = true;
        ViewModel.RemoveAdsItemBought.Value = Storage.RemoveAdsItemBought;
        // The banner goes at once, not at the next start.
        adsManagerSO.Value.OnAdsRemoved();
    }

    /// <summary>Reports a sale to attribution. The values are fixed strings, not the store's localised price.</summary>
    public void SetPurchaseEvent(string currency, string revenue, string quantity) =>
        Services.TryGet<IAttributionSdk>()?.SendEvent(PurchaseEventName,
            [new("af_currency", currency), new("af_revenue", revenue), new("af_quantity", quantity)]);

    // ---- videos and premium choices ----

    public void HandlePremiumChoice(int entryId)
    {
        analyticsManager.Value.CustomDesignEvent(PremiumChoiceDesignEvent);
        if (!IsPremiumCurrencyMode())
        {
            premiumEntryId = entryId;
            // Asking again answers the replaced video "not watched" at once; that answer belongs to the old
            // choice and must not clear the entry just stored, so each request hears only its own answer.
            var request = ++_premiumChoiceRequest;
            adsManagerSO.Value.LaunchRV(watched =>
            {
                if (request == _premiumChoiceRequest) OnPremiumChoiceRVFinish(watched);
            }, PremiumChoicePlacement);
            return;
        }
        if (!TryBuyWithPremiumCurrency(Prices.dialoguePremiumChoicePrice)) return;
        rewardedViewModelSO.Value.AnimatePremiumCurrencySpendParticles();
        dialogueViewModelSO.Value.ApprovePremiumChoice(entryId);
    }

    public void OnPremiumChoiceRVFinish(bool isRVWatched)
    {
        if (isRVWatched && premiumEntryId != 0) dialogueViewModelSO.Value.ApprovePremiumChoice(premiumEntryId);
        premiumEntryId = 0;
    }

    public void OnWatchAdsWithRewards() => adsManagerSO.Value.LaunchRV(_onRVWithRewardsFinished!, FreeVideoPlacement);

    public void OnRVWithRewardsFinished(bool isRVWatched)
    {
        if (!isRVWatched) return;
        AddPremiumCurrency(Prices.freeGemsAdAwardPremiumCoins);
        AddBasicCurrency(Prices.freeGemsAdAwardBasicCoins);
        rewardForAdsViewModelSO.Value.HandleFreeVideoFromPremiumPopup();
    }
}
