using System.Text.Json;

namespace Casino.Sandbox;

/// <summary>
/// The store's catalogue in the data root ("sandbox/store/catalogue.json", {"products": [...]}),
/// copied from the one the game's content ships the first time the store runs; a tester may edit it.
/// </summary>
internal static class SandboxCatalogue
{
    /// <summary>The built-in resource the game's content ships.</summary>
    public const string BuiltInResource = "Sandbox/StoreCatalogue";

    /// <summary>Copies the shipped catalogue into <paramref name="file"/> when it has none; false when neither exists.</summary>
    public static bool Seed(string file)
    {
        if (File.Exists(file))
        {
            return true;
        }

        if (Felt.Resources.Load<Felt.TextAsset>(BuiltInResource) is not { } shipped)
        {
            return false;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, shipped.text);
        return true;
    }

    /// <summary>The entries by store product id; null (with why) when the file is missing or broken.</summary>
    public static Dictionary<string, CatalogueEntry>? Read(string file, out string why)
    {
        why = "";
        if (!File.Exists(file))
        {
            why = $"the store catalogue '{file}' is missing";
            return null;
        }

        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var entries = new Dictionary<string, CatalogueEntry>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.GetProperty("products").EnumerateArray())
            {
                var id = p.GetProperty("productId").GetString()!;
                var price = p.GetProperty("price").GetDecimal();
                var currency = p.GetProperty("currency").GetString()!;
                var text = p.TryGetProperty("localizedPrice", out var l) ? l.GetString() : null;
                entries[id] = new CatalogueEntry(id, p.GetProperty("title").GetString()!, text ?? price.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + currency, currency, price);
            }

            return entries;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or IOException)
        {
            why = $"the store catalogue '{file}' cannot be read ({ex.Message})";
            return null;
        }
    }
}
