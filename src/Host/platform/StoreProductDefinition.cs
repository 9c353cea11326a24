namespace Casino.Platform;

/// <summary>One product declared to the store: the game's id, its type (0 consumable, 1 non-consumable, 2 subscription), and each store's own id.</summary>
public sealed record StoreProductDefinition(string Id, int Type, IReadOnlyDictionary<string, string> StoreIds)
{
    /// <summary>The id <paramref name="storeName"/> knows the product by: its own entry, else the game's id.</summary>
    public string IdFor(string storeName) => StoreIds.TryGetValue(storeName, out var id) && !string.IsNullOrEmpty(id) ? id : Id;
}
