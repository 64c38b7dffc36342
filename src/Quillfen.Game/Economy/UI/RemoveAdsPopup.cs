using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;
using Quillfen.Game.Services.Store;

namespace Quillfen.Game.Economy.UI;

/// <summary>
/// The shop outside premium-currency mode ("RemoveAdsPopup"): ad removal and the premium pack. Enabled while the
/// popup is shown; it stops the game's clock through its own pause holder while open.
/// </summary>
public sealed class RemoveAdsPopup : Quillfen.Engine.Core.Component
{
    public const string PauseHolder = RemoveAdsPopupManagerSO.RemoveAdsPopupName;

    public List<Button> restorePurchaseBtns = [];
    public List<IAPButton> IAPButtons = [];
    public Widget panelWithAds = null!;
    public Widget panelOnlyDiamonds = null!;
    public InAppPurchaseViewModel inAppPurchaseViewModel = null!;
    public InAppPurchasesManagerSO inAppPurchasesManagerSo = null!;

    private readonly PopupClockHold _clock = new(PauseHolder);

    protected override void Awake()
    {
        foreach (var b in IAPButtons) b.onPurchaseComplete += HandlePurchase;
    }

    protected override void OnEnable()
    {
        _clock.Begin(this);
        UpdateRestorePurchaseButton();
        UpdatePanels();
    }

    protected override void OnDisable() => _clock.End();

    public void UpdateRestorePurchaseButton()
    {
        foreach (var b in restorePurchaseBtns) b.Visible = false;
    }

    public void HandlePurchase(StoreProduct product) => inAppPurchaseViewModel.HandlePurchase(product);

    public void UpdatePanels()
    {
        if (!inAppPurchasesManagerSo.IsPremiumCurrencyMode()) return;
        var removed = inAppPurchaseViewModel.RemoveAdsItemBought.Value;
        panelWithAds.Visible = !removed;
        panelOnlyDiamonds.Visible = removed;
    }
}
