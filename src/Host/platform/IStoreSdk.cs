namespace Casino.Platform;

/// <summary>
/// The phone's store purchasing package: the store connection, its product list, the purchase
/// dialog, receipts, and purchases that stay pending until the game confirms them. Answers arrive
/// later, on the main thread, at the listener given to <see cref="Initialize"/>.
/// </summary>
public interface IStoreSdk
{
    /// <summary>The store's name as receipts and product maps carry it ("GooglePlay", "AppleAppStore", ...).</summary>
    string StoreName { get; }

    /// <summary>The products of the last successful initialisation; empty before it.</summary>
    IReadOnlyList<StoreItem> Products { get; }

    /// <summary>Connects with the declared products; every unconfirmed purchase is delivered again once connected.</summary>
    void Initialize(IStoreListener listener, IReadOnlyList<StoreProductDefinition> products);

    /// <summary>Opens the store's purchase dialog for a product; <paramref name="payload"/> travels in the receipt.</summary>
    void InitiatePurchase(StoreItem product, string payload);

    /// <summary>The game has dealt with the product's pending purchase: the store forgets it.</summary>
    void ConfirmPendingPurchase(StoreItem product);

    /// <summary>Whether the store reports the product's current purchase as deferred (awaiting payment).</summary>
    bool IsPurchaseDeferred(StoreItem product);
}
