using Casino.Server.Protocol;
using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables;
using Casino.Server.Rules.Tables.Blackjack;
using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Grains.Tables;

/// <summary>Blackjack behind the table face. The round's own movement list is the source: each call hands on what it added.</summary>
internal sealed class BlackjackTable : ITableGame
{
    private readonly BlackjackRules _rules;
    private readonly Shoe _shoe;
    private BlackjackRound _round;
    private int _handedOn;

    public BlackjackTable(TableSettings settings, ISlotRandom random)
    {
        _rules = new BlackjackRules { DealerHitsSoft17 = settings.DealerHitsSoft17, Limits = settings.Limits };
        _rules.Validate();
        _shoe = _rules.NewShoe(random);
        _round = new BlackjackRound(_rules, _shoe);
    }

    public TablePhase Phase => _round.Phase switch
    {
        BlackjackPhase.Betting => TablePhase.TableBetting,
        BlackjackPhase.Insurance => TablePhase.TableInsurance,
        BlackjackPhase.PlayerTurns => TablePhase.TablePlayerTurns,
        _ => TablePhase.TableSettled,
    };

    public (int Seat, int Hand)? Turn => _round.CurrentSeat is { } s && _round.CurrentHand is { } h ? (s, h) : null;

    public bool AnyBet => _round.Seats.Any(s => s.Bet > 0);

    public void NewRound()
    {
        _round = new BlackjackRound(_rules, _shoe);
        _handedOn = 0;
    }

    public TableActionResult Bet(int seat, TableBetRequest bet, long balance) => Handed(_round.PlaceBet(seat, bet.Amount, balance));

    public TableActionResult Act(int seat, TableMove move, long balance) => Handed(move switch
    {
        TableMove.MoveHit => _round.Hit(seat),
        TableMove.MoveStand => _round.Stand(seat),
        TableMove.MoveDouble => _round.Double(seat, balance),
        TableMove.MoveSplit => _round.Split(seat, balance),
        TableMove.MoveInsure => _round.TakeInsurance(seat, balance),
        TableMove.MoveNoInsurance => _round.DeclineInsurance(seat),
        TableMove.MoveWithdraw => _round.WithdrawBet(seat),
        _ => TableActionResult.Refused(RefusalReason.MoveNotAllowed, "There is no such move at blackjack"),
    });

    public ChipMovement? StakeFor(int seat, TableMove move) => move switch
    {
        TableMove.MoveDouble => _round.StakeFor(seat, BlackjackMoves.Double),
        TableMove.MoveSplit => _round.StakeFor(seat, BlackjackMoves.Split),
        TableMove.MoveInsure => _round.InsuranceStakeFor(seat),
        _ => null,
    };

    public IReadOnlyList<ChipMovement> Expire()
    {
        switch (_round.Phase)
        {
            case BlackjackPhase.Betting:
                _round.Deal();
                break;
            case BlackjackPhase.Insurance:
                _round.CloseInsurance();
                break;
            case BlackjackPhase.PlayerTurns when _round.CurrentSeat is { } seat:
                _round.Stand(seat);
                break;
        }

        return HandOn();
    }

    public IReadOnlyList<ChipMovement> StandAbsent(int seat)
    {
        _round.StandAbsent(seat);
        return HandOn();
    }

    public bool InRound(int seat) => _round.Seats[seat].Bet > 0 && _round.Phase != BlackjackPhase.Settled;

    public IEnumerable<TableMove> Moves(int seat)
    {
        var s = _round.Seats[seat];
        switch (_round.Phase)
        {
            case BlackjackPhase.Betting when s.Bet > 0:
                yield return TableMove.MoveWithdraw;
                break;
            case BlackjackPhase.Insurance when s.InRound && !s.InsuranceAnswered:
                yield return TableMove.MoveInsure;
                yield return TableMove.MoveNoInsurance;
                break;
            case BlackjackPhase.PlayerTurns:
                var allowed = _round.AllowedMoves(seat);
                foreach (var (flag, move) in new[] { (BlackjackMoves.Hit, TableMove.MoveHit), (BlackjackMoves.Stand, TableMove.MoveStand), (BlackjackMoves.Double, TableMove.MoveDouble), (BlackjackMoves.Split, TableMove.MoveSplit) })
                {
                    if (allowed.HasFlag(flag))
                    {
                        yield return move;
                    }
                }

                break;
        }
    }

    public void Describe(TableState state)
    {
        state.CurrentSeat = _round.CurrentSeat ?? -1;
        state.CurrentHand = _round.CurrentHand ?? -1;
        state.Reshuffled = _round.Reshuffled;
        var dealer = new CardHand();
        var visible = _round.DealerVisibleCards;
        dealer.Cards.AddRange(visible.Select(c => c.Code));
        var value = HandValue.Of(visible);
        dealer.Total = value.Total;
        dealer.Soft = value.IsSoft;
        state.Dealer = dealer;
        foreach (var seat in state.Seats)
        {
            foreach (var hand in _round.Seats[seat.Seat].Hands)
            {
                var h = new CardHand
                {
                    Stake = hand.Stake,
                    Total = hand.Value.Total,
                    Soft = hand.Value.IsSoft,
                    Status = hand.Status.ToString().ToLowerInvariant(),
                    Outcome = hand.Outcome?.ToString().ToLowerInvariant() ?? "",
                };
                h.Cards.AddRange(hand.Cards.Select(c => c.Code));
                seat.Hands.Add(h);
            }
        }
    }

    private TableActionResult Handed(TableActionResult result) =>
        result.Accepted ? TableActionResult.Ok([.. HandOn()]) : result;

    private IReadOnlyList<ChipMovement> HandOn()
    {
        var fresh = _round.Movements.Skip(_handedOn).ToList();
        _handedOn = _round.Movements.Count;
        return fresh;
    }
}
