using Casino.Server.Protocol;
using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables;
using Casino.Server.Rules.Tables.Roulette;

namespace Casino.Server.Grains.Tables;

/// <summary>Single-zero roulette behind the table face: bets while betting is open, one spin when it closes.</summary>
internal sealed class RouletteTable : ITableGame
{
    private readonly RouletteRules _rules;
    private readonly ISlotRandom _random;
    private RouletteRound _round;

    public RouletteTable(TableSettings settings, ISlotRandom random)
    {
        _rules = new RouletteRules { Seats = settings.Seats, Limits = settings.Limits };
        _rules.Validate();
        _random = random;
        _round = new RouletteRound(_rules);
    }

    public TablePhase Phase => _round.Phase == RoulettePhase.Betting ? TablePhase.TableBetting : TablePhase.TableSettled;

    public (int Seat, int Hand)? Turn => null;

    public bool AnyBet => _round.Bets.Count > 0;

    public void NewRound() => _round = new RouletteRound(_rules);

    public TableActionResult Bet(int seat, TableBetRequest bet, long balance)
    {
        if (!RouletteSpot.TryCreate((RouletteBetKind)(int)bet.Roulette, [.. bet.Numbers], out var spot, out var error))
        {
            return TableActionResult.Refused(RefusalReason.InvalidBet, error);
        }

        return _round.PlaceBet(seat, spot, bet.Amount, balance);
    }

    public TableActionResult Act(int seat, TableMove move, long balance) => move == TableMove.MoveWithdraw
        ? _round.WithdrawBets(seat)
        : TableActionResult.Refused(RefusalReason.MoveNotAllowed, "Roulette takes bets only");

    public ChipMovement? StakeFor(int seat, TableMove move) => null;

    public IReadOnlyList<ChipMovement> Expire() => _round.Phase == RoulettePhase.Betting ? _round.Spin(_random) : [];

    // A placed bet rides to the spin whether or not its player is still there.
    public IReadOnlyList<ChipMovement> StandAbsent(int seat) => [];

    public bool InRound(int seat) => _round.Phase == RoulettePhase.Betting && _round.Staked(seat) > 0;

    public IEnumerable<TableMove> Moves(int seat) =>
        InRound(seat) ? [TableMove.MoveWithdraw] : [];

    public void Describe(TableState state) => state.Number = _round.Number ?? -1;
}
