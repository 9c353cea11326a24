using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables;
using Casino.Server.Rules.Tables.Blackjack;
using Casino.Server.Rules.Tables.Cards;
using static Casino.Server.Tests.Rules.Tables.BlackjackPlay;

namespace Casino.Server.Tests.Rules.Tables;

public class BlackjackTests
{
    [Theory]
    [InlineData("AS KD", 21, true)]
    [InlineData("AS 6D", 17, true)]
    [InlineData("AS 6D TC", 17, false)]
    [InlineData("AS AD", 12, true)]
    [InlineData("AS AD AH 8C", 21, true)]
    [InlineData("AS AD TH 9C", 21, false)]
    [InlineData("TS QD", 20, false)]
    [InlineData("TS 6D 6C", 22, false)]
    [InlineData("5S 6D", 11, false)]
    [InlineData("AS 5D 5C", 21, true)]
    [InlineData("AS 5D 6C", 12, false)]
    public void Hand_values_count_an_ace_as_eleven_while_it_fits(string cards, int total, bool soft)
    {
        Assert.Equal(new HandValue(total, soft), HandValue.Of(Card.ParseList(cards)));
    }

    // Shoe order for one seat: player card, dealer up, player card, dealer hole, then draws as they come.
    public static TheoryData<string, string, string, bool, long, int> Rounds => new()
    {
        { "blackjack pays 3:2", "AS 9C KD TH", "", false, 150, 2 },
        { "blackjack pushes a dealer blackjack under a ten", "AS TC KD AH", "", false, 0, 2 },
        { "a dealer blackjack under a ten takes the bet before anyone plays", "9S TC 9D AH", "", false, -100, 2 },
        { "twenty pushes twenty", "TS TC KD QH", "S", false, 0, 2 },
        { "twenty beats nineteen", "TS TC KD 9H", "S", false, 100, 2 },
        { "a bust loses and the dealer draws nothing", "TS 6C 6D TH 9C", "H", false, -100, 2 },
        { "a dealer bust pays a standing hand", "TS 6C 8D TH 9C", "S", false, 100, 3 },
        { "hitting to 21 stands by itself", "5S TC 6D 7H TD", "H", false, 100, 2 },
        { "a double wins twice the bet", "6S 5C 5D TH TC 9S", "D", false, 200, 3 },
        { "a double loses twice the bet", "6S 5C 5D TH 2C 5S", "D", false, -200, 3 },
        { "21 on split aces pays even money, not 3:2", "AS 7C AD TH KC KD", "P", false, 200, 2 },
        { "split tens: one pushes, one loses", "TS 6C TD TH 9C 5D 3S", "P S S", false, -100, 3 },
        { "a double after a split", "8S 6C 8D TH 3C TD TS 7H", "P D S", false, 300, 3 },
        { "S17: the dealer stands on ace-six", "TS AC 8D 6H 4C", "S", false, 100, 2 },
        { "H17: the dealer hits ace-six", "TS AC 8D 6H 4C", "S", true, -100, 3 },
        { "S17: a three-card soft 17 stands", "TS 5C 8D AH AC 3S", "S", false, 100, 3 },
        { "H17: a three-card soft 17 hits", "TS 5C 8D AH AC 3S", "S", true, -100, 4 },
        { "H17: a hard 17 stands", "TS TC 8D 7H", "S", true, 100, 2 },
        { "H17: a soft 18 stands", "TS 7C 9D AH", "S", true, 100, 2 },
        { "insurance pays 2:1 against a dealer blackjack", "TS AC 9D KH", "I", false, 0, 2 },
        { "insurance is lost when the dealer has none", "TS AC 9D 7H", "I S", false, 50, 2 },
        { "declined insurance and a dealer blackjack", "TS AC 9D KH", "N", false, -100, 2 },
        { "a blackjack under an ace without a dealer blackjack pays 3:2", "AS AC KD 7H", "N", false, 150, 2 },
        { "a blackjack insured against a dealer blackjack is even money", "AS AC KD KH", "I", false, 100, 2 },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Rounds_settle_to_the_right_amounts(string name, string shoe, string moves, bool hitsSoft17, long net, int dealerCards)
    {
        var round = Dealt(shoe, hitsSoft17);
        Play(round, moves);
        Assert.True(round.Phase == BlackjackPhase.Settled, name);
        Assert.Equal(net, Net(round));
        Assert.Equal(dealerCards, round.DealerCards.Count);
        Assert.True(round.HoleCardRevealed);
        AssertKeysUnique(round.Movements);
        Assert.All(round.Seats[0].Hands, h => Assert.NotNull(h.Outcome));
    }

    [Fact]
    public void Settlement_lists_each_hand_with_its_stake_back_and_keys_per_hand()
    {
        var round = Dealt("8S 6C 8D TH 3C TD TS 7H");
        Play(round, "P D S");
        Assert.Equal(
            [
                new ChipMovement(0, ChipMovementKind.Stake, 100, "seat0/bet/stake1"),
                new ChipMovement(0, ChipMovementKind.Stake, 100, "seat0/hand1/split"),
                new ChipMovement(0, ChipMovementKind.Stake, 100, "seat0/hand0/double"),
                new ChipMovement(0, ChipMovementKind.Win, 400, "seat0/hand0/win"),
                new ChipMovement(0, ChipMovementKind.Win, 200, "seat0/hand1/win"),
            ],
            round.Movements);
        Assert.Equal(round.Movements.Skip(3), round.Settlement);
        Assert.Equal([BlackjackOutcome.Win, BlackjackOutcome.Win], round.Seats[0].Hands.Select(h => h.Outcome!.Value));
        Assert.True(round.Seats[0].Hands[0].IsDoubled);
    }

    [Fact]
    public void The_deal_goes_round_the_seats_twice_and_the_hole_card_stays_hidden()
    {
        var round = Dealt("2S 3S 4S 5S 6S 7S 8S", bets: [(0, 10), (3, 20)]);
        Assert.Equal(
            [
                new BlackjackDeal(0, 0, Card.Parse("2S"), false),
                new BlackjackDeal(3, 0, Card.Parse("3S"), false),
                new BlackjackDeal(BlackjackDeal.Dealer, 0, Card.Parse("4S"), false),
                new BlackjackDeal(0, 0, Card.Parse("5S"), false),
                new BlackjackDeal(3, 0, Card.Parse("6S"), false),
                new BlackjackDeal(BlackjackDeal.Dealer, 0, Card.Parse("7S"), true),
            ],
            round.Deals);
        Assert.Equal([Card.Parse("4S")], round.DealerVisibleCards);
        Assert.False(round.HoleCardRevealed);
        Assert.Equal(BlackjackPhase.PlayerTurns, round.Phase);
        Assert.Equal((0, 0), (round.CurrentSeat, round.CurrentHand));
        Assert.False(round.Seats[1].InRound);
    }

    [Fact]
    public void Split_aces_take_one_card_each_and_the_turn_moves_on()
    {
        // Seat 0 holds A A, seat 1 holds 7 9, the dealer 6 T.
        var round = Dealt("AS 7C 6H AD 9D TH 5C 2S TS", bets: [(0, 100), (1, 100)]);
        Assert.True(round.Split(0, Rich).Accepted);
        var hands = round.Seats[0].Hands;
        Assert.Equal(2, hands.Count);
        Assert.All(hands, h => Assert.Equal((2, BlackjackHandStatus.Stood), (h.Cards.Count, h.Status)));
        Assert.Equal("AS 5C", string.Join(' ', hands[0].Cards));
        Assert.Equal("AD 2S", string.Join(' ', hands[1].Cards));
        Assert.Equal(1, round.CurrentSeat);
        Assert.Equal(BlackjackMoves.None, round.AllowedMoves(0));
        Assert.Equal(BlackjackMoves.Hit | BlackjackMoves.Stand | BlackjackMoves.Double, round.AllowedMoves(1));
    }

    [Fact]
    public void A_split_hand_plays_out_before_the_second()
    {
        // 8 8 splits; hand 0 gets a 3 (11) and hits to 21, then hand 1 (8 and a 9) stands.
        var round = Dealt("8S 6C 8D TH 3C 9D TS 7H");
        Assert.True(round.Split(0, Rich).Accepted);
        Assert.Equal(0, round.CurrentHand);
        Assert.True(round.Hit(0).Accepted);
        Assert.Equal(1, round.CurrentHand);
        Assert.Equal(BlackjackMoves.Hit | BlackjackMoves.Stand | BlackjackMoves.Double, round.AllowedMoves(0));
        Assert.True(round.Stand(0).Accepted);
        Assert.Equal(BlackjackPhase.Settled, round.Phase);
        Assert.Equal(23, round.DealerValue.Total);
    }

    public static TheoryData<string, string, string, RefusalReason, string> Refusals => new()
    {
        { "double on three cards", "2S 6C 3D TH 4C", "H D", RefusalReason.MoveNotAllowed, "first two cards" },
        { "split a non-pair", "8S 6C 9D TH", "P", RefusalReason.MoveNotAllowed, "pair" },
        { "split twice", "8S 6C 8D TH 8C 9D", "P P", RefusalReason.MoveNotAllowed, "splits once" },
        { "insure without an ace showing", "8S 6C 9D TH", "I", RefusalReason.NotAllowedNow, "insurance" },
        { "hit during the insurance offer", "8S AC 9D 7H", "H", RefusalReason.NotAllowedNow, "insurance" },
        { "insure once the offer is over", "8S AC 9D 7H", "I I", RefusalReason.NotAllowedNow, "insurance" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Moves_the_rules_forbid_are_refused_with_a_reason(string name, string shoe, string moves, RefusalReason reason, string says)
    {
        _ = name;
        var round = Dealt(shoe);
        var steps = moves.Split(' ');
        TableActionResult? last = null;
        foreach (var step in steps)
        {
            last = step switch
            {
                "H" => round.Hit(0),
                "D" => round.Double(0, Rich),
                "P" => round.Split(0, Rich),
                "I" => round.TakeInsurance(0, Rich),
                _ => throw new ArgumentException(step),
            };
        }

        Assert.Equal(reason, last!.Reason);
        Assert.Contains(says, last.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Empty(last.Movements);
    }

    [Fact]
    public void Turns_go_seat_by_seat_and_others_are_told_to_wait()
    {
        var round = Dealt("TS 9S 6C 8D 9D TH 2C", bets: [(0, 100), (2, 100)]);
        var early = round.Hit(2);
        Assert.Equal(RefusalReason.NotYourTurn, early.Reason);
        Assert.Equal("It is seat 0's turn", early.Message);
        Assert.Equal(RefusalReason.NoBet, round.Stand(1).Reason);
        Assert.Equal(RefusalReason.NoSuchSeat, round.Stand(5).Reason);
        Assert.True(round.Stand(0).Accepted);
        Assert.Equal(2, round.CurrentSeat);
        Assert.Equal(RefusalReason.NotYourTurn, round.Stand(0).Reason);
        Assert.True(round.Stand(2).Accepted);
        Assert.Equal(BlackjackPhase.Settled, round.Phase);
        Assert.Equal(RefusalReason.NotAllowedNow, round.Hit(2).Reason);
    }

    [Fact]
    public void Stakes_need_the_chips_and_the_betting_phase()
    {
        var rules = new BlackjackRules();
        var round = new BlackjackRound(rules, Shoe.Stacked(Card.ParseList("5S 6C 5D 7H 8S 9S")));
        Assert.Equal(RefusalReason.NotAllowedNow, round.Hit(0).Reason);
        Assert.Equal(RefusalReason.NoBet, round.Deal().Reason);
        Assert.Equal(RefusalReason.BelowTableMinimum, round.PlaceBet(0, 8, Rich).Reason);
        Assert.Equal(RefusalReason.NotABetUnit, round.PlaceBet(0, 101, Rich).Reason);
        Assert.Equal(RefusalReason.AboveTableMaximum, round.PlaceBet(0, 5_002, Rich).Reason);
        Assert.Equal(RefusalReason.InsufficientChips, round.PlaceBet(0, 100, 99).Reason);
        Assert.True(round.PlaceBet(0, 100, 100).Accepted);
        Assert.Equal(RefusalReason.AboveTableMaximum, round.PlaceBet(0, 4_902, Rich).Reason);
        Assert.True(round.Deal().Accepted);
        Assert.Equal(RefusalReason.NotAllowedNow, round.PlaceBet(1, 100, Rich).Reason);
        Assert.Equal(RefusalReason.NotAllowedNow, round.Deal().Reason);

        var poor = round.Double(0, 99);
        Assert.Equal(RefusalReason.InsufficientChips, poor.Reason);
        Assert.Equal("That needs 100 chips; you have 99", poor.Message);
        Assert.Equal(100, round.Seats[0].Hands[0].Stake);
        Assert.True(round.Double(0, 100).Accepted);
    }

    [Fact]
    public void Without_double_after_split_a_split_hand_may_only_hit_or_stand()
    {
        var round = Dealt("8S 6C 8D TH 3C 9D", doubleAfterSplit: false);
        Assert.True(round.Split(0, Rich).Accepted);
        Assert.Equal(BlackjackMoves.Hit | BlackjackMoves.Stand, round.AllowedMoves(0));
        var refused = round.Double(0, Rich);
        Assert.Equal(RefusalReason.MoveNotAllowed, refused.Reason);
        Assert.Contains("after a split", refused.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_absent_seat_stands_and_the_round_goes_on()
    {
        // Seats 0, 1, 2 play; seat 1 leaves during seat 0's turn, seat 2 leaves on its own turn.
        var round = Dealt("TS 5H 9S 6C 8D 5D 2C TH 2H", bets: [(0, 100), (1, 100), (2, 100)]);
        Assert.True(round.StandAbsent(1).Accepted);
        Assert.Equal(BlackjackHandStatus.Stood, round.Seats[1].Hands[0].Status);
        Assert.Equal(0, round.CurrentSeat);
        Assert.True(round.Stand(0).Accepted);
        Assert.Equal(2, round.CurrentSeat);
        Assert.True(round.StandAbsent(2).Accepted);
        Assert.True(round.StandAbsent(2).Accepted);
        Assert.Equal(BlackjackPhase.Settled, round.Phase);

        // Dealer 6 T draws a 2 for 18: seat 0's 18 pushes, the absent 10s lose as they stood.
        Assert.Equal(18, round.DealerValue.Total);
        Assert.Equal(0, Net(round, 0));
        Assert.Equal(-100, Net(round, 1));
        Assert.Equal(-100, Net(round, 2));
    }

    [Fact]
    public void An_absent_seat_declines_insurance_and_gets_its_bet_back_before_the_deal()
    {
        var rules = new BlackjackRules();
        var round = new BlackjackRound(rules, Shoe.Stacked(Card.ParseList("TS 9S AC 9D 8H 7H")));
        round.PlaceBet(0, 100, Rich);
        round.PlaceBet(1, 50, Rich);
        var refund = round.StandAbsent(1);
        Assert.Equal([new ChipMovement(1, ChipMovementKind.Refund, 50, "seat1/bet/refund3")], refund.Movements);
        Assert.True(round.StandAbsent(1).Accepted);
        Assert.True(round.PlaceBet(1, 50, Rich).Accepted);
        round.Deal();
        Assert.Equal(BlackjackPhase.Insurance, round.Phase);

        Assert.True(round.TakeInsurance(0, Rich).Accepted);
        Assert.Equal(BlackjackPhase.Insurance, round.Phase);
        Assert.True(round.StandAbsent(1).Accepted);
        Assert.Equal(BlackjackPhase.PlayerTurns, round.Phase);
        Assert.Equal(BlackjackHandStatus.Stood, round.Seats[1].Hands[0].Status);
        Assert.Equal(0, round.CurrentSeat);
        AssertKeysUnique(round.Movements);
    }

    [Fact]
    public void Closing_the_insurance_offer_declines_for_whoever_has_not_answered()
    {
        var round = Dealt("TS 9S AC 9D 8H KH", bets: [(0, 100), (1, 100)]);
        Assert.True(round.TakeInsurance(1, Rich).Accepted);
        Assert.Equal(RefusalReason.AlreadyDecided, round.DeclineInsurance(1).Reason);
        Assert.Equal(RefusalReason.InsufficientChips, round.TakeInsurance(0, 49).Reason);
        Assert.True(round.CloseInsurance().Accepted);
        Assert.Equal(BlackjackPhase.Settled, round.Phase);
        Assert.Equal(-100, Net(round, 0));
        Assert.Equal(0, Net(round, 1));
        Assert.Equal(RefusalReason.NotAllowedNow, round.CloseInsurance().Reason);
    }

    [Fact]
    public void The_next_round_on_the_shoe_shuffles_once_the_cut_card_is_out()
    {
        var rules = new BlackjackRules { Decks = 1, CutCard = 10 };
        var shoe = rules.NewShoe(new SeededSlotRandom(5));
        var reshuffles = 0;
        for (var i = 0; i < 200; i++)
        {
            var round = new BlackjackRound(rules, shoe);
            round.PlaceBet(0, 10, Rich);
            round.PlaceBet(4, 10, Rich);
            var before = shoe.Dealt;
            var cutOut = shoe.CutCardReached;
            round.Deal();
            Assert.Equal(cutOut, round.Reshuffled);
            reshuffles += round.Reshuffled ? 1 : 0;
            if (!round.Reshuffled)
            {
                Assert.True(before < 10);
            }

            round.CloseInsurance();
            while (round.CurrentSeat is { } seat)
            {
                round.Stand(seat);
            }

            Assert.Equal(BlackjackPhase.Settled, round.Phase);
        }

        Assert.InRange(reshuffles, 40, 120);
    }

    [Fact]
    public void A_round_that_outlasts_the_shoe_draws_from_the_shuffled_discards()
    {
        // One deck with the cut at its last card: the fourth round of five hitting seats runs the shoe dry.
        var rules = new BlackjackRules { Decks = 1, CutCard = 52 };
        var shoe = rules.NewShoe(new SeededSlotRandom(11));
        var seen = new List<Card>();
        for (var i = 0; i < 6; i++)
        {
            var round = new BlackjackRound(rules, shoe);
            for (var seat = 0; seat < 5; seat++)
            {
                round.PlaceBet(seat, 10, Rich);
            }

            round.Deal();
            round.CloseInsurance();
            while (round.CurrentSeat is { } seat)
            {
                if (round.Seats[seat].Hands[round.CurrentHand!.Value].Value.Total < 17)
                {
                    round.Hit(seat);
                }
                else
                {
                    round.Stand(seat);
                }
            }

            var cards = round.Deals.Select(d => d.Card).ToList();
            Assert.Equal(cards.Count, cards.Distinct().Count());
            seen.AddRange(cards);
        }

        Assert.True(seen.Count > 52);
    }
}
