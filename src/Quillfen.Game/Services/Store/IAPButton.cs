using Quillfen.Engine.Sdk;
using Quillfen.Engine.UI;

namespace Quillfen.Game.Services.Store;

/// <summary>
/// A shop button for one store product: a tap asks the store for it, and a completed purchase raises
/// <see cref="onPurchaseComplete"/> with the store's product record. It takes no taps while its request is open.
/// </summary>
public sealed class IAPButton : Button
{
    private readonly Action<StorePurchaseOutcome> _onResult;

    public IAPButton(string name, string productId, IStoreSdk? store, string text = "") : base(name, text)
    {
        this.productId = productId;
        Store = store;
        _onResult = OnResult;
        Clicked += Purchase;
    }

    public readonly string productId;

    public IStoreSdk? Store { get; }

    public event Action<StoreProduct> onPurchaseComplete = static _ => { };
    public event Action<StorePurchaseOutcome> onPurchaseFailed = static _ => { };

    /// <summary>The store's price text for the product, or empty when the store does not sell it.</summary>
    public string PriceText => Store?.GetProduct(productId)?.PriceText ?? "";

    public bool IsWaiting { get; private set; }

    /// <summary>Seconds a cancelled or failed purchase's message stays on the button before its price comes back.</summary>
    public const float MessageSeconds = 2.5f;
    private float _messageLeft;

    /// <summary>What the button says when the store did not sell: the player always learns nothing was bought.</summary>
    public static string OutcomeMessage(StorePurchaseResult result) => result == StorePurchaseResult.Cancelled ? "Cancelled" : "Not bought";

    public void Purchase()
    {
        if (IsWaiting || Store == null) return;
        IsWaiting = true;
        Interactable = false;
        Store.Purchase(productId, _onResult);
    }

    /// <summary>Shows the store's price, or "Owned" (and takes no taps) for a non-consumable already bought.</summary>
    public void Refresh()
    {
        _messageLeft = 0f;
        var owned = Store?.GetProduct(productId) is { Type: StoreProductType.NonConsumable } && Store.IsOwned(productId);
        Text = owned ? "Owned" : PriceText.Length > 0 ? PriceText : "Buy";
        Interactable = !owned && !IsWaiting;
    }

    private void OnResult(StorePurchaseOutcome outcome)
    {
        IsWaiting = false;
        Refresh();
        if (outcome.IsPurchased)
        {
            onPurchaseComplete(outcome.Product);
            return;
        }
        Text = OutcomeMessage(outcome.Result);
        _messageLeft = MessageSeconds;
        onPurchaseFailed(outcome);
    }

    protected override void OnUpdate(float deltaTime)
    {
        base.OnUpdate(deltaTime);
        if (_messageLeft <= 0f) return;
        _messageLeft -= deltaTime;
        if (_messageLeft <= 0f) Refresh();
    }
}
