using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>
/// One round of blackjack as plain state: the server makes one per round on the table's shoe, feeds it the
/// players' actions and its own timer decisions (<see cref="Deal"/>, <see cref="CloseInsurance"/>,
/// <see cref="StandAbsent"/>), and writes the chip movements each call returns. The dealer peeks under an
/// ace or a ten, so a dealer blackjack ends the round before anyone plays and takes only opening bets.
/// </summary>
public sealed class BlackjackRound
{
    private readonly BlackjackSeat[] _seats;
    private readonly List<Card> _dealer = [];
    private readonly List<BlackjackDeal> _deals = [];
    private readonly List<ChipMovement> _movements = [];
    private readonly List<ChipMovement> _settlement = [];
    private int _betMovements;

    public BlackjackRound(BlackjackRules rules, Shoe shoe)
    {
        ArgumentNullException.ThrowIfNull(rules);
        ArgumentNullException.ThrowIfNull(shoe);
        rules.Validate();
        Rules = rules;
        Shoe = shoe;
        _seats = [.. Enumerable.Range(0, rules.Seats).Select(i => new BlackjackSeat(i))];
    }

    public BlackjackRules Rules { get; }

    public Shoe Shoe { get; }

    public BlackjackPhase Phase { get; private set; } = BlackjackPhase.Betting;

    public IReadOnlyList<BlackjackSeat> Seats => _seats;

    /// <summary>The dealer's cards, the hole card included: what players see is <see cref="DealerVisibleCards"/>.</summary>
    public IReadOnlyList<Card> DealerCards => _dealer;

    public IReadOnlyList<Card> DealerVisibleCards => HoleCardRevealed ? _dealer : [.. _dealer.Take(1)];

    public Card? DealerUpCard => _dealer.Count > 0 ? _dealer[0] : null;

    public HandValue DealerValue => HandValue.Of(_dealer);

    public bool HoleCardRevealed { get; private set; }

    /// <summary>True when this round's deal began by shuffling the shoe (the cut card came out last round).</summary>
    public bool Reshuffled { get; private set; }

    /// <summary>Every card in dealing order, the dealer's draws included.</summary>
    public IReadOnlyList<BlackjackDeal> Deals => _deals;

    /// <summary>The seat to act during <see cref="BlackjackPhase.PlayerTurns"/>, else null.</summary>
    public int? CurrentSeat { get; private set; }

    /// <summary>The hand of <see cref="CurrentSeat"/> to act, else null.</summary>
    public int? CurrentHand { get; private set; }

    /// <summary>Every chip movement of the round so far, stakes and settlement, in order.</summary>
    public IReadOnlyList<ChipMovement> Movements => _movements;

    /// <summary>The wins and refunds paid at the end (empty until <see cref="BlackjackPhase.Settled"/>).</summary>
    public IReadOnlyList<ChipMovement> Settlement => _settlement;

    /// <summary>Adds to a seat's opening bet. <paramref name="balance"/> is the player's chips before this stake.</summary>
    public TableActionResult PlaceBet(int seat, long amount, long balance)
    {
        if (RefuseSeat(seat) is { } noSeat)
        {
            return noSeat;
        }

        if (Phase != BlackjackPhase.Betting)
        {
            return NotNow("bets are closed");
        }

        if (amount <= 0)
        {
            return TableActionResult.Refused(RefusalReason.InvalidBet, "A bet is a positive number of chips");
        }

        var s = _seats[seat];
        if (Rules.Limits.Check(s.Bet + amount) is { } limit)
        {
            return limit;
        }

        if (amount > balance)
        {
            return Insufficient(amount, balance);
        }

        s.Bet += amount;
        return Record(new ChipMovement(seat, ChipMovementKind.Stake, amount, $"seat{seat}/bet/stake{++_betMovements}"));
    }

    /// <summary>Takes a seat's opening bet back before the deal.</summary>
    public TableActionResult WithdrawBet(int seat)
    {
        if (RefuseSeat(seat) is { } noSeat)
        {
            return noSeat;
        }

        if (Phase != BlackjackPhase.Betting)
        {
            return NotNow("the cards are out");
        }

        var s = _seats[seat];
        if (s.Bet == 0)
        {
            return TableActionResult.Refused(RefusalReason.NoBet, "You have no bet to take back");
        }

        var refund = new ChipMovement(seat, ChipMovementKind.Refund, s.Bet, $"seat{seat}/bet/refund{++_betMovements}");
        s.Bet = 0;
        return Record(refund);
    }

    /// <summary>
    /// Closes betting and deals: a card to each seat with a bet, the dealer's up card, a second card each, the
    /// hole card. Then insurance when the up card is an ace, else the peek and the first turn.
    /// </summary>
    public TableActionResult Deal()
    {
        if (Phase != BlackjackPhase.Betting)
        {
            return NotNow("the cards are already out");
        }

        var playing = _seats.Where(s => s.Bet > 0).ToList();
        if (playing.Count == 0)
        {
            return TableActionResult.Refused(RefusalReason.NoBet, "Nobody has a bet");
        }

        Reshuffled = Shoe.BeginRound();
        foreach (var s in playing)
        {
            s.HandList.Add(new BlackjackHand(s.Bet, fromSplit: false));
        }

        for (var pass = 0; pass < 2; pass++)
        {
            foreach (var s in playing)
            {
                DealTo(s, 0);
            }

            var card = Shoe.Draw();
            _dealer.Add(card);
            _deals.Add(new BlackjackDeal(BlackjackDeal.Dealer, 0, card, FaceDown: pass == 1));
        }

        foreach (var hand in playing.Select(s => s.Hands[0]).Where(h => h.IsBlackjack))
        {
            hand.Status = BlackjackHandStatus.Blackjack;
        }

        if (_dealer[0].Rank == Rank.Ace)
        {
            Phase = BlackjackPhase.Insurance;
            foreach (var s in playing.Where(s => s.IsAbsent))
            {
                s.InsuranceAnswered = true;
            }

            ResolveInsuranceWhenAnswered();
        }
        else
        {
            Peek();
        }

        return TableActionResult.Ok();
    }

    /// <summary>Insures against a dealer blackjack for half the bet; pays 2:1 when the dealer has it.</summary>
    public TableActionResult TakeInsurance(int seat, long balance)
    {
        if (RefuseInsurance(seat) is { } refused)
        {
            return refused;
        }

        var s = _seats[seat];
        var movement = InsuranceStake(seat);
        if (movement.Amount > balance)
        {
            return Insufficient(movement.Amount, balance);
        }

        s.Insurance = movement.Amount;
        s.InsuranceAnswered = true;
        var result = Record(movement);
        ResolveInsuranceWhenAnswered();
        return result;
    }

    public TableActionResult DeclineInsurance(int seat)
    {
        if (RefuseInsurance(seat) is { } refused)
        {
            return refused;
        }

        _seats[seat].InsuranceAnswered = true;
        ResolveInsuranceWhenAnswered();
        return TableActionResult.Ok();
    }

    /// <summary>The server's insurance timer ran out: whoever has not answered declines.</summary>
    public TableActionResult CloseInsurance()
    {
        if (Phase != BlackjackPhase.Insurance)
        {
            return NotNow("no insurance is on offer");
        }

        foreach (var s in _seats.Where(s => s.InRound))
        {
            s.InsuranceAnswered = true;
        }

        ResolveInsuranceWhenAnswered();
        return TableActionResult.Ok();
    }

    /// <summary>The moves the seat's current hand may make now; none when it is not that seat's turn.</summary>
    public BlackjackMoves AllowedMoves(int seat)
    {
        if (Phase != BlackjackPhase.PlayerTurns || CurrentSeat != seat || CurrentHand is not { } h)
        {
            return BlackjackMoves.None;
        }

        var s = _seats[seat];
        var hand = s.Hands[h];
        var moves = BlackjackMoves.Hit | BlackjackMoves.Stand;
        if (hand.Cards.Count == 2 && (!hand.IsFromSplit || Rules.DoubleAfterSplit))
        {
            moves |= BlackjackMoves.Double;
        }

        if (hand.IsPair && s.Hands.Count == 1)
        {
            moves |= BlackjackMoves.Split;
        }

        return moves;
    }

    public TableActionResult Hit(int seat)
    {
        if (RefuseMove(seat, BlackjackMoves.Hit) is { } refused)
        {
            return refused;
        }

        var hand = DealTo(_seats[seat], CurrentHand!.Value);
        Finish(hand, standAt21: true);
        Advance();
        return TableActionResult.Ok();
    }

    public TableActionResult Stand(int seat)
    {
        if (RefuseMove(seat, BlackjackMoves.Stand) is { } refused)
        {
            return refused;
        }

        _seats[seat].Hands[CurrentHand!.Value].Status = BlackjackHandStatus.Stood;
        Advance();
        return TableActionResult.Ok();
    }

    /// <summary>Doubles the hand's stake for exactly one more card.</summary>
    public TableActionResult Double(int seat, long balance)
    {
        if (RefuseMove(seat, BlackjackMoves.Double) is { } refused)
        {
            return refused;
        }

        var index = CurrentHand!.Value;
        var hand = _seats[seat].Hands[index];
        if (hand.Stake > balance)
        {
            return Insufficient(hand.Stake, balance);
        }

        var stake = Record(DoubleStake(seat, index, hand));
        hand.Stake *= 2;
        hand.IsDoubled = true;
        DealTo(_seats[seat], index);
        hand.Status = hand.Value.IsBust ? BlackjackHandStatus.Busted : BlackjackHandStatus.Stood;
        Advance();
        return stake;
    }

    /// <summary>Splits a pair into two hands, each with the bet and a new second card. Split aces get that card and no more.</summary>
    public TableActionResult Split(int seat, long balance)
    {
        if (RefuseMove(seat, BlackjackMoves.Split) is { } refused)
        {
            return refused;
        }

        var s = _seats[seat];
        var first = s.Hands[0];
        if (s.Bet > balance)
        {
            return Insufficient(s.Bet, balance);
        }

        var stake = Record(SplitStake(seat, s));
        var second = new BlackjackHand(s.Bet, fromSplit: true);
        second.Add(first.TakeSecond());
        s.HandList[0] = Rebuilt(first);
        s.HandList.Add(second);
        var aces = second.Cards[0].Rank == Rank.Ace;
        for (var h = 0; h < 2; h++)
        {
            var hand = DealTo(s, h);
            if (aces)
            {
                hand.Status = BlackjackHandStatus.Stood;
            }
            else
            {
                Finish(hand, standAt21: true);
            }
        }

        Advance();
        return stake;
    }

    /// <summary>
    /// The stake a double, split or insurance would debit now, when the rules would take that move; null otherwise.
    /// Those moves deal or decide at once, so the table writes this stake before playing them: a stake the ledger
    /// refuses then leaves nothing to take back. The key is the one the move itself records.
    /// </summary>
    public ChipMovement? StakeFor(int seat, BlackjackMoves move) => move switch
    {
        BlackjackMoves.Double when RefuseMove(seat, move) is null => DoubleStake(seat, CurrentHand!.Value, _seats[seat].Hands[CurrentHand!.Value]),
        BlackjackMoves.Split when RefuseMove(seat, move) is null => SplitStake(seat, _seats[seat]),
        _ => null,
    };

    /// <summary>The stake insurance would debit now, when it is on offer to the seat; null otherwise.</summary>
    public ChipMovement? InsuranceStakeFor(int seat) => RefuseInsurance(seat) is null ? InsuranceStake(seat) : null;

    private static ChipMovement DoubleStake(int seat, int index, BlackjackHand hand) =>
        new(seat, ChipMovementKind.Stake, hand.Stake, $"seat{seat}/hand{index}/double");

    private static ChipMovement SplitStake(int seat, BlackjackSeat s) => new(seat, ChipMovementKind.Stake, s.Bet, $"seat{seat}/hand1/split");

    private ChipMovement InsuranceStake(int seat) => new(seat, ChipMovementKind.Stake, _seats[seat].Bet / 2, $"seat{seat}/insurance");

    /// <summary>
    /// The player has gone (the server's grace time ran out): their bet comes back before the deal, they decline
    /// insurance, and every hand of theirs not yet finished stands. Harmless to call twice or for an empty seat.
    /// </summary>
    public TableActionResult StandAbsent(int seat)
    {
        if (RefuseSeat(seat) is { } noSeat)
        {
            return noSeat;
        }

        var s = _seats[seat];
        switch (Phase)
        {
            case BlackjackPhase.Betting:
                return s.Bet > 0 ? WithdrawBet(seat) : TableActionResult.Ok();
            case BlackjackPhase.Insurance:
                s.IsAbsent = true;
                if (s.InRound && !s.InsuranceAnswered)
                {
                    s.InsuranceAnswered = true;
                    ResolveInsuranceWhenAnswered();
                }

                return TableActionResult.Ok();
            case BlackjackPhase.PlayerTurns:
                s.IsAbsent = true;
                foreach (var hand in s.Hands.Where(h => h.Status == BlackjackHandStatus.Playing))
                {
                    hand.Status = BlackjackHandStatus.Stood;
                }

                if (CurrentSeat == seat)
                {
                    Advance();
                }

                return TableActionResult.Ok();
            default:
                s.IsAbsent = true;
                return TableActionResult.Ok();
        }
    }

    private static BlackjackHand Rebuilt(BlackjackHand first)
    {
        // The first hand becomes a split hand too: 21 on it is no blackjack and doubling follows the split rule.
        var hand = new BlackjackHand(first.Stake, fromSplit: true);
        hand.Add(first.Cards[0]);
        return hand;
    }

    private static void Finish(BlackjackHand hand, bool standAt21)
    {
        var value = hand.Value;
        if (value.IsBust)
        {
            hand.Status = BlackjackHandStatus.Busted;
        }
        else if (standAt21 && value.Total == 21)
        {
            hand.Status = BlackjackHandStatus.Stood;
        }
    }

    private BlackjackHand DealTo(BlackjackSeat seat, int hand)
    {
        var card = Shoe.Draw();
        seat.HandList[hand].Add(card);
        _deals.Add(new BlackjackDeal(seat.Index, hand, card, FaceDown: false));
        return seat.HandList[hand];
    }

    private void ResolveInsuranceWhenAnswered()
    {
        if (Phase == BlackjackPhase.Insurance && _seats.Where(s => s.InRound).All(s => s.InsuranceAnswered))
        {
            Peek();
        }
    }

    private void Peek()
    {
        var up = HandValue.Points(_dealer[0].Rank);
        if ((up == 1 || up == 10) && DealerValue.Total == 21)
        {
            Settle(dealerBlackjack: true);
            return;
        }

        Phase = BlackjackPhase.PlayerTurns;
        foreach (var hand in _seats.Where(s => s.IsAbsent).SelectMany(s => s.Hands).Where(h => h.Status == BlackjackHandStatus.Playing))
        {
            hand.Status = BlackjackHandStatus.Stood;
        }

        CurrentSeat = 0;
        CurrentHand = 0;
        Advance();
    }

    /// <summary>Moves the turn to the first hand still playing, from the current one on; with none left the dealer plays.</summary>
    private void Advance()
    {
        for (var seat = CurrentSeat ?? 0; seat < _seats.Length; seat++)
        {
            var hands = _seats[seat].Hands;
            var from = seat == CurrentSeat ? CurrentHand ?? 0 : 0;
            for (var h = from; h < hands.Count; h++)
            {
                if (hands[h].Status == BlackjackHandStatus.Playing)
                {
                    CurrentSeat = seat;
                    CurrentHand = h;
                    return;
                }
            }
        }

        CurrentSeat = null;
        CurrentHand = null;
        PlayDealer();
        Settle(dealerBlackjack: false);
    }

    private void PlayDealer()
    {
        HoleCardRevealed = true;
        // With every hand bust or already paid as blackjack, nothing is left to play against.
        if (!_seats.SelectMany(s => s.Hands).Any(h => h.Status == BlackjackHandStatus.Stood))
        {
            return;
        }

        while (BlackjackDealer.Hits(DealerValue, Rules.DealerHitsSoft17))
        {
            var card = Shoe.Draw();
            _dealer.Add(card);
            _deals.Add(new BlackjackDeal(BlackjackDeal.Dealer, 0, card, FaceDown: false));
        }
    }

    private void Settle(bool dealerBlackjack)
    {
        HoleCardRevealed = true;
        Phase = BlackjackPhase.Settled;
        CurrentSeat = null;
        CurrentHand = null;
        var dealer = DealerValue;
        foreach (var s in _seats.Where(s => s.InRound))
        {
            if (dealerBlackjack && s.Insurance > 0)
            {
                Pay(new ChipMovement(s.Index, ChipMovementKind.Win, s.Insurance * 3, $"seat{s.Index}/insurance/win"));
            }

            for (var h = 0; h < s.Hands.Count; h++)
            {
                var hand = s.Hands[h];
                hand.Outcome = Outcome(hand, dealer, dealerBlackjack);
                var key = $"seat{s.Index}/hand{h}";
                switch (hand.Outcome)
                {
                    case BlackjackOutcome.Blackjack:
                        Pay(new ChipMovement(s.Index, ChipMovementKind.Win, hand.Stake + (hand.Stake * 3 / 2), $"{key}/win"));
                        break;
                    case BlackjackOutcome.Win:
                        Pay(new ChipMovement(s.Index, ChipMovementKind.Win, hand.Stake * 2, $"{key}/win"));
                        break;
                    case BlackjackOutcome.Push:
                        Pay(new ChipMovement(s.Index, ChipMovementKind.Refund, hand.Stake, $"{key}/refund"));
                        break;
                    default:
                        break;
                }
            }
        }
    }

    private static BlackjackOutcome Outcome(BlackjackHand hand, HandValue dealer, bool dealerBlackjack)
    {
        if (dealerBlackjack)
        {
            return hand.IsBlackjack ? BlackjackOutcome.Push : BlackjackOutcome.Lose;
        }

        if (hand.Status == BlackjackHandStatus.Busted)
        {
            return BlackjackOutcome.Lose;
        }

        if (hand.IsBlackjack)
        {
            return BlackjackOutcome.Blackjack;
        }

        var total = hand.Value.Total;
        if (dealer.IsBust || total > dealer.Total)
        {
            return BlackjackOutcome.Win;
        }

        return total == dealer.Total ? BlackjackOutcome.Push : BlackjackOutcome.Lose;
    }

    private void Pay(ChipMovement movement)
    {
        _movements.Add(movement);
        _settlement.Add(movement);
    }

    private TableActionResult Record(ChipMovement movement)
    {
        _movements.Add(movement);
        return TableActionResult.Ok(movement);
    }

    private TableActionResult? RefuseSeat(int seat)
    {
        return seat < 0 || seat >= _seats.Length
            ? TableActionResult.Refused(RefusalReason.NoSuchSeat, $"This table has seats 0 to {_seats.Length - 1}")
            : null;
    }

    private TableActionResult? RefuseInsurance(int seat)
    {
        if (RefuseSeat(seat) is { } noSeat)
        {
            return noSeat;
        }

        if (Phase != BlackjackPhase.Insurance)
        {
            return NotNow("insurance is offered only while the dealer shows an ace, before the first turn");
        }

        var s = _seats[seat];
        if (!s.InRound)
        {
            return TableActionResult.Refused(RefusalReason.NoBet, "You have no hand in this round");
        }

        return s.InsuranceAnswered ? TableActionResult.Refused(RefusalReason.AlreadyDecided, "You already answered the insurance offer") : null;
    }

    private TableActionResult? RefuseMove(int seat, BlackjackMoves move)
    {
        if (RefuseSeat(seat) is { } noSeat)
        {
            return noSeat;
        }

        if (Phase != BlackjackPhase.PlayerTurns)
        {
            return NotNow(Phase == BlackjackPhase.Insurance ? "answer the insurance offer first" : $"the round is in {Phase.ToString().ToLowerInvariant()}");
        }

        var s = _seats[seat];
        if (!s.InRound)
        {
            return TableActionResult.Refused(RefusalReason.NoBet, "You have no hand in this round");
        }

        if (CurrentSeat != seat)
        {
            return TableActionResult.Refused(RefusalReason.NotYourTurn, $"It is seat {CurrentSeat}'s turn");
        }

        if ((AllowedMoves(seat) & move) != 0)
        {
            return null;
        }

        var hand = s.Hands[CurrentHand!.Value];
        return TableActionResult.Refused(RefusalReason.MoveNotAllowed, move switch
        {
            BlackjackMoves.Double when hand.Cards.Count != 2 => "Double only on a hand's first two cards",
            BlackjackMoves.Double => "This table does not double after a split",
            BlackjackMoves.Split when s.Hands.Count > 1 => "A hand splits once",
            BlackjackMoves.Split => "Only a pair splits: two cards of the same value",
            _ => $"{move} is not allowed now",
        });
    }

    private static TableActionResult NotNow(string why) => TableActionResult.Refused(RefusalReason.NotAllowedNow, $"Not now: {why}");

    private static TableActionResult Insufficient(long needed, long balance) =>
        TableActionResult.Refused(RefusalReason.InsufficientChips, $"That needs {needed} chips; you have {balance}");
}
