using Casino.Server.Rules.Slots;
using Casino.Server.Rules.Tables;
using Casino.Server.Rules.Tables.Roulette;

namespace Casino.Server.Tests.Rules.Tables;

public class RouletteTests
{
    private static readonly RouletteRules Rules = new() { Limits = new TableLimits(10, 1_000, 2_500, 1) };

    // Each spot with numbers it must win on and numbers it must lose on (0 loses every outside bet).
    public static TheoryData<RouletteSpot, int[], int[], int> Spots => new()
    {
        { RouletteSpot.Straight(17), [17], [0, 16, 18, 20], 35 },
        { RouletteSpot.Straight(0), [0], [1, 36], 35 },
        { RouletteSpot.Split(8, 11), [8, 11], [0, 9, 10, 14], 17 },
        { RouletteSpot.Split(35, 36), [35, 36], [34, 33, 0], 17 },
        { RouletteSpot.Split(0, 2), [0, 2], [1, 3], 17 },
        { RouletteSpot.Street(13), [13, 14, 15], [12, 16, 0], 11 },
        { RouletteSpot.Corner(17), [17, 18, 20, 21], [16, 19, 22, 0], 8 },
        { RouletteSpot.SixLine(31), [31, 32, 33, 34, 35, 36], [30, 0], 5 },
        { RouletteSpot.Dozen(1), [1, 7, 12], [0, 13, 36], 2 },
        { RouletteSpot.Dozen(3), [25, 36], [0, 24], 2 },
        { RouletteSpot.Column(1), [1, 4, 34], [0, 2, 3, 36], 2 },
        { RouletteSpot.Column(3), [3, 36], [0, 1, 35], 2 },
        { RouletteSpot.Outside(RouletteBetKind.Red), [1, 3, 12, 19, 36], [0, 2, 10, 11, 28, 29], 1 },
        { RouletteSpot.Outside(RouletteBetKind.Black), [2, 10, 11, 28, 29, 35], [0, 1, 19, 36], 1 },
        { RouletteSpot.Outside(RouletteBetKind.Odd), [1, 35], [0, 2, 36], 1 },
        { RouletteSpot.Outside(RouletteBetKind.Even), [2, 36], [0, 1, 35], 1 },
        { RouletteSpot.Outside(RouletteBetKind.Low), [1, 18], [0, 19], 1 },
        { RouletteSpot.Outside(RouletteBetKind.High), [19, 36], [0, 18], 1 },
    };

    [Theory]
    [MemberData(nameof(Spots))]
    public void Every_bet_kind_wins_and_loses_on_its_numbers(RouletteSpot spot, int[] winners, int[] losers, int payout)
    {
        Assert.Equal(payout, spot.Payout);
        foreach (var number in winners)
        {
            var win = Assert.Single(Settle(spot, 20, number));
            Assert.Equal(new ChipMovement(0, ChipMovementKind.Win, 20 * (payout + 1), $"seat0/bet/{spot.Key}/win"), win);
        }

        foreach (var number in losers)
        {
            Assert.Empty(Settle(spot, 20, number));
        }
    }

    [Theory]
    [MemberData(nameof(Spots))]
    public void Every_bet_returns_36_of_37_by_enumeration(RouletteSpot spot, int[] winners, int[] losers, int payout)
    {
        _ = (winners, losers, payout);
        // Over the 37 pockets the wins (stake included) add up to exactly 36 stakes: a house edge of 1/37 = 2.7027%.
        const long Stake = 10;
        var returned = Enumerable.Range(0, RouletteWheel.Pockets).Sum(n => Settle(spot, Stake, n).Sum(m => m.Amount));
        Assert.Equal(36 * Stake, returned);
        var edge = 1 - (returned / (37.0 * Stake));
        Assert.Equal(0.027027, edge, 6);
    }

    [Fact]
    public void The_colours_split_the_numbers_eighteen_and_eighteen()
    {
        Assert.Equal(18, Enumerable.Range(1, 36).Count(RouletteWheel.IsRed));
        Assert.Equal(18, Enumerable.Range(1, 36).Count(RouletteWheel.IsBlack));
        Assert.False(RouletteWheel.IsRed(0) || RouletteWheel.IsBlack(0));
        Assert.Equal(Enumerable.Range(0, 37), RouletteWheel.WheelOrder.Order());
    }

    public static TheoryData<RouletteBetKind, int[]> Malformed => new()
    {
        { RouletteBetKind.Straight, [37] },
        { RouletteBetKind.Straight, [] },
        { RouletteBetKind.Split, [3, 4] },
        { RouletteBetKind.Split, [1, 5] },
        { RouletteBetKind.Split, [0, 4] },
        { RouletteBetKind.Split, [7, 7] },
        { RouletteBetKind.Street, [2, 3, 4] },
        { RouletteBetKind.Street, [1, 2] },
        { RouletteBetKind.Corner, [3, 4, 6, 7] },
        { RouletteBetKind.Corner, [34, 35, 37, 38] },
        { RouletteBetKind.Corner, [1, 2, 3, 4] },
        { RouletteBetKind.SixLine, [34, 35, 36, 37, 38, 39] },
        { RouletteBetKind.SixLine, [2, 3, 4, 5, 6, 7] },
        { RouletteBetKind.Dozen, [4] },
        { RouletteBetKind.Column, [0] },
        { RouletteBetKind.Red, [1] },
        { (RouletteBetKind)99, [] },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void Malformed_bets_are_refused_with_the_shape_they_need(RouletteBetKind kind, int[] numbers)
    {
        Assert.False(RouletteSpot.TryCreate(kind, numbers, out var spot, out var error));
        Assert.Null(spot);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void Numbers_may_come_in_any_order()
    {
        Assert.True(RouletteSpot.TryCreate(RouletteBetKind.Corner, [21, 17, 20, 18], out var spot, out _));
        Assert.Equal(RouletteSpot.Corner(17), spot);
        Assert.Equal("corner-17-18-20-21", spot.Key);
    }

    [Fact]
    public void Limits_hold_per_spot_and_per_round()
    {
        var round = new RouletteRound(Rules);
        Assert.Equal(RefusalReason.BelowTableMinimum, round.PlaceBet(0, RouletteSpot.Straight(5), 5, 10_000).Reason);
        Assert.Equal(RefusalReason.AboveTableMaximum, round.PlaceBet(0, RouletteSpot.Straight(5), 1_001, 10_000).Reason);
        Assert.True(round.PlaceBet(0, RouletteSpot.Straight(5), 600, 10_000).Accepted);

        // The same spot again adds up, and the spot's total is what the maximum limits.
        Assert.Equal(RefusalReason.AboveTableMaximum, round.PlaceBet(0, RouletteSpot.Straight(5), 500, 10_000).Reason);
        Assert.True(round.PlaceBet(0, RouletteSpot.Straight(5), 400, 10_000).Accepted);
        Assert.Equal(1_000, Assert.Single(round.Bets).Amount);

        Assert.True(round.PlaceBet(0, RouletteSpot.Outside(RouletteBetKind.Red), 1_000, 10_000).Accepted);
        var over = round.PlaceBet(0, RouletteSpot.Outside(RouletteBetKind.Black), 600, 10_000);
        Assert.Equal(RefusalReason.AboveRoundMaximum, over.Reason);
        Assert.Contains("2500", over.Message, StringComparison.Ordinal);

        // Another seat has its own round limit.
        Assert.True(round.PlaceBet(1, RouletteSpot.Outside(RouletteBetKind.Black), 600, 10_000).Accepted);
    }

    [Fact]
    public void Bets_need_chips_a_seat_and_the_betting_phase()
    {
        var round = new RouletteRound(Rules);
        Assert.Equal(RefusalReason.InsufficientChips, round.PlaceBet(0, RouletteSpot.Straight(5), 50, 49).Reason);
        Assert.Equal(RefusalReason.NoSuchSeat, round.PlaceBet(6, RouletteSpot.Straight(5), 50, 100).Reason);
        Assert.Equal(RefusalReason.InvalidBet, round.PlaceBet(0, RouletteSpot.Straight(5), 0, 100).Reason);
        Assert.Empty(round.Bets);

        var placed = round.PlaceBet(0, RouletteSpot.Straight(5), 50, 50);
        Assert.Equal([new ChipMovement(0, ChipMovementKind.Stake, 50, "seat0/bet/straight-5/stake1")], placed.Movements);
        round.SpinAt(5);
        var late = round.PlaceBet(0, RouletteSpot.Straight(5), 50, 1_000);
        Assert.Equal(RefusalReason.NotAllowedNow, late.Reason);
        Assert.Equal(RefusalReason.NotAllowedNow, round.WithdrawBets(0).Reason);
        Assert.Throws<InvalidOperationException>(() => round.SpinAt(5));
    }

    [Fact]
    public void Withdrawn_bets_are_refunded_and_every_movement_has_its_own_key()
    {
        var round = new RouletteRound(Rules);
        var movements = new List<ChipMovement>();
        movements.AddRange(round.PlaceBet(2, RouletteSpot.Outside(RouletteBetKind.Red), 100, 1_000).Movements);
        movements.AddRange(round.PlaceBet(2, RouletteSpot.Straight(3), 10, 1_000).Movements);
        movements.AddRange(round.WithdrawBets(2).Movements);
        Assert.Equal(RefusalReason.NoBet, round.WithdrawBets(2).Reason);
        movements.AddRange(round.PlaceBet(2, RouletteSpot.Outside(RouletteBetKind.Red), 100, 1_000).Movements);
        movements.AddRange(round.SpinAt(3));

        Assert.Equal(movements.Count, movements.Select(m => m.Key).Distinct().Count());
        Assert.Equal(-100 - 10 + 110 - 100 + 200, movements.Sum(m => m.BalanceChange));
    }

    [Fact]
    public void A_seeded_wheel_lands_on_every_pocket_evenly()
    {
        var counts = new int[37];
        var random = new SeededSlotRandom(37);
        for (var i = 0; i < 37_000; i++)
        {
            var round = new RouletteRound(Rules);
            round.PlaceBet(0, RouletteSpot.Outside(RouletteBetKind.Red), 10, 10);
            round.Spin(random);
            counts[round.Number!.Value]++;
        }

        var chi = counts.Sum(c => (c - 1_000.0) * (c - 1_000.0) / 1_000.0);
        Assert.True(chi < 36 + (7 * Math.Sqrt(72)) + 20, $"chi-square {chi:0.0}");
    }

    private static IReadOnlyList<ChipMovement> Settle(RouletteSpot spot, long stake, int number)
    {
        var round = new RouletteRound(Rules);
        Assert.True(round.PlaceBet(0, spot, stake, 1_000).Accepted);
        return round.SpinAt(number);
    }
}
