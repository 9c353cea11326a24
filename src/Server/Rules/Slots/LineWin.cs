namespace Casino.Server.Rules.Slots;

/// <summary>
/// A payline's win: the line (index into the machine's paylines), the symbol paid (the wild's id for an
/// all-wild line), how many cells from the left, those cells, and the chips won (free-spin multiplier included).
/// </summary>
public sealed record LineWin(int LineIndex, string Symbol, int Count, IReadOnlyList<SlotCell> Positions, long Amount);
