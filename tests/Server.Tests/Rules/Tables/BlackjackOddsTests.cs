using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables.Blackjack;
using Xunit.Abstractions;

namespace Casino.Server.Tests.Rules.Tables;

public class BlackjackOddsTests(ITestOutputHelper output)
{
    // The published infinite-deck table for a dealer standing on soft 17, before the peek, to four places:
    // up card, then 17, 18, 19, 20, 21, blackjack, bust.
    public static TheoryData<int, double[]> StandsSoft17 => new()
    {
        { 2, [0.1398, 0.1349, 0.1297, 0.1240, 0.1180, 0, 0.3536] },
        { 3, [0.1350, 0.1305, 0.1256, 0.1203, 0.1147, 0, 0.3739] },
        { 4, [0.1305, 0.1259, 0.1214, 0.1165, 0.1112, 0, 0.3945] },
        { 5, [0.1223, 0.1223, 0.1177, 0.1131, 0.1082, 0, 0.4164] },
        { 6, [0.1654, 0.1063, 0.1063, 0.1017, 0.0972, 0, 0.4232] },
        { 7, [0.3686, 0.1378, 0.0786, 0.0786, 0.0741, 0, 0.2623] },
        { 8, [0.1286, 0.3593, 0.1286, 0.0694, 0.0694, 0, 0.2447] },
        { 9, [0.1200, 0.1200, 0.3508, 0.1200, 0.0608, 0, 0.2284] },
        { 10, [0.1114, 0.1114, 0.1114, 0.3422, 0.0345, 0.0769, 0.2121] },
        { 1, [0.1308, 0.1308, 0.1308, 0.1308, 0.0539, 0.3077, 0.1153] },
    };

    [Theory]
    [MemberData(nameof(StandsSoft17))]
    public void Dealer_totals_under_S17_match_the_known_table(int upCard, double[] known)
    {
        var t = BlackjackOdds.DealerFinals(upCard, hitsSoft17: false);
        double[] exact = [t.Seventeen, t.Eighteen, t.Nineteen, t.Twenty, t.TwentyOne, t.Blackjack, t.Bust];
        Assert.Equal(1.0, t.Total, 12);
        for (var i = 0; i < 7; i++)
        {
            // Half a unit in the fourth place: the table's rounding.
            Assert.True(Math.Abs(exact[i] - known[i]) <= 0.00006, $"up {upCard}, column {i}: exact {exact[i]:0.000000}, known {known[i]:0.0000}");
        }
    }

    [Fact]
    public void The_whole_game_busts_the_dealer_28_percent_under_S17_and_more_under_H17()
    {
        var s17 = BlackjackOdds.DealerFinals(hitsSoft17: false);
        var h17 = BlackjackOdds.DealerFinals(hitsSoft17: true);
        Assert.Equal(0.2816, s17.Bust, 4);
        Assert.Equal(0.0473, s17.Blackjack, 4);
        Assert.Equal(1.0, h17.Total, 12);

        // Hitting soft 17 changes only what starts from an ace or a six or less, and busts the dealer more there.
        for (var up = 7; up <= 10; up++)
        {
            Assert.Equal(BlackjackOdds.DealerFinals(up, false), BlackjackOdds.DealerFinals(up, true));
        }

        Assert.Equal(0.4395, BlackjackOdds.DealerFinals(6, hitsSoft17: true).Bust, 4);
        Assert.True(h17.Bust > s17.Bust);
    }

    [Fact]
    public void After_the_peek_an_ace_or_ten_has_no_blackjack_left()
    {
        var ace = BlackjackOdds.DealerFinals(1, hitsSoft17: false, afterPeek: true);
        Assert.Equal(0, ace.Blackjack);
        Assert.Equal(1.0, ace.Total, 12);
        Assert.Equal(0.1153 / (1 - (4.0 / 13)), ace.Bust, 3);
    }

    [Fact]
    public void Basic_strategy_over_a_seeded_six_deck_shoe_gives_the_house_about_half_a_percent()
    {
        // Six decks, S17, double on any two and after a split, one split, split aces one card, peek, 3:2: the
        // published edge for this game is about 0.43%, and a cut card at three quarters of the shoe adds roughly
        // a tenth for a lone player (the bench measures 0.41% shuffling every round, 0.52% with the cut card).
        // A 1:1 blackjack or a dealer who hit soft 17 would move it by 2.3 and 0.2 points.
        const int Rounds = 600_000;
        var rules = new BlackjackRules();
        var shoe = rules.NewShoe(new SeededSlotRandom(20261225));
        double sum = 0;
        double squares = 0;
        for (var i = 0; i < Rounds; i++)
        {
            var round = new BlackjackRound(rules, shoe);
            round.PlaceBet(0, 100, BlackjackPlay.Rich);
            round.Deal();
            if (round.Phase == BlackjackPhase.Insurance)
            {
                round.DeclineInsurance(0);
            }

            while (round.Phase == BlackjackPhase.PlayerTurns)
            {
                var hand = round.Seats[0].Hands[round.CurrentHand!.Value];
                var move = BlackjackStrategy.Basic(hand.Cards, round.DealerUpCard!.Value, round.AllowedMoves(0));
                var result = move switch
                {
                    BlackjackMoves.Hit => round.Hit(0),
                    BlackjackMoves.Stand => round.Stand(0),
                    BlackjackMoves.Double => round.Double(0, BlackjackPlay.Rich),
                    _ => round.Split(0, BlackjackPlay.Rich),
                };
                Assert.True(result.Accepted);
            }

            var net = BlackjackPlay.Net(round) / 100.0;
            sum += net;
            squares += net * net;
        }

        var mean = sum / Rounds;
        var sd = Math.Sqrt((squares / Rounds) - (mean * mean));
        var se = sd / Math.Sqrt(Rounds);
        var edge = -mean;
        output.WriteLine($"{Rounds:N0} rounds: house edge {edge:P3} +- {se:P3} (1 se), sd per round {sd:0.000}, {shoe.Shuffles} shoes");
        Assert.InRange(sd, 1.05, 1.25);
        Assert.True(Math.Abs(edge - 0.0050) <= (4 * se) + 0.0005, $"edge {edge:P3} +- {se:P3}");
    }
}
