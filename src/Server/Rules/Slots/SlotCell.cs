namespace Casino.Server.Rules.Slots;

/// <summary>A cell of the symbol grid: reel from the left, row from the top, both from 0.</summary>
public readonly record struct SlotCell(int Reel, int Row);
