using System.Globalization;
using System.Text.Json;

namespace Casino.Server.Trust;

/// <summary>
/// The game's store catalogue ({"products": [...]}, see docs/sandbox-receipts.md): what the server
/// credits for each store product id. The server's copy is the truth for price and chips.
/// </summary>
public sealed class StoreCatalogue
{
    private readonly Dictionary<string, StoreProduct> _byId;

    private StoreCatalogue(List<StoreProduct> products)
    {
        Products = products.AsReadOnly();
        _byId = products.ToDictionary(p => p.ProductId, StringComparer.Ordinal);
    }

    public IReadOnlyList<StoreProduct> Products { get; }

    /// <summary>Reads the catalogue's JSON.</summary>
    /// <exception cref="FormatException">Not the catalogue's form: what is wrong, and where.</exception>
    public static StoreCatalogue Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (!doc.RootElement.TryGetProperty("products", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("The store catalogue has no \"products\" array.");
            }

            var products = new List<StoreProduct>();
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var index = 0;
            foreach (var entry in list.EnumerateArray())
            {
                var product = Read(entry, index);
                if (!seen.Add(product.ProductId))
                {
                    throw new FormatException($"The store catalogue lists the product id '{product.ProductId}' twice (entry {index}).");
                }

                products.Add(product);
                index++;
            }

            return new StoreCatalogue(products);
        }
        catch (JsonException ex)
        {
            throw new FormatException("The store catalogue is not JSON: " + ex.Message, ex);
        }
    }

    public StoreProduct? Find(string productId) => productId is not null && _byId.TryGetValue(productId, out var p) ? p : null;

    private static StoreProduct Read(JsonElement entry, int index)
    {
        string Text(string name, bool required = true) =>
            entry.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s
                ? s
                : required ? throw Missing(name, "a text") : "";
        JsonElement Number(string name) =>
            entry.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v : throw Missing(name, "a number");
        FormatException Missing(string name, string what) => new($"Entry {index} of the store catalogue needs \"{name}\" as {what}.");

        if (entry.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"Entry {index} of the store catalogue is not an object.");
        }

        var price = Number("price").GetDecimal();
        var chips = Number("chips").GetInt64();
        if (price < 0 || chips < 0)
        {
            throw new FormatException($"Entry {index} of the store catalogue has a negative price or chip amount.");
        }

        var type = entry.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetInt32() : 0;
        var currency = Text("currency");
        var localized = Text("localizedPrice", required: false);
        return new StoreProduct(
            Text("productId"),
            Text("gku", required: false) is { Length: > 0 } gku ? gku : Text("productId"),
            type,
            Text("title"),
            price,
            currency,
            localized.Length > 0 ? localized : price.ToString("0.00", CultureInfo.InvariantCulture) + " " + currency,
            chips);
    }
}
