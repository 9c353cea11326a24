using Casino.Server.Protocol;
using Casino.Server.Storage;
using Rooms;
using ErrorCode = Casino.Server.Protocol.ErrorCode;

namespace Casino.Server.Tests.Casino.Tables;

/// <summary>
/// The table against the roads around its commands: leaving its room by the room protocol, and another debit of the
/// same account landing between the table's balance check and its stake.
/// </summary>
public sealed class TableRoomAndRaceTests
{
    private static readonly TimeSpan PastBetting = TimeSpan.FromSeconds(16);
    private static readonly TimeSpan PastInsurance = TimeSpan.FromSeconds(9);
    private static readonly TimeSpan PastResults = TimeSpan.FromSeconds(6);

    [Theory]
    [InlineData("baccarat-1", false)]
    [InlineData("blackjack-h17", true)]
    public async Task Leaving_the_room_without_leaveTable_gives_up_the_seat_and_the_table(string tableId, bool withBet)
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var a = new TableBot(casino, "room-a-" + tableId);
        using var watcher = new TableBot(casino, "room-w-" + tableId);
        a.Join(tableId);
        watcher.Join(tableId);
        Assert.Equal(0, a.Sit(1).Code);
        watcher.WaitState(s => s.Phase == TablePhase.TableBetting && s.Seats.Any(x => x.Seat == 1), "seat 1 betting");
        if (withBet)
        {
            Assert.Equal(0, a.Bet(100).Code);
        }

        var accounts = new AccountStore(casino.Server.Database);
        a.Client.Test.Client.Send(new LeaveRoomRequest(a.Room));
        a.Client.Test.Until(() => a.Client.Test.Of(EventKind.UserExitRoom).Any(), "the room left");

        // The seat goes with the table's next change: here the betting time running out. A bet already placed
        // rides as if the player had stood up then: its hand stands and is settled.
        casino.Clock.Advance(PastBetting);
        if (withBet)
        {
            var settled = watcher.WaitState(s => s.Phase == TablePhase.TableSettled, "the round settled without the player");
            Assert.All(settled.Seats.Single(x => x.Seat == 1).Hands, h => Assert.NotEqual("", h.Outcome));
            casino.Clock.Advance(PastResults);
        }

        var free = watcher.WaitState(s => s.Seats.Count == 0, "seat 1 free");

        // Every change also comes as the push "tableState", the same bytes as the room variable.
        watcher.Client.Test.Until(() => watcher.Client.Answers("tableState").Any(e => TableState.Parser.ParseFrom(e.Params!.GetByteArray("m")!.ToArray()).Equals(free)), "the state pushed");
        var chips = (await accounts.GetAsync(a.AccountId))!.Chips;
        Assert.Equal(chips, await accounts.LedgerSumAsync(a.AccountId));
        if (!withBet)
        {
            Assert.Equal(10_000, chips);
        }

        Assert.Equal((int)TableErrorCode.TableNotJoined, a.Sit(1).Code);
        Assert.Equal((int)TableErrorCode.TableNotJoined, a.Chat("still here?").Code);
        Assert.Equal(1, watcher.Sit(1).As(TableSeatView.Parser).Seat);
        Assert.Empty(await accounts.FindDriftAsync());

        // The table can be joined again as usual.
        a.Join(tableId);
        Assert.Equal(0, a.Sit(2).Code);
    }

    [Fact]
    public async Task A_double_racing_another_debit_is_refused_whole_and_the_hand_plays_on()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var a = new TableBot(casino, "race-a");
        using var watcher = new TableBot(casino, "race-w");
        a.Join("blackjack-1");
        watcher.Join("blackjack-1");
        Assert.Equal(0, a.Sit(0).Code);
        var turn = TurnWithDouble(casino, watcher, a);
        var hand = turn.Seats.Single(x => x.Seat == 0).Hands[0];
        var accounts = new AccountStore(casino.Server.Database);

        var drained = DrainWhenTheTableWrites(casino, a.AccountId, leave: 50);
        var refused = a.Act(TableMove.MoveDouble);
        casino.Clock.OnRead = null;

        Assert.Equal(1, drained());
        Assert.Equal((int)ErrorCode.InsufficientChips, refused.Code);
        Assert.Equal(50, (await accounts.GetAsync(a.AccountId))!.Chips);
        var after = a.State.Seats.Single(x => x.Seat == 0).Hands[0];
        Assert.Equal((hand.Cards.Count, hand.Stake, "playing"), (after.Cards.Count, after.Stake, after.Status));
        Assert.Equal(TablePhase.TablePlayerTurns, a.State.Phase);

        Assert.Equal(0, a.Act(TableMove.MoveStand).Code);
        var settled = watcher.WaitState(s => s.Round == turn.Round && s.Phase == TablePhase.TableSettled, "the settled round");
        var seat = settled.Seats.Single(x => x.Seat == 0);
        Assert.Equal(100, seat.Staked);
        Assert.Equal(100, seat.Hands.Single().Stake);
        var chipsNow = (await accounts.GetAsync(a.AccountId))!.Chips;
        Assert.Equal(50 + seat.Paid, chipsNow);
        Assert.Equal(chipsNow, await accounts.LedgerSumAsync(a.AccountId));
        Assert.Empty(await accounts.FindDriftAsync());
    }

    [Fact]
    public async Task Insurance_racing_another_debit_is_refused_and_can_still_be_declined()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var a = new TableBot(casino, "insure-a");
        using var watcher = new TableBot(casino, "insure-w");
        a.Join("blackjack-1");
        watcher.Join("blackjack-1");
        Assert.Equal(0, a.Sit(0).Code);
        var offer = DealUntilInsurance(casino, watcher, a);
        var accounts = new AccountStore(casino.Server.Database);

        var drained = DrainWhenTheTableWrites(casino, a.AccountId, leave: 20);
        var refused = a.Act(TableMove.MoveInsure);
        casino.Clock.OnRead = null;

        Assert.Equal(1, drained());
        Assert.Equal((int)ErrorCode.InsufficientChips, refused.Code);
        Assert.Equal(20, (await accounts.GetAsync(a.AccountId))!.Chips);
        Assert.Equal(TablePhase.TableInsurance, a.State.Phase);
        Assert.Contains(TableMove.MoveNoInsurance, a.LastView!.Moves);
        Assert.Equal(0, a.Act(TableMove.MoveNoInsurance).Code);

        var after = watcher.WaitState(s => s.Round == offer.Round && s.Phase != TablePhase.TableInsurance, "insurance closed");
        Assert.Equal(100, after.Seats.Single(x => x.Seat == 0).Staked);
        var chips = (await accounts.GetAsync(a.AccountId))!.Chips;
        Assert.Equal(chips, await accounts.LedgerSumAsync(a.AccountId));
        Assert.Empty(await accounts.FindDriftAsync());
    }

    /// <summary>
    /// Another writer (a spin on another node, say) takes the account's chips down to <paramref name="leave"/> just
    /// after the table read the balance for its next ledger write; the answer tells how often it struck.
    /// </summary>
    private static Func<int> DrainWhenTheTableWrites(CasinoFixture casino, long accountId, long leave)
    {
        var accounts = new AccountStore(casino.Server.Database);
        var ledger = new Ledger(casino.Server.Database);
        var drained = 0;
        casino.Clock.OnRead = () =>
        {
            if (Environment.StackTrace.Contains("TableLedger", StringComparison.Ordinal) && Interlocked.Exchange(ref drained, 1) == 0)
            {
                var chips = accounts.GetAsync(accountId).GetAwaiter().GetResult()!.Chips;
                var moved = ledger.MoveAsync(new ChipMove
                {
                    AccountId = accountId,
                    ExpectedBalance = chips,
                    Changes = [new ChipChange(-(chips - leave), "spin:elsewhere", "race-drain")],
                    TimeMs = 0,
                }).GetAwaiter().GetResult();
                Assert.Equal(ChipMoveStatus.Applied, moved.Status);
            }
        };
        return () => Volatile.Read(ref drained);
    }

    /// <summary>Bets and deals until the dealer shows an ace and insurance is offered to the seat.</summary>
    private static TableState DealUntilInsurance(CasinoFixture casino, TableBot watcher, TableBot a)
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            var open = watcher.WaitState(s => s.Phase == TablePhase.TableBetting && s.Seats.Count == 1, "betting");
            Assert.Equal(0, a.Bet(100).Code);
            casino.Clock.Advance(PastBetting);
            var dealt = watcher.WaitState(s => s.Round == open.Round && s.Phase != TablePhase.TableBetting, "the deal");
            if (dealt.Phase == TablePhase.TableInsurance)
            {
                a.Client.Test.Until(() => a.LastView is { } v && v.Round == open.Round && v.Moves.Contains(TableMove.MoveInsure), "the insurance offer");
                a.WaitState(s => s.Round == open.Round && s.Phase == TablePhase.TableInsurance, "the offer on the player's felt");
                return dealt;
            }

            if (dealt.Phase == TablePhase.TablePlayerTurns)
            {
                Assert.Equal(0, a.Act(TableMove.MoveStand).Code);
            }

            watcher.WaitState(s => s.Round == open.Round && s.Phase == TablePhase.TableSettled, "the round settled");
            casino.Clock.Advance(PastResults);
            watcher.WaitState(s => s.Round > open.Round, "the next round");
        }

        throw new InvalidOperationException("No round offered insurance.");
    }

    /// <summary>Bets and deals until the seat's first hand is to act with a double allowed.</summary>
    private static TableState TurnWithDouble(CasinoFixture casino, TableBot watcher, TableBot a)
    {
        for (var attempt = 0; attempt < 30; attempt++)
        {
            var open = watcher.WaitState(s => s.Phase == TablePhase.TableBetting && s.Seats.Count == 1, "betting");
            Assert.Equal(0, a.Bet(100).Code);
            casino.Clock.Advance(PastBetting);
            var dealt = watcher.WaitState(s => s.Round == open.Round && s.Phase != TablePhase.TableBetting, "the deal");
            if (dealt.Phase == TablePhase.TableInsurance)
            {
                casino.Clock.Advance(PastInsurance);
                dealt = watcher.WaitState(s => s.Round == open.Round && s.Phase != TablePhase.TableInsurance, "insurance closed");
            }

            if (dealt.Phase == TablePhase.TablePlayerTurns)
            {
                a.Client.Test.Until(() => a.LastView is { } v && v.Round == open.Round && v.Moves.Count > 0, "the player's moves");
                if (a.LastView!.Moves.Contains(TableMove.MoveDouble))
                {
                    a.WaitState(s => s.Round == open.Round && s.Phase == TablePhase.TablePlayerTurns, "the turn on the player's felt");
                    return dealt;
                }

                Assert.Equal(0, a.Act(TableMove.MoveStand).Code);
            }

            casino.Clock.Advance(PastResults);
            watcher.WaitState(s => s.Round > open.Round, "the next round");
        }

        throw new InvalidOperationException("No round gave the seat a double.");
    }
}
