using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>
/// Basic strategy for a shoe game where the dealer stands on soft 17 and doubling after a split is allowed;
/// at an H17 table it gives up well under a tenth of a percent. Table bots play it, and the seeded simulation
/// that checks the house edge. It never takes insurance.
/// </summary>
public static class BlackjackStrategy
{
    /// <summary>The move for a hand, picked from <paramref name="allowed"/> (which always holds hit and stand on a turn).</summary>
    public static BlackjackMoves Basic(IReadOnlyList<Card> cards, Card dealerUp, BlackjackMoves allowed)
    {
        ArgumentNullException.ThrowIfNull(cards);
        var up = HandValue.Points(dealerUp.Rank);
        var d = up == 1 ? 11 : up;
        var pair = cards.Count == 2 && HandValue.Points(cards[0].Rank) == HandValue.Points(cards[1].Rank);
        if ((allowed & BlackjackMoves.Split) != 0 && pair && SplitsPair(HandValue.Points(cards[0].Rank), d))
        {
            return BlackjackMoves.Split;
        }

        var canDouble = (allowed & BlackjackMoves.Double) != 0;
        var value = HandValue.Of(cards);
        var total = value.Total;
        if (value.IsSoft)
        {
            return total switch
            {
                13 or 14 => DoubleOrHit(d is 5 or 6),
                15 or 16 => DoubleOrHit(d is >= 4 and <= 6),
                17 => DoubleOrHit(d is >= 3 and <= 6),
                18 when d is >= 3 and <= 6 => canDouble ? BlackjackMoves.Double : BlackjackMoves.Stand,
                18 => d <= 8 ? BlackjackMoves.Stand : BlackjackMoves.Hit,
                >= 19 => BlackjackMoves.Stand,
                _ => BlackjackMoves.Hit,
            };
        }

        return total switch
        {
            <= 8 => BlackjackMoves.Hit,
            9 => DoubleOrHit(d is >= 3 and <= 6),
            10 => DoubleOrHit(d <= 9),
            11 => DoubleOrHit(d <= 10),
            12 => d is >= 4 and <= 6 ? BlackjackMoves.Stand : BlackjackMoves.Hit,
            <= 16 => d <= 6 ? BlackjackMoves.Stand : BlackjackMoves.Hit,
            _ => BlackjackMoves.Stand,
        };

        BlackjackMoves DoubleOrHit(bool doubles) => doubles && canDouble ? BlackjackMoves.Double : BlackjackMoves.Hit;
    }

    private static bool SplitsPair(int points, int d) => points switch
    {
        1 or 8 => true,
        2 or 3 or 7 => d <= 7,
        4 => d is 5 or 6,
        6 => d <= 6,
        9 => d <= 9 && d != 7,
        _ => false,
    };
}
