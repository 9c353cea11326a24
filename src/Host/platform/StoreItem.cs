namespace Casino.Platform;

/// <summary>A product as the store offers it: ids, the store's price text and title, and its current purchase.</summary>
public sealed class StoreItem
{
    public StoreItem(string id, string storeSpecificId, int type, string localizedPriceString, string isoCurrencyCode, string localizedTitle, bool availableToPurchase)
    {
        Id = id;
        StoreSpecificId = storeSpecificId;
        Type = type;
        LocalizedPriceString = localizedPriceString;
        IsoCurrencyCode = isoCurrencyCode;
        LocalizedTitle = localizedTitle;
        AvailableToPurchase = availableToPurchase;
    }

    /// <summary>The game's id (the product definition's).</summary>
    public string Id { get; }

    public string StoreSpecificId { get; }

    public int Type { get; }

    public string LocalizedPriceString { get; }

    public string IsoCurrencyCode { get; }

    public string LocalizedTitle { get; }

    public bool AvailableToPurchase { get; }

    /// <summary>The unified receipt of the current purchase ({"Store", "TransactionID", "Payload"}); null without one.</summary>
    public string? Receipt { get; set; }

    public string? TransactionId { get; set; }

    public bool HasReceipt => !string.IsNullOrEmpty(Receipt);
}
