namespace Casino.Server.Slots;

/// <summary>
/// Where the server's machines come from. The machine rules (<c>Rules/Slots</c>) plug in through
/// <see cref="LoadRules"/>, implemented in <c>Slots/Rules/</c>, which is compiled only beside them;
/// without them the server offers no machines.
/// </summary>
public static partial class SlotCatalogs
{
    /// <summary>The folder of machine files beside the server.</summary>
    public const string MachinesFolder = "machines";

    /// <summary>
    /// The machines of <paramref name="folder"/>, with the minimum levels of <paramref name="minLevels"/> (machine id to level),
    /// played from the cryptographic source, or with <paramref name="seed"/> each from its own seeded one.
    /// </summary>
    public static ISlotCatalog Load(string folder, IReadOnlyDictionary<string, int>? minLevels = null, ulong? seed = null)
    {
        ISlotCatalog? catalog = null;
        LoadRules(folder, minLevels ?? new Dictionary<string, int>(), seed, ref catalog);
        return catalog ?? SlotCatalog.Empty;
    }

    static partial void LoadRules(string folder, IReadOnlyDictionary<string, int> minLevels, ulong? seed, ref ISlotCatalog? catalog);
}
