using Casino.Server.Protocol;
using Casino.Server.Storage;

namespace Casino.Server.Tests.Casino.Tables;

/// <summary>A roulette round and a baccarat coup over sockets, each player's chips checked against pays worked out here.</summary>
public sealed class WheelAndCoupTableTests
{
    private static readonly TimeSpan PastBetting = TimeSpan.FromSeconds(16);
    private static readonly int[] Reds = [1, 3, 5, 7, 9, 12, 14, 16, 18, 19, 21, 23, 25, 27, 30, 32, 34, 36];

    [Fact]
    public async Task A_roulette_spin_pays_each_bet_by_its_kind_and_bets_close_with_the_spin()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var player = new TableBot(casino, "wheel-p");
        using var watcher = new TableBot(casino, "wheel-w");
        player.Join("roulette-1");
        watcher.Join("roulette-1");
        Assert.Equal(0, player.Sit().Code);
        var open = watcher.WaitState(s => s.Phase == TablePhase.TableBetting && s.Seats.Count == 1, "betting");

        Assert.Equal((int)TableErrorCode.TableBadBet, player.Bet(new TableBetRequest { Roulette = RouletteBetType.Split, Numbers = { 1, 5 }, Amount = 10 }).Code);
        Assert.Equal((int)TableErrorCode.TableLimit, player.Bet(new TableBetRequest { Roulette = RouletteBetType.Red, Amount = 5 }).Code);
        Assert.Equal((int)TableErrorCode.TableLimit, player.Bet(new TableBetRequest { Roulette = RouletteBetType.Red, Amount = 1_001 }).Code);
        Assert.Equal(0, player.Bet(new TableBetRequest { Roulette = RouletteBetType.Straight, Numbers = { 17 }, Amount = 10 }).Code);
        Assert.Equal(0, player.Bet(new TableBetRequest { Roulette = RouletteBetType.Red, Amount = 100 }).Code);
        Assert.Equal(0, player.Bet(new TableBetRequest { Roulette = RouletteBetType.Dozen, Numbers = { 2 }, Amount = 50 }).Code);
        var view = player.Bet(new TableBetRequest { Roulette = RouletteBetType.Split, Numbers = { 0, 2 }, Amount = 20 }).As(TableSeatView.Parser);
        Assert.Equal(10_000 - 180, view.Balance);
        Assert.Equal(4, view.Bets.Count);

        casino.Clock.Advance(PastBetting);
        var spun = watcher.WaitState(s => s.Round == open.Round && s.Phase == TablePhase.TableSettled, "the spin");
        var n = spun.Number;
        Assert.InRange(n, 0, 36);
        var expected = (n == 17 ? 360 : 0) + (Reds.Contains(n) ? 200 : 0) + (n is >= 13 and <= 24 ? 150 : 0) + (n is 0 or 2 ? 360 : 0);
        Assert.Equal(expected, spun.Seats.Single().Paid);
        Assert.Equal(180, spun.Seats.Single().Staked);
        Assert.Equal(TableBot.Content(spun), TableBot.Content(player.WaitState(s => s.Round == open.Round && s.Phase == TablePhase.TableSettled, "the spin")));

        Assert.Equal((int)TableErrorCode.TableNotNow, player.Bet(new TableBetRequest { Roulette = RouletteBetType.Black, Amount = 10 }).Code);
        var accounts = new AccountStore(casino.Server.Database);
        Assert.Equal(10_000 - 180 + expected, (await accounts.GetAsync(player.AccountId))!.Chips);
        Assert.Empty(await accounts.FindDriftAsync());
    }

    [Fact]
    public async Task Bets_beyond_the_balance_are_refused_and_a_withdrawal_gives_the_stakes_back()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var player = new TableBot(casino, "broke-p");
        player.Join("roulette-2");
        Assert.Equal(0, player.Sit().Code);
        player.WaitState(s => s.Phase == TablePhase.TableBetting, "betting");

        Assert.Equal(0, player.Bet(new TableBetRequest { Roulette = RouletteBetType.Red, Amount = 10_000 }).As(TableSeatView.Parser).Balance);
        var refused = player.Bet(new TableBetRequest { Roulette = RouletteBetType.Black, Amount = 100 });
        Assert.Equal((int)Protocol.ErrorCode.InsufficientChips, refused.Code);
        var back = player.Act(TableMove.MoveWithdraw).As(TableSeatView.Parser);
        Assert.Equal(10_000, back.Balance);
        Assert.Equal([10_000L], back.Paid.Select(p => p.Amount));
        Assert.Equal((int)TableErrorCode.TableMoveNotAllowed, player.Act(TableMove.MoveHit).Code);

        var accounts = new AccountStore(casino.Server.Database);
        Assert.Equal(10_000, (await accounts.GetAsync(player.AccountId))!.Chips);
        Assert.Empty(await accounts.FindDriftAsync());
    }

    [Fact]
    public async Task A_baccarat_coup_pays_banker_at_095_tie_at_8_to_1_and_the_pair_at_11_to_1()
    {
        await using var casino = await CasinoFixture.StartAsync();
        using var player = new TableBot(casino, "coup-p");
        player.Join("baccarat-1");
        Assert.Equal(0, player.Sit(3).Code);
        var open = player.WaitState(s => s.Phase == TablePhase.TableBetting && s.Seats.Count == 1, "betting");

        Assert.Equal((int)TableErrorCode.TableLimit, player.Bet(new TableBetRequest { Baccarat = BaccaratBetType.OnBanker, Amount = 30 }).Code);
        Assert.Equal(0, player.Bet(new TableBetRequest { Baccarat = BaccaratBetType.OnBanker, Amount = 100 }).Code);
        Assert.Equal(0, player.Bet(new TableBetRequest { Baccarat = BaccaratBetType.OnTie, Amount = 20 }).Code);
        Assert.Equal(0, player.Bet(new TableBetRequest { Baccarat = BaccaratBetType.PlayerPair, Amount = 20 }).Code);

        casino.Clock.Advance(PastBetting);
        var coup = player.WaitState(s => s.Round == open.Round && s.Phase == TablePhase.TableSettled, "the coup");
        Assert.InRange(coup.Player.Cards.Count, 2, 3);
        Assert.InRange(coup.Banker.Cards.Count, 2, 3);
        var winner = coup.Player.Total == coup.Banker.Total ? "tie" : coup.Player.Total > coup.Banker.Total ? "player" : "banker";
        Assert.Equal(winner, coup.Winner);
        var pair = coup.Player.Cards[0][0] == coup.Player.Cards[1][0];
        Assert.Equal(pair, coup.PlayerPair);
        var expected = winner switch { "banker" => 195, "tie" => 100 + 180, _ => 0 } + (pair ? 240 : 0);
        Assert.Equal(expected, coup.Seats.Single().Paid);
        var accounts = new AccountStore(casino.Server.Database);
        Assert.Equal(10_000 - 140 + expected, (await accounts.GetAsync(player.AccountId))!.Chips);
        Assert.Empty(await accounts.FindDriftAsync());
    }
}
