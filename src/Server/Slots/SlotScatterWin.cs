namespace Casino.Server.Slots;

/// <summary>The scatter's win: symbol index, count, cells, chips and free spins awarded.</summary>
public sealed record SlotScatterWin(int Symbol, int Count, IReadOnlyList<int> Cells, long Amount, int FreeSpinsAwarded);
