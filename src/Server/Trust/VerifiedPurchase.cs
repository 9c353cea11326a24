namespace Casino.Server.Trust;

/// <summary>A purchase whose receipt verified: what to credit comes from the server's catalogue entry.</summary>
public sealed record VerifiedPurchase(string TransactionId, StoreProduct Product, DateTimeOffset PurchaseTime, string Environment)
{
    /// <summary>Chips to credit, from the server's catalogue.</summary>
    public long Chips => Product.Chips;
}
