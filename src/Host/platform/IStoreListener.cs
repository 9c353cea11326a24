namespace Casino.Platform;

/// <summary>What the store reports, on the main thread.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreSdk store);

    void OnInitializeFailed(StoreInitializationFailure reason, string? message);

    /// <summary>A purchase with its receipt on <paramref name="product"/>; answering pending keeps it until confirmed.</summary>
    PurchaseProcessingResult ProcessPurchase(StoreItem product);

    void OnPurchaseFailed(StoreItem product, PurchaseFailureReason reason);

    /// <summary>A purchase now waits for payment outside the game.</summary>
    void OnDeferredPurchase(StoreItem product);
}
