using System.Text.Json.Serialization;
using Quillfen.Game.App.Events;
using Quillfen.Engine.Assets;
using Quillfen.Engine.Sdk;

namespace Quillfen.Game.Economy;

/// <summary>
/// What every currency display and shop reads: the balances and the ad-removal flag as the purchase manager
/// last mirrored them, premium-currency mode as last applied, and the shop's callbacks.
/// </summary>
public sealed class InAppPurchaseViewModel : ScriptableAsset
{
    public event Action onShowRemoveAdsPopup = static () => { };
    public event Action<bool> onPremiumPopupStateChanged = static _ => { };
    public event Action<StoreProduct> onHandlePurchase = static _ => { };
    public event Action OnHandleAdsFromPopup = static () => { };
    public event Action<bool> OnUpdateDiamondsCounterState = static _ => { };
    public event Action OnBundleFropPopupBought = static () => { };

    [JsonIgnore] public ObservableVariable<bool> RemoveAdsItemBought = new(false);
    [JsonIgnore] public ObservableVariable<bool> IsPremium = new(false);
    [JsonIgnore] public ObservableVariable<int> CurrentBasicCoinsAmount = new(0);
    [JsonIgnore] public ObservableVariable<int> CurrentPremiumCoinsAmount = new(0);

    public bool IsPremiumCurrencyMode() => IsPremium.Value;

    /// <summary>A premium item or choice came on screen (true) or left it (false); the counter shows only in premium mode.</summary>
    public void OnPremiumItemShown(bool state) => OnUpdateDiamondsCounterState(state && IsPremium.Value);

    public void ChangeStateOfPremiumPopup(bool shown) => onPremiumPopupStateChanged(shown);
    public void ShowRemoveAdsPopup() => onShowRemoveAdsPopup();
    public void HandleBundleFromPopupBought() => OnBundleFropPopupBought();
    public void HandlePurchase(StoreProduct product) => onHandlePurchase(product);
    public void HandleAdsFromPopup() => OnHandleAdsFromPopup();
}
