using Casino.Server.Protocol;
using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables;
using Casino.Server.Rules.Tables.Baccarat;
using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Grains.Tables;

/// <summary>Punto banco behind the table face: bets while betting is open, one coup from the shoe when it closes.</summary>
internal sealed class BaccaratTable : ITableGame
{
    private readonly BaccaratRules _rules;
    private readonly Shoe _shoe;
    private BaccaratRound _round;

    public BaccaratTable(TableSettings settings, ISlotRandom random)
    {
        _rules = new BaccaratRules { Seats = settings.Seats, Limits = settings.Limits };
        _rules.Validate();
        _shoe = _rules.NewShoe(random);
        _round = new BaccaratRound(_rules, _shoe);
    }

    public TablePhase Phase => _round.Phase == BaccaratPhase.Betting ? TablePhase.TableBetting : TablePhase.TableSettled;

    public (int Seat, int Hand)? Turn => null;

    public bool AnyBet => _round.Bets.Count > 0;

    public void NewRound() => _round = new BaccaratRound(_rules, _shoe);

    public TableActionResult Bet(int seat, TableBetRequest bet, long balance) =>
        Enum.IsDefined((BaccaratBetKind)(int)bet.Baccarat)
            ? _round.PlaceBet(seat, (BaccaratBetKind)(int)bet.Baccarat, bet.Amount, balance)
            : TableActionResult.Refused(RefusalReason.InvalidBet, "There is no such baccarat bet");

    public TableActionResult Act(int seat, TableMove move, long balance) => move == TableMove.MoveWithdraw
        ? _round.WithdrawBets(seat)
        : TableActionResult.Refused(RefusalReason.MoveNotAllowed, "Baccarat takes bets only");

    public ChipMovement? StakeFor(int seat, TableMove move) => null;

    public IReadOnlyList<ChipMovement> Expire() => _round.Phase == BaccaratPhase.Betting ? _round.Deal() : [];

    // A placed bet rides to the coup whether or not its player is still there.
    public IReadOnlyList<ChipMovement> StandAbsent(int seat) => [];

    public bool InRound(int seat) => _round.Phase == BaccaratPhase.Betting && _round.Staked(seat) > 0;

    public IEnumerable<TableMove> Moves(int seat) =>
        InRound(seat) ? [TableMove.MoveWithdraw] : [];

    public void Describe(TableState state)
    {
        state.Reshuffled = _round.Reshuffled;
        if (_round.Coup is not { } coup)
        {
            return;
        }

        state.Player = Hand(coup.PlayerCards, coup.PlayerTotal);
        state.Banker = Hand(coup.BankerCards, coup.BankerTotal);
        state.Winner = coup.Winner.ToString().ToLowerInvariant();
        state.PlayerPair = coup.PlayerPair;
        state.BankerPair = coup.BankerPair;
    }

    private static CardHand Hand(IReadOnlyList<Card> cards, int total)
    {
        var hand = new CardHand { Total = total };
        hand.Cards.AddRange(cards.Select(c => c.Code));
        return hand;
    }
}
