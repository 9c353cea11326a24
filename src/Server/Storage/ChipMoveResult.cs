namespace Casino.Server.Storage;

/// <summary>The end of a chip move and the balance stored after it (unchanged unless applied).</summary>
public readonly record struct ChipMoveResult(ChipMoveStatus Status, long Balance);
