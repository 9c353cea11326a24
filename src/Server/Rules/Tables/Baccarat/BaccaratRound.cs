using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Baccarat;

/// <summary>
/// One coup's round: bets while <see cref="BaccaratPhase.Betting"/>, then <see cref="Deal"/> deals from the
/// table's shoe and settles. Stakes are movements of the bet action; wins and pushes come from settlement.
/// </summary>
public sealed class BaccaratRound
{
    private readonly BetBook<BaccaratBet> _book = new();
    private readonly List<ChipMovement> _settlement = [];

    public BaccaratRound(BaccaratRules rules, Shoe shoe)
    {
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(shoe);
        rules.Validate();
        Rules = rules;
        Shoe = shoe;
    }

    public BaccaratRules Rules { get; }

    public Shoe Shoe { get; }

    public BaccaratPhase Phase { get; private set; } = BaccaratPhase.Betting;

    public IReadOnlyList<BaccaratBet> Bets => _book.Bets;

    /// <summary>The coup once dealt, else null.</summary>
    public BaccaratCoup? Coup { get; private set; }

    /// <summary>True when this round's deal began by shuffling the shoe.</summary>
    public bool Reshuffled { get; private set; }

    public IReadOnlyList<ChipMovement> Settlement => _settlement;

    public long Staked(int seat) => _book.Staked(seat);

    /// <param name="balance">The player's chips before this stake.</param>
    public TableActionResult PlaceBet(int seat, BaccaratBetKind kind, long amount, long balance)
    {
        if (Refuse(seat) is { } refused)
        {
            return refused;
        }

        if (!Enum.IsDefined(kind))
        {
            return TableActionResult.Refused(RefusalReason.InvalidBet, $"There is no baccarat bet of kind {(int)kind}");
        }

        return _book.Place(seat, amount, balance, Rules.Limits, b => b.Kind == kind, total => new BaccaratBet(seat, kind, total));
    }

    /// <summary>Takes back every bet of a seat while betting is open.</summary>
    public TableActionResult WithdrawBets(int seat)
    {
        if (Refuse(seat) is { } refused)
        {
            return refused;
        }

        return _book.Withdraw(seat);
    }

    /// <summary>Closes betting, deals the coup and settles. A coup with no bets is dealt all the same (the table's road goes on).</summary>
    public IReadOnlyList<ChipMovement> Deal()
    {
        if (Phase != BaccaratPhase.Betting)
        {
            throw new InvalidOperationException("The coup is already dealt");
        }

        Reshuffled = Shoe.BeginRound();
        var coup = BaccaratCoup.Deal(Shoe);
        Coup = coup;
        Phase = BaccaratPhase.Settled;
        foreach (var bet in _book.Bets)
        {
            var paid = Pay(bet, coup);
            if (paid.Kind is { } kind)
            {
                _settlement.Add(new ChipMovement(bet.Seat, kind, paid.Amount, $"{bet.Key}/{(kind == ChipMovementKind.Win ? "win" : "refund")}"));
            }
        }

        return _settlement;
    }

    /// <summary>What a bet gets back from a coup, its stake included; no kind when it lost.</summary>
    public static (ChipMovementKind? Kind, long Amount) Pay(BaccaratBet bet, BaccaratCoup coup)
    {
        ArgumentNullException.ThrowIfNull(bet);
        ArgumentNullException.ThrowIfNull(coup);
        var winner = coup.Winner;
        return bet.Kind switch
        {
            BaccaratBetKind.Player or BaccaratBetKind.Banker when winner == BaccaratWinner.Tie => (ChipMovementKind.Refund, bet.Amount),
            BaccaratBetKind.Player when winner == BaccaratWinner.Player => (ChipMovementKind.Win, bet.Amount * 2),
            BaccaratBetKind.Banker when winner == BaccaratWinner.Banker => (ChipMovementKind.Win, bet.Amount + (bet.Amount * 19 / 20)),
            BaccaratBetKind.Tie when winner == BaccaratWinner.Tie => (ChipMovementKind.Win, bet.Amount * 9),
            BaccaratBetKind.PlayerPair when coup.PlayerPair => (ChipMovementKind.Win, bet.Amount * 12),
            BaccaratBetKind.BankerPair when coup.BankerPair => (ChipMovementKind.Win, bet.Amount * 12),
            _ => (null, 0),
        };
    }

    private TableActionResult? Refuse(int seat)
    {
        if (seat < 0 || seat >= Rules.Seats)
        {
            return TableActionResult.Refused(RefusalReason.NoSuchSeat, $"This table has seats 0 to {Rules.Seats - 1}");
        }

        return Phase != BaccaratPhase.Betting ? TableActionResult.Refused(RefusalReason.NotAllowedNow, "Bets are closed") : null;
    }
}
