/// <summary>Where the store connection stands; the first three values are the store package's failure reasons.</summary>
public enum InitializationStatus
{
    PurchasingUnavailable = 0,
    NoProductsAvailable = 1,
    AppNotKnown = 2,
    NotInitialized = 3,
    InitializedSuccess = 4,
}
