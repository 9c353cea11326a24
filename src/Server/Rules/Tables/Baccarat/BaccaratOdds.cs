using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Rules.Tables.Baccarat;

/// <summary>
/// Exact odds of a fresh shoe by enumerating every ordered deal by rank without replacement, through the same
/// third-card rules the coup plays (<see cref="BaccaratThirdCard"/>). Eight decks take well under a second.
/// </summary>
public static class BaccaratOdds
{
    public static BaccaratOutcomes Compute(int decks)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(decks, 1);
        var counts = new long[14];
        for (var r = 1; r <= 13; r++)
        {
            counts[r] = 4L * decks;
        }

        long n = 52 * decks;
        var tally = new long[5];
        for (var p1 = 1; p1 <= 13; p1++)
        {
            var w1 = Take(counts, p1);
            for (var b1 = 1; b1 <= 13; b1++)
            {
                var w2 = w1 * Take(counts, b1);
                for (var p2 = 1; p2 <= 13; p2++)
                {
                    var w3 = w2 * Take(counts, p2);
                    for (var b2 = 1; b2 <= 13; b2++)
                    {
                        var w4 = w3 * Take(counts, b2);
                        if (w4 != 0)
                        {
                            var player = (Points(p1) + Points(p2)) % 10;
                            var banker = (Points(b1) + Points(b2)) % 10;
                            Draws(counts, n - 4, w4, player, banker, pairs: (p1 == p2, b1 == b2), tally);
                        }

                        counts[b2]++;
                    }

                    counts[p2]++;
                }

                counts[b1]++;
            }

            counts[p1]++;
        }

        return new BaccaratOutcomes(decks, n * (n - 1) * (n - 2) * (n - 3) * (n - 4) * (n - 5), tally[0], tally[1], tally[2], tally[3], tally[4]);
    }

    private static int Points(int rank) => BaccaratCoup.Points((Rank)rank);

    // Removes one card of the rank and says how many there were: the number of ways to draw it here.
    private static long Take(long[] counts, int rank) => counts[rank]-- is var had && had > 0 ? had : 0;

    private static void Draws(long[] counts, long left, long weight, int player, int banker, (bool Player, bool Banker) pairs, long[] tally)
    {
        if (player >= 8 || banker >= 8)
        {
            Leaf(weight * left * (left - 1), player, banker, pairs, tally);
            return;
        }

        if (!BaccaratThirdCard.PlayerDraws(player))
        {
            if (BaccaratThirdCard.BankerDraws(banker, null))
            {
                for (var b3 = 1; b3 <= 13; b3++)
                {
                    Leaf(weight * counts[b3] * (left - 1), player, (banker + Points(b3)) % 10, pairs, tally);
                }
            }
            else
            {
                Leaf(weight * left * (left - 1), player, banker, pairs, tally);
            }

            return;
        }

        for (var p3 = 1; p3 <= 13; p3++)
        {
            var w = weight * Take(counts, p3);
            if (w != 0)
            {
                var third = Points(p3);
                var playerTotal = (player + third) % 10;
                if (BaccaratThirdCard.BankerDraws(banker, third))
                {
                    for (var b3 = 1; b3 <= 13; b3++)
                    {
                        Leaf(w * counts[b3], playerTotal, (banker + Points(b3)) % 10, pairs, tally);
                    }
                }
                else
                {
                    Leaf(w * (left - 1), playerTotal, banker, pairs, tally);
                }
            }

            counts[p3]++;
        }
    }

    private static void Leaf(long weight, int player, int banker, (bool Player, bool Banker) pairs, long[] tally)
    {
        tally[player > banker ? 0 : player < banker ? 1 : 2] += weight;
        tally[3] += pairs.Player ? weight : 0;
        tally[4] += pairs.Banker ? weight : 0;
    }
}
