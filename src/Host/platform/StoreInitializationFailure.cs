namespace Casino.Platform;

/// <summary>Why the store connection failed; the values are the store package's.</summary>
public enum StoreInitializationFailure
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
}
