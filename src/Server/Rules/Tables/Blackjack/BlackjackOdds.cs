namespace Casino.Server.Rules.Tables.Blackjack;

/// <summary>
/// Exact dealer outcomes from an infinite deck (each rank 1/13, so a ten-value 4/13), by recursion over the
/// totals the dealer can pass through under <see cref="BlackjackDealer.Hits"/>. A shoe of six decks lands
/// within a few tenths of a percent of these; they are the reference that every blackjack table is checked against.
/// </summary>
public static class BlackjackOdds
{
    /// <param name="upCard">The up card's points: 1 for an ace, 2 to 10.</param>
    /// <param name="hitsSoft17">H17 when true.</param>
    /// <param name="afterPeek">Given the dealer has no blackjack (the peek came up empty): the figures a player deciding a move faces.</param>
    public static DealerFinalTotals DealerFinals(int upCard, bool hitsSoft17, bool afterPeek = false)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(upCard, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(upCard, 10);
        var sums = new double[7];
        var weight = 0.0;
        for (var hole = 1; hole <= 10; hole++)
        {
            var p = Probability(hole);
            var natural = (upCard == 1 && hole == 10) || (upCard == 10 && hole == 1);
            if (natural)
            {
                if (!afterPeek)
                {
                    sums[5] += p;
                    weight += p;
                }

                continue;
            }

            weight += p;
            var rest = Finish(upCard + hole, upCard == 1 || hole == 1, hitsSoft17);
            for (var i = 0; i < 7; i++)
            {
                sums[i] += p * rest[i];
            }
        }

        return new DealerFinalTotals(sums[0] / weight, sums[1] / weight, sums[2] / weight, sums[3] / weight, sums[4] / weight, sums[5] / weight, sums[6] / weight);
    }

    /// <summary>The whole game's figures: every up card weighed by its chance.</summary>
    public static DealerFinalTotals DealerFinals(bool hitsSoft17)
    {
        var sums = new double[7];
        for (var up = 1; up <= 10; up++)
        {
            var t = DealerFinals(up, hitsSoft17);
            var p = Probability(up);
            double[] parts = [t.Seventeen, t.Eighteen, t.Nineteen, t.Twenty, t.TwentyOne, t.Blackjack, t.Bust];
            for (var i = 0; i < 7; i++)
            {
                sums[i] += p * parts[i];
            }
        }

        return new DealerFinalTotals(sums[0], sums[1], sums[2], sums[3], sums[4], sums[5], sums[6]);
    }

    private static double Probability(int points) => points == 10 ? 4.0 / 13 : 1.0 / 13;

    // Index 0..4: ends on 17..21; 5: blackjack (never reached here); 6: bust.
    private static double[] Finish(int hard, bool hasAce, bool hitsSoft17)
    {
        var result = new double[7];
        var value = HandValue.FromHard(hard, hasAce);
        if (value.IsBust)
        {
            result[6] = 1;
            return result;
        }

        if (!BlackjackDealer.Hits(value, hitsSoft17))
        {
            result[value.Total - 17] = 1;
            return result;
        }

        for (var card = 1; card <= 10; card++)
        {
            var p = Probability(card);
            var next = Finish(hard + card, hasAce || card == 1, hitsSoft17);
            for (var i = 0; i < 7; i++)
            {
                result[i] += p * next[i];
            }
        }

        return result;
    }
}
