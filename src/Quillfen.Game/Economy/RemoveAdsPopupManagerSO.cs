using Quillfen.Game.App.Storage;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Core;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Economy;

/// <summary>Opens the shop: the premium-currency popup in premium-currency mode, the remove-ads popup otherwise.</summary>
public sealed class RemoveAdsPopupManagerSO : ScriptableAsset
{
    public const string RemoveAdsPopupName = "RemoveAdsPopup";
    public const string PremiumCurrencyPopupName = "PremiumCurrencyPopup";
    public const float ShowAtStartDelaySeconds = 0.3f;

    public required AssetRef<InAppPurchaseViewModel> inAppPurchaseViewModel;
    public required AssetRef<StorageSO> storageSo;
    public required AssetRef<InAppPurchasesManagerSO> inAppPurchasesManagerSo;

    private Coroutine? _delayedShow;

    protected override void OnEnable() =>
        this.Bind(() => inAppPurchaseViewModel.Value.onShowRemoveAdsPopup += ShowRemoveAdsPopup, () => inAppPurchaseViewModel.Value.onShowRemoveAdsPopup -= ShowRemoveAdsPopup);

    protected override void OnDisable()
    {
        Services.TryGet<GameHost>()?.Scheduler.Stop(_delayedShow);
    }

    /// <summary>The popup's name for the current mode.</summary>
    public string CurrentPopupName => inAppPurchasesManagerSo.Value.IsPremiumCurrencyMode() ? PremiumCurrencyPopupName : RemoveAdsPopupName;

    public void ShowRemoveAdsPopup()
    {
        var flow = Services.TryGet<UiFlow>();
        if (flow == null)
        {
            Log.Warning("Shop: no main UI flow to show the shop popup on");
            return;
        }
        flow.ShowPopup(CurrentPopupName);
    }

    /// <summary>
    /// A level that sells at its start opens the shop shortly after it is ready, unless ads are already gone. The
    /// offer belongs to that level (its <paramref name="owner"/>): a level left before it comes takes it along, so it
    /// never opens over the next one.
    /// </summary>
    public void CheckIfShowNoAdsPopup(bool showRemoveAdsPopupAtStart, ILifetimeOwner? owner = null)
    {
        if (showRemoveAdsPopupAtStart && !storageSo.Value.RemoveAdsItemBought) ShowPopupWithDelay(owner);
    }

    public void ShowPopupWithDelay(ILifetimeOwner? owner = null)
    {
        var host = Services.Get<GameHost>();
        host.Scheduler.Stop(_delayedShow);
        _delayedShow = host.Scheduler.After(ShowAtStartDelaySeconds, inAppPurchaseViewModel.Value.ShowRemoveAdsPopup, owner);
    }
}
