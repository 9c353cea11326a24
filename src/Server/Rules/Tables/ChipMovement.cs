namespace Casino.Server.Rules.Tables;

/// <summary>
/// One chip movement between a seat and the table. <see cref="Key"/> is unique within the round and the
/// same on every replay of it, so the ledger can prefix it with the table and round and write it idempotently.
/// </summary>
/// <param name="Seat">The seat whose player's balance moves.</param>
/// <param name="Kind">Stake debits; win and refund credit.</param>
/// <param name="Amount">Chips, always positive.</param>
/// <param name="Key">What the movement is for, e.g. "seat2/hand1/double" or "seat0/bet/red".</param>
public readonly record struct ChipMovement(int Seat, ChipMovementKind Kind, long Amount, string Key)
{
    /// <summary>The change to the player's balance: negative for a stake.</summary>
    public long BalanceChange => Kind == ChipMovementKind.Stake ? -Amount : Amount;
}
