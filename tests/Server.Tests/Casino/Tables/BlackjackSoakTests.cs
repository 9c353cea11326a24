using Casino.Server.Protocol;
using Casino.Server.Rules.Tables.Blackjack;
using Casino.Server.Rules.Tables.Cards;
using Casino.Server.Storage;

namespace Casino.Server.Tests.Casino.Tables;

/// <summary>
/// Many rounds of two basic-strategy bots that double, split and insure whenever the chart says so: every round's
/// stakes and pays, read off the felt, must match the hands' outcomes worked out here, and the ledger the balances.
/// </summary>
public sealed class BlackjackSoakTests
{
    private const long Bet = 100;

    [Fact]
    public async Task Rounds_of_doubles_splits_and_insurance_keep_the_felt_the_pays_and_the_ledger_in_step()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var a = new TableBot(casino, "soak-a");
        using var b = new TableBot(casino, "soak-b");
        var bots = new Dictionary<int, TableBot> { [0] = a, [1] = b };
        foreach (var (seat, bot) in bots)
        {
            bot.Join("blackjack-1");
            Assert.Equal(0, bot.Sit(seat).Code);
        }

        var net = new Dictionary<int, long> { [0] = 0, [1] = 0 };
        var last = 0L;
        for (var round = 0; round < 12; round++)
        {
            var open = a.WaitState(s => s.Phase == TablePhase.TableBetting && s.Round > last, "betting");
            last = open.Round;
            foreach (var bot in bots.Values)
            {
                Assert.Equal(0, bot.Bet(Bet).Code);
            }

            casino.Clock.Advance(TimeSpan.FromSeconds(16));
            var insured = new HashSet<int>();
            var settled = Play(a, bots, open.Round, insured);
            var dealerBlackjack = settled.Dealer.Cards.Count == 2 && settled.Dealer.Total == 21;
            foreach (var seat in bots.Keys)
            {
                var st = settled.Seats.Single(x => x.Seat == seat);
                var insurance = insured.Contains(seat) ? Bet / 2 : 0;
                Assert.Equal(st.Hands.Sum(h => h.Stake) + insurance, st.Staked);
                var paid = st.Hands.Sum(h => h.Outcome switch
                {
                    "blackjack" => h.Stake * 5 / 2,
                    "win" => 2 * h.Stake,
                    "push" => h.Stake,
                    _ => 0L,
                }) + (dealerBlackjack ? 3 * insurance : 0);
                Assert.Equal(paid, st.Paid);
                net[seat] += st.Paid - st.Staked;
            }

            casino.Clock.Advance(TimeSpan.FromSeconds(6));
        }

        var accounts = new AccountStore(casino.Server.Database);
        foreach (var (seat, bot) in bots)
        {
            Assert.Equal(10_000 + net[seat], (await accounts.GetAsync(bot.AccountId))!.Chips);
        }

        Assert.Empty(await accounts.FindDriftAsync());
    }

    private static TableState Play(TableBot watcher, Dictionary<int, TableBot> bots, long round, HashSet<int> insured)
    {
        for (var step = 0; step < 100; step++)
        {
            var s = watcher.WaitState(x => x.Round == round && x.Phase != TablePhase.TableBetting, "the round under way");
            var before = TableBot.Content(s);
            switch (s.Phase)
            {
                case TablePhase.TableSettled:
                    return s;
                case TablePhase.TableInsurance:
                    foreach (var (seat, bot) in bots)
                    {
                        Assert.Equal(0, bot.Act(TableMove.MoveInsure).Code);
                        insured.Add(seat);
                    }

                    break;
                default:
                    var seatState = s.Seats.Single(x => x.Seat == s.CurrentSeat);
                    var cards = seatState.Hands[s.CurrentHand].Cards.Select(Card.Parse).ToList();
                    var allowed = BlackjackMoves.Hit | BlackjackMoves.Stand;
                    if (cards.Count == 2)
                    {
                        allowed |= BlackjackMoves.Double;
                        if (seatState.Hands.Count == 1 && HandValue.Points(cards[0].Rank) == HandValue.Points(cards[1].Rank))
                        {
                            allowed |= BlackjackMoves.Split;
                        }
                    }

                    var move = BlackjackStrategy.Basic(cards, Card.Parse(s.Dealer.Cards[0]), allowed) switch
                    {
                        BlackjackMoves.Hit => TableMove.MoveHit,
                        BlackjackMoves.Double => TableMove.MoveDouble,
                        BlackjackMoves.Split => TableMove.MoveSplit,
                        _ => TableMove.MoveStand,
                    };
                    var answer = bots[s.CurrentSeat].Act(move);
                    Assert.True(answer.Code == 0, $"{move} on {string.Join(' ', cards)} refused: {answer.Error}");
                    break;
            }

            watcher.WaitState(x => TableBot.Content(x) != before, "the round moving on");
        }

        throw new InvalidOperationException("The round did not settle.");
    }
}
