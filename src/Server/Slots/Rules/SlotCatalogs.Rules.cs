using Casino.Server.Rules.Slots;

namespace Casino.Server.Slots;

/// <summary>The machines of the slot rules, read from their folder of JSON files.</summary>
public static partial class SlotCatalogs
{
    static partial void LoadRules(string folder, IReadOnlyDictionary<string, int> minLevels, ulong? seed, ref ISlotCatalog? catalog)
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        var machines = SlotMachineCatalog.LoadFolder(folder);
        catalog = new SlotCatalog(machines.Values
            .OrderBy(m => m.Id, StringComparer.Ordinal)
            .Select(m => new Rules.RulesSlotGame(m, minLevels.GetValueOrDefault(m.Id, 1), seed is { } s ? new SeededSlotRandom(s) : CryptoSlotRandom.Shared)));
    }
}
