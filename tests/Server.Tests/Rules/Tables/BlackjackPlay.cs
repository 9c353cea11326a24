using Casino.Server.Rules.Tables;
using Casino.Server.Rules.Tables.Blackjack;
using Casino.Server.Rules.Tables.Cards;

namespace Casino.Server.Tests.Rules.Tables;

/// <summary>Drives blackjack rounds from stacked shoes and move scripts.</summary>
internal static class BlackjackPlay
{
    public const long Rich = 1_000_000;

    public static BlackjackRound Dealt(string shoe, bool hitsSoft17 = false, bool doubleAfterSplit = true, params (int Seat, long Bet)[] bets)
    {
        var rules = new BlackjackRules { DealerHitsSoft17 = hitsSoft17, DoubleAfterSplit = doubleAfterSplit };
        var round = new BlackjackRound(rules, Shoe.Stacked(Card.ParseList(shoe)));
        foreach (var (seat, bet) in bets.Length == 0 ? [(0, 100L)] : bets)
        {
            Assert.True(round.PlaceBet(seat, bet, Rich).Accepted);
        }

        Assert.True(round.Deal().Accepted);
        return round;
    }

    /// <summary>
    /// Plays seat 0 by a script: H hit, S stand, D double, P split, I take insurance, N decline it. An insurance
    /// offer the script does not answer first is declined.
    /// </summary>
    public static void Play(BlackjackRound round, string moves)
    {
        foreach (var move in moves.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (round.Phase == BlackjackPhase.Insurance && move is not ("I" or "N"))
            {
                Assert.True(round.DeclineInsurance(0).Accepted);
            }

            var result = move switch
            {
                "H" => round.Hit(0),
                "S" => round.Stand(0),
                "D" => round.Double(0, Rich),
                "P" => round.Split(0, Rich),
                "I" => round.TakeInsurance(0, Rich),
                "N" => round.DeclineInsurance(0),
                _ => throw new ArgumentException($"unknown move {move}"),
            };
            Assert.True(result.Accepted, $"{move}: {result}");
        }

        if (round.Phase == BlackjackPhase.Insurance)
        {
            Assert.True(round.DeclineInsurance(0).Accepted);
        }
    }

    public static long Net(BlackjackRound round, int seat = 0) => round.Movements.Where(m => m.Seat == seat).Sum(m => m.BalanceChange);

    public static void AssertKeysUnique(IEnumerable<ChipMovement> movements)
    {
        var keys = movements.Select(m => m.Key).ToList();
        Assert.Equal(keys.Count, keys.Distinct().Count());
    }
}
