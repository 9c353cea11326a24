using Casino.Server.Rules.Slots;

namespace Casino.Server.Rules.Tables.Roulette;

/// <summary>
/// One spin's round: bets while <see cref="RoulettePhase.Betting"/>, then <see cref="Spin"/> lands the ball
/// and settles. The server's timer decides when betting closes; this class only holds the state and the rules.
/// Stakes are movements of the bet action (debit them then); winners come back from settlement.
/// </summary>
public sealed class RouletteRound
{
    private readonly BetBook<RouletteBet> _book = new();
    private readonly List<ChipMovement> _settlement = [];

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

    public IReadOnlyList<RouletteBet> Bets => _book.Bets;

    /// <summary>Wins of the settled round (stake included); losing bets have none.</summary>
    public IReadOnlyList<ChipMovement> Settlement => _settlement;

    public long Staked(int seat) => _book.Staked(seat);

    /// <param name="balance">The player's chips before this stake.</param>
    public TableActionResult PlaceBet(int seat, RouletteSpot spot, long amount, long balance)
    {
        ArgumentNullException.ThrowIfNull(spot);
        if (Refuse(seat) is { } refused)
        {
            return refused;
        }

        return _book.Place(seat, amount, balance, Rules.Limits, b => b.Spot.Equals(spot), total => new RouletteBet(seat, spot, total));
    }

    /// <summary>Takes back every bet of a seat while betting is open (the player stood up, or changed their mind).</summary>
    public TableActionResult WithdrawBets(int seat)
    {
        if (Refuse(seat) is { } refused)
        {
            return refused;
        }

        return _book.Withdraw(seat);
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
        foreach (var bet in _book.Bets.Where(b => b.Spot.Wins(number)))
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
