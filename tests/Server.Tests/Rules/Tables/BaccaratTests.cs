using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables;
using Casino.Server.Rules.Tables.Baccarat;
using Casino.Server.Rules.Tables.Cards;
using Xunit.Abstractions;

namespace Casino.Server.Tests.Rules.Tables;

public class BaccaratTests(ITestOutputHelper output)
{
    // The banker's third-card table as printed on every punto banco layout: a row per banker total, a column
    // for "the player stood" (-) and for each point value of the player's third card. D draws, S stands.
    private static readonly Dictionary<int, string> BankerTable = new()
    {
        //       - 0123456789
        [0] = "D DDDDDDDDDD",
        [1] = "D DDDDDDDDDD",
        [2] = "D DDDDDDDDDD",
        [3] = "D DDDDDDDDSD",
        [4] = "D SSDDDDDDSS",
        [5] = "D SSSSDDDDSS",
        [6] = "S SSSSSSDDSS",
        [7] = "S SSSSSSSSSS",
    };

    public static TheoryData<int, int?, bool> BankerCases()
    {
        var data = new TheoryData<int, int?, bool>();
        foreach (var (total, row) in BankerTable)
        {
            data.Add(total, null, row[0] == 'D');
            for (var third = 0; third <= 9; third++)
            {
                data.Add(total, third, row[2 + third] == 'D');
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BankerCases))]
    public void The_banker_draws_by_the_full_table(int bankerTotal, int? playerThirdCard, bool draws)
    {
        Assert.Equal(draws, BaccaratThirdCard.BankerDraws(bankerTotal, playerThirdCard));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(5, true)]
    [InlineData(6, false)]
    [InlineData(7, false)]
    public void The_player_draws_on_five_or_less(int total, bool draws)
    {
        Assert.Equal(draws, BaccaratThirdCard.PlayerDraws(total));
    }

    // Shoe order: player, banker, player, banker, then the player's third and the banker's third as drawn.
    [Theory]
    [InlineData("8S 7C KD TH", "8S KD", "7C TH", BaccaratWinner.Player)] // a natural 8 stops the draw
    [InlineData("5S 8C KD QH 2C", "5S KD", "8C QH", BaccaratWinner.Banker)] // the banker's natural stops the player drawing on 5
    [InlineData("4S 9C 5D KH 2C", "4S 5D", "9C KH", BaccaratWinner.Tie)] // two naturals tie
    [InlineData("6S 3C TD 3H 4C", "6S TD", "3C 3H", BaccaratWinner.Tie)] // the player stood, so the banker stands on 6
    [InlineData("7S 2C KD 3H 3C", "7S KD", "2C 3H 3C", BaccaratWinner.Banker)] // the player stood, so the banker draws on 5
    [InlineData("2S 3C 3D 3H 8C 9D", "2S 3D 8C", "3C 3H", BaccaratWinner.Banker)] // banker 6 stands on a third 8
    [InlineData("AS 3C 4D 3H 6C 2D", "AS 4D 6C", "3C 3H 2D", BaccaratWinner.Banker)] // banker 6 draws on a third 6
    [InlineData("2S 3C 3D KH 8C 9D", "2S 3D 8C", "3C KH", BaccaratWinner.Tie)] // banker 3 stands on a third 8
    [InlineData("2S 3C 3D KH 9C 5D", "2S 3D 9C", "3C KH 5D", BaccaratWinner.Banker)] // banker 3 draws on a third 9
    [InlineData("2S 3C 3D AH 7C 5D", "2S 3D 7C", "3C AH 5D", BaccaratWinner.Banker)] // banker 4 draws on a third 7
    [InlineData("2S 3C 3D AH AC 5D", "2S 3D AC", "3C AH", BaccaratWinner.Player)] // banker 4 stands on a third ace
    [InlineData("AS 5C KD KH 9C 4D", "AS KD 9C", "5C KH", BaccaratWinner.Banker)] // banker 5 stands on a third 9
    [InlineData("AS 5C KD KH 4C 4D", "AS KD 4C", "5C KH 4D", BaccaratWinner.Banker)] // banker 5 draws on a third 4
    [InlineData("AS 7C KD KH 6C 4D", "AS KD 6C", "7C KH", BaccaratWinner.Tie)] // banker 7 stands on anything
    [InlineData("AS KC KD QH 8C 9D", "AS KD 8C", "KC QH 9D", BaccaratWinner.Tie)] // banker 0 draws even on a third 8
    public void Coups_follow_the_third_card_rules(string shoe, string player, string banker, BaccaratWinner winner)
    {
        var coup = BaccaratCoup.Deal(Shoe.Stacked(Card.ParseList(shoe)));
        Assert.Equal(player, string.Join(' ', coup.PlayerCards));
        Assert.Equal(banker, string.Join(' ', coup.BankerCards));
        Assert.Equal(winner, coup.Winner);
        Assert.Equal(coup.PlayerCards.Count == 2 && coup.BankerCards.Count == 2 && (coup.PlayerTotal >= 8 || coup.BankerTotal >= 8), coup.IsNatural);
    }

    // Bets of 100 on a coup; the amount is what comes back (stake included), 0 when lost.
    [Theory]
    [InlineData("8S 7C KD TH", BaccaratBetKind.Player, ChipMovementKind.Win, 200)]
    [InlineData("8S 7C KD TH", BaccaratBetKind.Banker, null, 0)]
    [InlineData("5S 8C KD QH", BaccaratBetKind.Banker, ChipMovementKind.Win, 195)]
    [InlineData("4S 9C 5D KH", BaccaratBetKind.Tie, ChipMovementKind.Win, 900)]
    [InlineData("4S 9C 5D KH", BaccaratBetKind.Player, ChipMovementKind.Refund, 100)]
    [InlineData("4S 9C 5D KH", BaccaratBetKind.Banker, ChipMovementKind.Refund, 100)]
    [InlineData("8S 7C KD TH", BaccaratBetKind.Tie, null, 0)]
    [InlineData("8S 7C 8D TH", BaccaratBetKind.PlayerPair, ChipMovementKind.Win, 1200)]
    [InlineData("8S 7C 8D TH", BaccaratBetKind.BankerPair, null, 0)]
    [InlineData("KS QC KD QH", BaccaratBetKind.BankerPair, ChipMovementKind.Win, 1200)]
    [InlineData("KS QC QD KH", BaccaratBetKind.PlayerPair, null, 0)] // king and queen are both 0 but no pair
    [InlineData("2S 9C 2D 5H 2C", BaccaratBetKind.PlayerPair, ChipMovementKind.Win, 1200)] // a third card of the rank does not matter
    public void Bets_pay_by_the_table(string shoe, BaccaratBetKind kind, ChipMovementKind? paid, long amount)
    {
        var round = new BaccaratRound(new BaccaratRules(), Shoe.Stacked(Card.ParseList(shoe + " 9S 9S")));
        Assert.True(round.PlaceBet(0, kind, 100, 1_000).Accepted);
        var settlement = round.Deal();
        if (paid is null)
        {
            Assert.Empty(settlement);
            return;
        }

        var bet = $"seat0/bet/{kind.ToString().ToLowerInvariant()}";
        Assert.Equal([new ChipMovement(0, paid.Value, amount, $"{bet}/{(paid == ChipMovementKind.Win ? "win" : "refund")}")], settlement);
    }

    [Fact]
    public void Bets_need_the_betting_phase_the_limits_and_the_chips()
    {
        var round = new BaccaratRound(new BaccaratRules(), Shoe.Stacked(Card.ParseList("8S 7C KD TH")));
        Assert.Equal(RefusalReason.NotABetUnit, round.PlaceBet(0, BaccaratBetKind.Banker, 30, 1_000).Reason);
        Assert.Equal(RefusalReason.BelowTableMinimum, round.PlaceBet(0, BaccaratBetKind.Banker, 10, 1_000).Reason);
        Assert.Equal(RefusalReason.InsufficientChips, round.PlaceBet(0, BaccaratBetKind.Banker, 100, 80).Reason);
        Assert.Equal(RefusalReason.InvalidBet, round.PlaceBet(0, (BaccaratBetKind)9, 100, 1_000).Reason);
        Assert.Equal(RefusalReason.NoSuchSeat, round.PlaceBet(7, BaccaratBetKind.Banker, 100, 1_000).Reason);
        Assert.True(round.PlaceBet(0, BaccaratBetKind.Banker, 10_000, 100_000).Accepted);
        Assert.Equal(RefusalReason.AboveTableMaximum, round.PlaceBet(0, BaccaratBetKind.Banker, 20, 100_000).Reason);
        Assert.True(round.PlaceBet(0, BaccaratBetKind.Player, 10_000, 100_000).Accepted);
        Assert.Equal(RefusalReason.AboveRoundMaximum, round.PlaceBet(0, BaccaratBetKind.Tie, 20, 100_000).Reason);

        var withdrawn = round.WithdrawBets(0);
        Assert.Equal([20_000L], [withdrawn.Movements.Sum(m => m.BalanceChange)]);
        Assert.Empty(round.Bets);
        Assert.True(round.PlaceBet(0, BaccaratBetKind.Player, 100, 1_000).Accepted);
        round.Deal();
        Assert.Equal(RefusalReason.NotAllowedNow, round.PlaceBet(0, BaccaratBetKind.Player, 100, 1_000).Reason);
        Assert.Throws<InvalidOperationException>(() => round.Deal());
    }

    [Fact]
    public void Exact_house_edges_of_an_eight_deck_shoe_match_the_known_figures()
    {
        var odds = BaccaratOdds.Compute(8);
        output.WriteLine($"8 decks: banker {odds.BankerWinProbability:P4}, player {odds.PlayerWinProbability:P4}, tie {odds.TieProbability:P4}");
        foreach (var kind in Enum.GetValues<BaccaratBetKind>())
        {
            output.WriteLine($"  {kind}: house edge {odds.HouseEdge(kind):P4}");
        }

        Assert.Equal(odds.Sequences, odds.PlayerWins + odds.BankerWins + odds.Ties);
        Assert.Equal(0.458597, odds.BankerWinProbability, 6);
        Assert.Equal(0.446247, odds.PlayerWinProbability, 6);
        Assert.Equal(0.095156, odds.TieProbability, 6);

        // The published edges: banker 1.06%, player 1.24%, tie 14.36% at 8:1, each pair 10.36% at 11:1.
        Assert.Equal(0.010579, odds.HouseEdge(BaccaratBetKind.Banker), 6);
        Assert.Equal(0.012351, odds.HouseEdge(BaccaratBetKind.Player), 6);
        Assert.Equal(0.143596, odds.HouseEdge(BaccaratBetKind.Tie), 6);

        // A pair is the second card matching the first's rank: 31 of the 415 left, exactly.
        Assert.Equal(odds.Sequences / 415 * 31, odds.PlayerPairs);
        Assert.Equal(odds.PlayerPairs, odds.BankerPairs);
        Assert.Equal(1 - (12 * 31 / 415.0), odds.HouseEdge(BaccaratBetKind.PlayerPair), 12);
        Assert.Equal(0.103614, odds.HouseEdge(BaccaratBetKind.BankerPair), 6);
    }

    [Fact]
    public void A_seeded_shoe_lands_on_the_exact_figures()
    {
        // Rounds dealt through the real round and settlement, so pays and the cut card are in the test too.
        const int Coups = 300_000;
        var rules = new BaccaratRules();
        var odds = BaccaratOdds.Compute(rules.Decks);
        var shoe = rules.NewShoe(new SeededSlotRandom(8));
        var returned = new Dictionary<BaccaratBetKind, long>();
        var winners = new Dictionary<BaccaratWinner, int>();
        for (var i = 0; i < Coups; i++)
        {
            var round = new BaccaratRound(rules, shoe);
            var seat = 0;
            foreach (var kind in Enum.GetValues<BaccaratBetKind>())
            {
                round.PlaceBet(seat++, kind, 20, 20);
            }

            foreach (var m in round.Deal())
            {
                var kind = (BaccaratBetKind)m.Seat;
                returned[kind] = returned.GetValueOrDefault(kind) + m.Amount;
            }

            winners[round.Coup!.Winner] = winners.GetValueOrDefault(round.Coup.Winner) + 1;
        }

        var p = (double)winners[BaccaratWinner.Banker] / Coups;
        var se = Math.Sqrt(odds.BankerWinProbability * (1 - odds.BankerWinProbability) / Coups);
        Assert.True(Math.Abs(p - odds.BankerWinProbability) < 4 * se, $"banker wins {p:P3}, exact {odds.BankerWinProbability:P3}");
        var tie = (double)winners[BaccaratWinner.Tie] / Coups;
        Assert.True(Math.Abs(tie - odds.TieProbability) < 4 * Math.Sqrt(odds.TieProbability * (1 - odds.TieProbability) / Coups), $"ties {tie:P3}");

        // The banker bet's per-coup sd is about 0.93 stakes: four standard errors is 0.7 points of return here.
        var bankerReturn = returned[BaccaratBetKind.Banker] / (20.0 * Coups);
        Assert.True(Math.Abs(bankerReturn - (1 + odds.ExpectedValue(BaccaratBetKind.Banker))) < 4 * 0.93 / Math.Sqrt(Coups), $"banker return {bankerReturn:P3}");
        output.WriteLine($"{Coups:N0} coups: banker {p:P3}, tie {tie:P3}, banker return {bankerReturn:P3}, {shoe.Shuffles} shoes");
    }
}
