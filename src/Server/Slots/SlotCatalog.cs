namespace Casino.Server.Slots;

/// <summary>A catalog over a fixed list of games.</summary>
public sealed class SlotCatalog : ISlotCatalog
{
    private readonly Dictionary<string, ISlotGame> _byId;

    public SlotCatalog(IEnumerable<ISlotGame> games)
    {
        Games = [.. games];
        _byId = Games.ToDictionary(g => g.Info.Id, StringComparer.Ordinal);
    }

    public static SlotCatalog Empty { get; } = new([]);

    public IReadOnlyList<ISlotGame> Games { get; }

    public ISlotGame? Find(string machineId) => _byId.GetValueOrDefault(machineId);
}
