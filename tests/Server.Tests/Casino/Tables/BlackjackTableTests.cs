using Casino.Server.Protocol;
using Casino.Server.Storage;

namespace Casino.Server.Tests.Casino.Tables;

/// <summary>Blackjack rounds through the zone over real sockets, the table's timers stepped on the server's clock.</summary>
public sealed class BlackjackTableTests
{
    private static readonly TimeSpan PastBetting = TimeSpan.FromSeconds(16);
    private static readonly TimeSpan PastInsurance = TimeSpan.FromSeconds(9);
    private static readonly TimeSpan PastResults = TimeSpan.FromSeconds(6);
    private static readonly TimeSpan PastGrace = TimeSpan.FromSeconds(31);

    [Fact]
    public async Task Two_players_and_a_watcher_see_the_same_round_and_the_ledger_pays_what_the_hands_say()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var a = new TableBot(casino, "bj-a");
        using var b = new TableBot(casino, "bj-b");
        using var watcher = new TableBot(casino, "bj-watch");
        foreach (var bot in new[] { a, b, watcher })
        {
            Assert.Equal(5, bot.Join("blackjack-1").Table.Seats);
        }

        Assert.Equal((int)TableErrorCode.TableNotSeated, watcher.Bet(100).Code);
        Assert.Equal(0, a.Sit(0).Code);
        Assert.Equal(0, b.Sit(1).Code);
        Assert.Equal((int)TableErrorCode.TableSeatTaken, watcher.Sit(0).Code);
        var open = watcher.WaitState(s => s.Phase == TablePhase.TableBetting && s.Seats.Count == 2, "betting with two seats");

        Assert.Equal((int)TableErrorCode.TableLimit, a.Bet(5).Code);
        Assert.Equal((int)TableErrorCode.TableLimit, a.Bet(101).Code);
        Assert.Equal((int)TableErrorCode.TableLimit, a.Bet(1_000).Code);
        Assert.Equal(9_900, a.Bet(100).As(TableSeatView.Parser).Balance);
        var bView = b.Bet(50).As(TableSeatView.Parser);
        var own = Assert.Single(bView.Bets);
        Assert.Equal(50, own.Amount);
        Assert.StartsWith("seat1/bet/", own.Key);
        Assert.Equal((int)TableErrorCode.TableNotNow, a.Act(TableMove.MoveHit).Code);

        casino.Clock.Advance(PastBetting);
        var settled = PlayOut(casino, watcher, new Dictionary<int, TableBot> { [0] = a, [1] = b }, open.Round);

        Assert.True(settled.Dealer.Cards.Count >= 2, "the hole card is shown at the end");
        foreach (var bot in new[] { a, b })
        {
            var seen = bot.WaitState(s => s.Round == open.Round && s.Phase == TablePhase.TableSettled, "the settled round");
            Assert.Equal(TableBot.Content(settled), TableBot.Content(seen));
        }

        var accounts = new AccountStore(casino.Server.Database);
        var ledger = new Ledger(casino.Server.Database);
        foreach (var (bot, seat) in new[] { (a, 0), (b, 1) })
        {
            var st = settled.Seats.Single(x => x.Seat == seat);
            Assert.Equal(PaidByOutcomes(st), st.Paid);
            var chips = (await accounts.GetAsync(bot.AccountId))!.Chips;
            Assert.Equal(10_000 - st.Staked + st.Paid, chips);
            Assert.Equal(chips, await accounts.LedgerSumAsync(bot.AccountId));

            // The player's own view of its chips follows the table's moves, and its next bonus meets a fresh balance.
            Assert.Equal(chips, bot.Client.Send("getProfile").As(PlayerProfile.Parser).Chips);
            var bonus = bot.Client.Send("hourlyBonus");
            Assert.Equal(0, bonus.Code);
            var hourly = bonus.As(HourlyBonusReply.Parser);
            Assert.Equal(chips + hourly.Chips, hourly.Balance);
            var rows = await ledger.RowsAsync(bot.AccountId);
            Assert.All(rows.Where(r => r.Reason.StartsWith("table-", StringComparison.Ordinal)), r => Assert.StartsWith($"table:blackjack-1:{open.Round}:seat{seat}/", r.Key));
        }

        Assert.Empty(await accounts.FindDriftAsync());

        // A seat freed after the round goes to the watcher.
        Assert.Equal(-1, a.Stand().As(TableSeatView.Parser).Seat);
        Assert.Equal(0, watcher.Sit(0).As(TableSeatView.Parser).Seat);
        watcher.WaitState(s => s.Seats.Any(x => x.Seat == 0 && x.AccountId == watcher.AccountId), "the watcher in seat 0");
    }

    [Fact]
    public async Task A_player_who_drops_mid_hand_is_stood_after_the_grace_time_and_the_round_goes_on()
    {
        await using var casino = await CasinoFixture.StartAsync();
        var a = new TableBot(casino, "drop-a");
        using var b = new TableBot(casino, "drop-b");
        using var watcher = new TableBot(casino, "drop-watch");
        foreach (var bot in new[] { a, b, watcher })
        {
            bot.Join("blackjack-1");
        }

        Assert.Equal(0, a.Sit(0).Code);
        Assert.Equal(0, b.Sit(1).Code);
        var aId = a.AccountId;
        var dealt = DealUntilTurns(casino, watcher, a, b);
        var accounts = new AccountStore(casino.Server.Database);
        var atDeal = (await accounts.GetAsync(aId))!.Chips;

        a.Dispose();
        watcher.WaitState(s => s.Seats.Single(x => x.Seat == 0).Away, "seat 0 away");
        var stillThere = watcher.State;
        Assert.Equal(dealt.Round, stillThere.Round);
        Assert.NotEqual(TablePhase.TableSettled, stillThere.Phase);

        casino.Clock.Advance(PastGrace);
        watcher.WaitState(s => s.Phase == TablePhase.TableSettled || s.Seats.Single(x => x.Seat == 0).Hands.All(h => h.Status != "playing"), "seat 0 stood");
        var settled = PlayOut(casino, watcher, new Dictionary<int, TableBot> { [1] = b }, dealt.Round);

        var gone = settled.Seats.Single(x => x.Seat == 0);
        Assert.All(gone.Hands, h => Assert.NotEqual("", h.Outcome));
        Assert.Equal(PaidByOutcomes(gone), gone.Paid);
        Assert.Equal(atDeal + gone.Paid, (await accounts.GetAsync(aId))!.Chips);
        Assert.Empty(await accounts.FindDriftAsync());

        casino.Clock.Advance(PastResults);
        var next = watcher.WaitState(s => s.Round > dealt.Round, "the next round");
        Assert.DoesNotContain(next.Seats, x => x.Seat == 0);
        Assert.Contains(next.Seats, x => x.Seat == 1 && x.AccountId == b.AccountId);
    }

    [Fact]
    public async Task A_player_back_within_the_grace_time_keeps_the_seat_and_sees_only_its_own_view()
    {
        await using var casino = await CasinoFixture.StartAsync();
        var a = new TableBot(casino, "back-a");
        using var b = new TableBot(casino, "back-b");
        using var watcher = new TableBot(casino, "back-watch");
        foreach (var bot in new[] { a, b, watcher })
        {
            bot.Join("blackjack-2");
        }

        Assert.Equal((int)TableErrorCode.TableUnknown, watcher.Client.Send("joinTable", new TableRequest { TableId = "no-such-table" }).Code);
        Assert.Equal(2, a.Sit(2).As(TableSeatView.Parser).Seat);
        Assert.Equal(0, b.Sit().As(TableSeatView.Parser).Seat);
        watcher.WaitState(s => s.Phase == TablePhase.TableBetting && s.Seats.Count == 2, "betting");
        Assert.Equal(0, b.Bet(200).Code);
        b.Client.Test.Until(() => b.LastView is { Bets.Count: 1 }, "b's own view");
        Assert.All(b.Client.Answers("tableSeat"), e => Assert.Equal(0, TableSeatView.Parser.ParseFrom(e.Params!.GetByteArray("m")!.ToArray()).Seat));
        Assert.Empty(watcher.Client.Answers("tableSeat"));

        var secret = a.Client.Login!.Secret;
        a.Dispose();
        watcher.WaitState(s => s.Seats.Single(x => x.Seat == 2).Away, "seat 2 away");
        using var back = new CasinoClient(casino.Port);
        back.LoginGuest("back-a", secret);
        var again = back.Send("joinTable", new TableRequest { TableId = "blackjack-2" }).As(JoinTableReply.Parser);
        Assert.False(again.State.Seats.Single(x => x.Seat == 2).Away);

        casino.Clock.Advance(PastGrace);
        var later = watcher.WaitState(s => s.Phase != TablePhase.TableBetting, "the deal");
        Assert.Contains(later.Seats, x => x.Seat == 2 && x.AccountId == back.Login!.AccountId && !x.Away);
    }

    /// <summary>Bets and deals until a round reaches the players' turns (a dealer blackjack settles at once).</summary>
    private static TableState DealUntilTurns(CasinoFixture casino, TableBot watcher, TableBot a, TableBot b)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var open = watcher.WaitState(s => s.Phase == TablePhase.TableBetting && s.Seats.Count == 2, "betting");
            Assert.Equal(0, a.Bet(100).Code);
            Assert.Equal(0, b.Bet(100).Code);
            casino.Clock.Advance(PastBetting);
            var dealt = watcher.WaitState(s => s.Round == open.Round && s.Phase != TablePhase.TableBetting, "the deal");
            if (dealt.Phase == TablePhase.TableInsurance)
            {
                casino.Clock.Advance(PastInsurance);
                dealt = watcher.WaitState(s => s.Round == open.Round && s.Phase != TablePhase.TableInsurance, "insurance closed");
            }

            if (dealt.Phase == TablePhase.TablePlayerTurns)
            {
                return dealt;
            }

            casino.Clock.Advance(PastResults);
            watcher.WaitState(s => s.Round > open.Round, "the next round");
        }

        throw new InvalidOperationException("No round reached the players' turns.");
    }

    /// <summary>Plays each turn as a simple bot (hit below 17) until the round is settled; the watcher's copy decides.</summary>
    private static TableState PlayOut(CasinoFixture casino, TableBot watcher, IReadOnlyDictionary<int, TableBot> bySeat, long round)
    {
        for (var step = 0; step < 100; step++)
        {
            var s = watcher.WaitState(x => x.Round == round && x.Phase != TablePhase.TableBetting, "the round under way");
            switch (s.Phase)
            {
                case TablePhase.TableSettled:
                    return s;
                case TablePhase.TableInsurance:
                    casino.Clock.Advance(PastInsurance);
                    watcher.WaitState(x => x.Phase != TablePhase.TableInsurance, "insurance closed");
                    break;
                default:
                    var hand = s.Seats.Single(x => x.Seat == s.CurrentSeat).Hands[s.CurrentHand];
                    var before = TableBot.Content(s);
                    Assert.Equal(0, bySeat[s.CurrentSeat].Act(hand.Total < 17 ? TableMove.MoveHit : TableMove.MoveStand).Code);
                    watcher.WaitState(x => TableBot.Content(x) != before, "the move on the felt");
                    break;
            }
        }

        throw new InvalidOperationException("The round did not settle.");
    }

    /// <summary>What a seat's hands win by their outcomes, worked out here: 3:2, 1:1, a push back, a loss nothing.</summary>
    private static long PaidByOutcomes(SeatState seat) => seat.Hands.Sum(h => h.Outcome switch
    {
        "blackjack" => h.Stake + (h.Stake * 3 / 2),
        "win" => 2 * h.Stake,
        "push" => h.Stake,
        _ => 0L,
    });
}
