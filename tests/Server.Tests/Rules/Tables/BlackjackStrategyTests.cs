using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables.Blackjack;
using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Tests.Rules.Tables;

public class BlackjackStrategyTests
{
    private const BlackjackMoves Any = BlackjackMoves.Hit | BlackjackMoves.Stand | BlackjackMoves.Double | BlackjackMoves.Split;
    private const BlackjackMoves NoDouble = BlackjackMoves.Hit | BlackjackMoves.Stand;

    [Theory]
    [InlineData("TS 6D", "7C", Any, BlackjackMoves.Hit)]
    [InlineData("TS 6D", "6C", Any, BlackjackMoves.Stand)]
    [InlineData("TS 2D", "3C", Any, BlackjackMoves.Hit)]
    [InlineData("TS 2D", "4C", Any, BlackjackMoves.Stand)]
    [InlineData("6S 5D", "TC", Any, BlackjackMoves.Double)]
    [InlineData("6S 5D", "AC", Any, BlackjackMoves.Hit)]
    [InlineData("6S 5D", "TC", NoDouble, BlackjackMoves.Hit)]
    [InlineData("5S 4D", "2C", Any, BlackjackMoves.Hit)]
    [InlineData("AS 7D", "4C", Any, BlackjackMoves.Double)]
    [InlineData("AS 7D", "4C", NoDouble, BlackjackMoves.Stand)]
    [InlineData("AS 7D", "8C", Any, BlackjackMoves.Stand)]
    [InlineData("AS 7D", "9C", Any, BlackjackMoves.Hit)]
    [InlineData("AS 2D", "4C", Any, BlackjackMoves.Hit)]
    [InlineData("AS 2D", "5C", Any, BlackjackMoves.Double)]
    [InlineData("AS 8D", "6C", Any, BlackjackMoves.Stand)]
    [InlineData("8S 8D", "AC", Any, BlackjackMoves.Split)]
    [InlineData("8S 8D", "AC", NoDouble, BlackjackMoves.Hit)]
    [InlineData("AS AD", "TC", Any, BlackjackMoves.Split)]
    [InlineData("9S 9D", "7C", Any, BlackjackMoves.Stand)]
    [InlineData("9S 9D", "8C", Any, BlackjackMoves.Split)]
    [InlineData("TS KD", "6C", Any, BlackjackMoves.Stand)]
    [InlineData("5S 5D", "9C", Any, BlackjackMoves.Double)]
    [InlineData("4S 4D", "5C", Any, BlackjackMoves.Split)]
    [InlineData("4S 4D", "4C", Any, BlackjackMoves.Hit)]
    public void Basic_strategy_picks_the_textbook_move(string cards, string up, BlackjackMoves allowed, BlackjackMoves move)
    {
        Assert.Equal(move, BlackjackStrategy.Basic(Card.ParseList(cards), Card.Parse(up), allowed));
    }

    [Fact]
    public void A_stored_shoe_order_replays_a_round_card_for_card()
    {
        var rules = new BlackjackRules();
        var shoe = rules.NewShoe(new SeededSlotRandom(77));
        var order = shoe.Order.ToArray();
        var live = Play(new BlackjackRound(rules, shoe));
        var replay = Play(new BlackjackRound(rules, Shoe.Stacked(order)));
        Assert.Equal(live.Deals, replay.Deals);
        Assert.Equal(live.Movements, replay.Movements);
    }

    private static BlackjackRound Play(BlackjackRound round)
    {
        for (var seat = 0; seat < 5; seat++)
        {
            round.PlaceBet(seat, 10 * (seat + 1), BlackjackPlay.Rich);
        }

        round.Deal();
        round.CloseInsurance();
        while (round.CurrentSeat is { } seat)
        {
            var hand = round.Seats[seat].Hands[round.CurrentHand!.Value];
            _ = BlackjackStrategy.Basic(hand.Cards, round.DealerUpCard!.Value, round.AllowedMoves(seat)) switch
            {
                BlackjackMoves.Hit => round.Hit(seat),
                BlackjackMoves.Stand => round.Stand(seat),
                BlackjackMoves.Double => round.Double(seat, BlackjackPlay.Rich),
                _ => round.Split(seat, BlackjackPlay.Rich),
            };
        }

        Assert.Equal(BlackjackPhase.Settled, round.Phase);
        return round;
    }
}
