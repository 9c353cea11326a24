using System.Text.Json;
using Casino.Server.Rules.Slots;

namespace Casino.Server.Tests.Rules.Slots;

public class SpinTests
{
    private static readonly SlotMachine Lucky = SlotMachineCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, SlotMachineCatalog.FolderName))["lucky_sevens"];

    [Fact]
    public void A_spin_replays_from_its_stops_field_for_field()
    {
        var random = new SeededSlotRandom(7);
        var state = FreeSpinState.None;
        for (var i = 0; i < 2_000; i++)
        {
            var result = Lucky.Spin(random, 100, state);
            var replay = Lucky.SpinAt(result.Stops, 100, state);

            Assert.Equal(JsonSerializer.Serialize(result), JsonSerializer.Serialize(replay));
            state = result.FreeSpins.IsActive ? result.FreeSpins : FreeSpinState.None;
        }
    }

    [Fact]
    public void The_grid_reads_the_strips_down_from_each_stop_wrapping_at_the_end()
    {
        var last = Lucky.Strips[0].Count - 1;
        var result = Lucky.SpinAt([last, 0, 1, 2, 3], 20);

        Assert.Equal([Lucky.Strips[0][last], Lucky.Strips[0][0], Lucky.Strips[0][1]], result.Grid[0]);
        Assert.Equal([Lucky.Strips[3][2], Lucky.Strips[3][3], Lucky.Strips[3][4]], result.Grid[3]);
        Assert.Equal([last, 0, 1, 2, 3], result.Stops);
    }

    [Fact]
    public void Seeded_spins_repeat_and_different_seeds_differ()
    {
        static string Run(ulong seed)
        {
            var random = new SeededSlotRandom(seed);
            return string.Join(';', Enumerable.Range(0, 50).Select(_ => string.Join(',', Lucky.Spin(random, 20).Stops)));
        }

        Assert.Equal(Run(42), Run(42));
        Assert.NotEqual(Run(42), Run(43));
    }

    public static TheoryData<string, int[], long> BadCalls => new()
    {
        { "too few stops", [0, 0, 0, 0], 20 },
        { "a stop past the strip", [0, 0, 0, 0, 1_000], 20 },
        { "a negative stop", [0, -1, 0, 0, 0], 20 },
        { "a bet that is no level", [0, 0, 0, 0, 0], 30 },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void Bad_stops_and_bets_are_refused(string name, int[] stops, long bet)
    {
        _ = name;
        Assert.ThrowsAny<ArgumentException>(() => Lucky.SpinAt(stops, bet));
    }

    [Theory]
    [InlineData(0, BigWinTier.None)]
    [InlineData(999, BigWinTier.None)]
    [InlineData(1_000, BigWinTier.Big)]
    [InlineData(2_499, BigWinTier.Big)]
    [InlineData(2_500, BigWinTier.Mega)]
    [InlineData(4_999, BigWinTier.Mega)]
    [InlineData(5_000, BigWinTier.Epic)]
    [InlineData(1_000_000, BigWinTier.Epic)]
    public void Big_win_tiers_start_at_10_25_and_50_times_the_bet(long win, BigWinTier tier)
    {
        Assert.Equal(tier, BigWin.TierOf(win, 100));
    }

    [Fact]
    public void A_forced_big_win_is_found_and_replays_as_one()
    {
        var stops = Lucky.FindStops(new SeededSlotRandom(1), 200, r => r.BigWin >= BigWinTier.Mega);

        Assert.NotNull(stops);
        var result = Lucky.SpinAt(stops, 200);
        Assert.True(result.TotalWin >= 25 * 200);
        Assert.True(result.BigWin >= BigWinTier.Mega);
    }

    [Fact]
    public void A_paid_spin_costs_its_bet_and_scales_wins_with_it()
    {
        var stops = Lucky.FindStops(new SeededSlotRandom(3), 20, r => r.LineWins.Count > 0 && r.ScatterWin is null)!;
        var small = Lucky.SpinAt(stops, 20);
        var large = Lucky.SpinAt(stops, 2_000);

        Assert.Equal((20L, false, 1), (small.Cost, small.IsFreeSpin, small.Multiplier));
        Assert.Equal(small.TotalWin * 100, large.TotalWin);
        Assert.Same(FreeSpinState.None, small.FreeSpins);
    }
}
