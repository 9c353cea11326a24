namespace Casino.Server.Slots;

/// <summary>What the lobby and the machine screen need to know of a machine; symbols by index.</summary>
public sealed record SlotMachineInfo(
    string Id,
    string Name,
    int Reels,
    int Rows,
    int Lines,
    IReadOnlyList<long> BetLevels,
    int MinLevel,
    IReadOnlyList<string> Symbols);
