namespace Casino.Server.Slots;

/// <summary>A paying line: its index, the symbol paid (by index), the count, the cells (row * reels + reel) and the chips.</summary>
public sealed record SlotLineWin(int Line, int Symbol, int Count, IReadOnlyList<int> Cells, long Amount);
