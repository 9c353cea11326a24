using System.Text.Json;

namespace Casino.Sandbox;

/// <summary>The store's unfinished purchases in the data root ("sandbox/store/purchases.json"), written whole and replaced in one move.</summary>
internal sealed class PurchaseLedger(string file)
{
    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    public List<PendingPurchase> Read()
    {
        if (!File.Exists(file))
        {
            return [];
        }

        try
        {
            return JsonSerializer.Deserialize<List<PendingPurchase>>(File.ReadAllText(file), Options) ?? [];
        }
        catch (JsonException ex)
        {
            // The file is replaced in one move, so a broken one was edited by hand: keep it for its reader and start afresh.
            File.Move(file, file + ".broken", overwrite: true);
            Felt.EngineLog.LogWarning($"The sandbox store's purchases file could not be read ({ex.Message}); it was kept as '{file}.broken'.");
            return [];
        }
    }

    public void Write(List<PendingPurchase> purchases)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var temporary = file + ".tmp";
        File.WriteAllText(temporary, JsonSerializer.Serialize(purchases, Options));
        File.Move(temporary, file, overwrite: true);
    }
}
