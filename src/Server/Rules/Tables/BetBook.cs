namespace Casino.Server.Rules.Tables;

/// <summary>
/// The bets of one round at a table of spots (roulette, baccarat): repeated bets on one spot add up,
/// within the table's limits and the player's chips, and every stake and refund is a numbered
/// movement, so a bet withdrawn and placed again is a new one.
/// </summary>
internal sealed class BetBook<TBet>
    where TBet : ITableBet
{
    private readonly List<TBet> _bets = [];
    private int _movements;

    public IReadOnlyList<TBet> Bets => _bets;

    public long Staked(int seat) => _bets.Where(b => b.Seat == seat).Sum(b => b.Amount);

    /// <param name="balance">The player's chips before this stake.</param>
    /// <param name="make">The bet on the spot holding the given total.</param>
    public TableActionResult Place(int seat, long amount, long balance, TableLimits limits, Predicate<TBet> onSpot, Func<long, TBet> make)
    {
        if (amount <= 0)
        {
            return TableActionResult.Refused(RefusalReason.InvalidBet, "A bet is a positive number of chips");
        }

        var index = _bets.FindIndex(b => b.Seat == seat && onSpot(b));
        var already = index >= 0 ? _bets[index].Amount : 0;
        if (limits.Check(already + amount) is { } limit)
        {
            return limit;
        }

        if (Staked(seat) + amount > limits.RoundMaximum)
        {
            return TableActionResult.Refused(RefusalReason.AboveRoundMaximum, $"At most {limits.RoundMaximum} chips a round at this table");
        }

        if (amount > balance)
        {
            return TableActionResult.Refused(RefusalReason.InsufficientChips, $"The bet needs {amount} chips; you have {balance}");
        }

        var bet = make(already + amount);
        if (index >= 0)
        {
            _bets[index] = bet;
        }
        else
        {
            _bets.Add(bet);
        }

        return TableActionResult.Ok(new ChipMovement(seat, ChipMovementKind.Stake, amount, $"{bet.Key}/stake{++_movements}"));
    }

    /// <summary>Takes back every bet of a seat.</summary>
    public TableActionResult Withdraw(int seat)
    {
        var mine = _bets.Where(b => b.Seat == seat).ToList();
        if (mine.Count == 0)
        {
            return TableActionResult.Refused(RefusalReason.NoBet, "You have no bets to take back");
        }

        _bets.RemoveAll(b => b.Seat == seat);
        return TableActionResult.Ok([.. mine.Select(b => new ChipMovement(seat, ChipMovementKind.Refund, b.Amount, $"{b.Key}/refund{++_movements}"))]);
    }
}
