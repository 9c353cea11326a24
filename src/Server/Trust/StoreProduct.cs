namespace Casino.Server.Trust;

/// <summary>One product of the store catalogue: the store's id, the game's id, and what it costs and gives.</summary>
public sealed record StoreProduct(string ProductId, string Gku, int Type, string Title, decimal Price, string Currency, string LocalizedPrice, long Chips);
