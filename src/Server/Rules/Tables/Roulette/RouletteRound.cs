using Casino.Server.Rules.Slots;

namespace Casino.Server.Rules.Tables.Roulette;

/// <summary>
/// One spin's round: bets while <see cref="RoulettePhase.Betting"/>, then <see cref="Spin"/> lands the ball
/// and settles. The server's timer decides when betting closes; this class only holds the state and the rules.
/// Stakes are movements of the bet action (debit them then); winners come back from settlement.
/// </summary>
public sealed class RouletteRound
{
    private readonly List<RouletteBet> _bets = [];
    private readonly List<ChipMovement> _settlement = [];
    private int _movements;

    public RouletteRound(RouletteRules rules)
    {
        ArgumentNullException.ThrowIfNull(rules);
        rules.Validate();
        Rules = rules;
    }

    public RouletteRules Rules { get; }

    public RoulettePhase Phase { get; private set; } = RoulettePhase.Betting;

    /// <summary>The winning number once settled, else null.</summary>
    public int? Number { get; private set; }

    public IReadOnlyList<RouletteBet> Bets => _bets;

    /// <summary>Wins of the settled round (stake included); losing bets have none.</summary>
    public IReadOnlyList<ChipMovement> Settlement => _settlement;

    public long Staked(int seat) => _bets.Where(b => b.Seat == seat).Sum(b => b.Amount);

    /// <param name="balance">The player's chips before this stake.</param>
    public TableActionResult PlaceBet(int seat, RouletteSpot spot, long amount, long balance)
    {
        ArgumentNullException.ThrowIfNull(spot);
        if (Refuse(seat) is { } refused)
        {
            return refused;
        }

        var index = _bets.FindIndex(b => b.Seat == seat && b.Spot.Equals(spot));
        var onSpot = index >= 0 ? _bets[index].Amount : 0;
        if (amount <= 0)
        {
            return TableActionResult.Refused(RefusalReason.InvalidBet, "A bet is a positive number of chips");
        }

        if (Rules.Limits.Check(onSpot + amount) is { } limit)
        {
            return limit;
        }

        if (Staked(seat) + amount > Rules.Limits.RoundMaximum)
        {
            return TableActionResult.Refused(RefusalReason.AboveRoundMaximum, $"At most {Rules.Limits.RoundMaximum} chips a round at this table");
        }

        if (amount > balance)
        {
            return TableActionResult.Refused(RefusalReason.InsufficientChips, $"The bet needs {amount} chips; you have {balance}");
        }

        var bet = new RouletteBet(seat, spot, onSpot + amount);
        if (index >= 0)
        {
            _bets[index] = bet;
        }
        else
        {
            _bets.Add(bet);
        }

        // Every stake and refund of the round is numbered: a bet withdrawn and placed again is a new movement.
        return TableActionResult.Ok(new ChipMovement(seat, ChipMovementKind.Stake, amount, $"{bet.Key}/stake{++_movements}"));
    }

    /// <summary>Takes back every bet of a seat while betting is open (the player stood up, or changed their mind).</summary>
    public TableActionResult WithdrawBets(int seat)
    {
        if (Refuse(seat) is { } refused)
        {
            return refused;
        }

        var mine = _bets.Where(b => b.Seat == seat).ToList();
        if (mine.Count == 0)
        {
            return TableActionResult.Refused(RefusalReason.NoBet, "You have no bets to take back");
        }

        _bets.RemoveAll(b => b.Seat == seat);
        return TableActionResult.Ok([.. mine.Select(b => new ChipMovement(seat, ChipMovementKind.Refund, b.Amount, $"{b.Key}/refund{++_movements}"))]);
    }

    /// <summary>Closes betting, lands the ball on a uniformly drawn pocket and settles.</summary>
    public IReadOnlyList<ChipMovement> Spin(ISlotRandom random) => SpinAt(RouletteWheel.Spin(random));

    /// <summary>Settles on a given number: replaying a stored round, tests.</summary>
    public IReadOnlyList<ChipMovement> SpinAt(int number)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(number);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(number, 36);
        if (Phase != RoulettePhase.Betting)
        {
            throw new InvalidOperationException("The round is already settled");
        }

        Phase = RoulettePhase.Settled;
        Number = number;
        foreach (var bet in _bets.Where(b => b.Spot.Wins(number)))
        {
            _settlement.Add(new ChipMovement(bet.Seat, ChipMovementKind.Win, bet.Amount * (bet.Spot.Payout + 1), $"{bet.Key}/win"));
        }

        return _settlement;
    }

    private TableActionResult? Refuse(int seat)
    {
        if (seat < 0 || seat >= Rules.Seats)
        {
            return TableActionResult.Refused(RefusalReason.NoSuchSeat, $"This table has seats 0 to {Rules.Seats - 1}");
        }

        return Phase != RoulettePhase.Betting ? TableActionResult.Refused(RefusalReason.NotAllowedNow, "Bets are closed") : null;
    }
}
