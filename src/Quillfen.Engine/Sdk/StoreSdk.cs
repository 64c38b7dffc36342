namespace Quillfen.Engine.Sdk;

/// <summary>A consumable can be bought again and again; a non-consumable is owned for good once bought.</summary>
public enum StoreProductType { Consumable, NonConsumable }

/// <summary>One product of the store's catalogue, as the store reports it.</summary>
public sealed record StoreProduct(string Id, StoreProductType Type, string PriceText, string Title);

public enum StorePurchaseResult { Purchased, Cancelled, Failed }

/// <summary>The store's answer to one purchase request. <see cref="FailureReason"/> is set only for a failure.</summary>
public readonly record struct StorePurchaseOutcome(StorePurchaseResult Result, StoreProduct Product, string? FailureReason = null)
{
    public bool IsPurchased => Result == StorePurchaseResult.Purchased;
}

/// <summary>
/// The store-purchase SDK: a catalogue and purchase requests by product id. Every request gets exactly one
/// answer, on the main thread, on a later frame than the one it was asked on. A non-consumable the player owns
/// is never sold again.
/// </summary>
public interface IStoreSdk
{
    IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>The catalogue's record for <paramref name="productId"/>, or null for an id the store does not sell.</summary>
    StoreProduct? GetProduct(string productId);

    /// <summary>True for a non-consumable already bought.</summary>
    bool IsOwned(string productId);

    /// <summary>True while a request waits for its answer; a second request meanwhile is answered Failed.</summary>
    bool IsPurchasing { get; }

    void Purchase(string productId, Action<StorePurchaseOutcome> onResult);
}
