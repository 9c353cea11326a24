namespace Casino.Server.Rules.Slots;

/// <summary>
/// The scatter's win: its count anywhere in the grid, where it landed, the chips won (times the total bet,
/// free-spin multiplier included; may be 0 when the count only awards spins) and the free spins awarded.
/// </summary>
public sealed record ScatterWin(string Symbol, int Count, IReadOnlyList<SlotCell> Positions, long Amount, int FreeSpinsAwarded);
