namespace Casino.Sandbox;

/// <summary>One product the sandbox store sells: the store's id, its title and its price as the store shows it.</summary>
public sealed record CatalogueEntry(string ProductId, string Title, string LocalizedPrice, string Currency, decimal Price);
