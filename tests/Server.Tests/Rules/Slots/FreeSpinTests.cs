using System.Text.Json.Nodes;
using Casino.Server.Rules.Slots;

namespace Casino.Server.Tests.Rules.Slots;

/// <summary>
/// The feature on the test machine: base strips of one scatter per reel window at stop 0, free-spin strips
/// that show "a a a" on the middle line (a3 = 10 line bets) and, at stop 1, three scatters.
/// </summary>
public class FreeSpinTests
{
    private static readonly int[] Trigger = [0, 0, 0, 0, 0];
    private static readonly int[] Nothing = [1, 1, 1, 1, 1];
    private static readonly int[] FreeLine = [0, 0, 0, 0, 0];
    private static readonly int[] FreeScatters = [1, 1, 1, 1, 1];

    private static SlotMachine Machine(bool retrigger)
    {
        var data = TestMachines.Base();
        // Base: stop 0 shows "s b c" on every reel (five scatters); stop 1 shows "b c b".
        data["reels"] = TestMachines.Strips(["s", "b", "c", "b"], 5);
        // Free: stop 0 shows "c a c" (middle line a5), stop 1 shows "a c s" on reels 0-2 (three scatters, no line).
        var free = new JsonArray();
        for (var r = 0; r < 5; r++)
        {
            free.Add(r < 3 ? new JsonArray("c", "a", "c", "s", "b", "b", "b", "b") : new JsonArray("c", "a", "c", "b", "b", "b", "b", "b"));
        }

        data["freeSpins"] = new JsonObject { ["multiplier"] = 2, ["retrigger"] = retrigger, ["reels"] = free };
        return TestMachines.Load(data);
    }

    [Fact]
    public void Scatters_start_the_feature_at_the_bet_that_won_it()
    {
        var result = Machine(retrigger: false).SpinAt(Trigger, 80);

        Assert.Equal((5, 5, 10L * 80), (result.FreeSpinsAwarded, result.ScatterWin!.Count, result.ScatterWin.Amount));
        Assert.Equal(new FreeSpinState(80, 5, 2, 5, 0), result.FreeSpins);
        Assert.False(result.IsFreeSpin);
        Assert.Equal(80, result.Cost);
    }

    [Fact]
    public void Free_spins_are_free_use_their_strips_and_multiply_their_wins()
    {
        var machine = Machine(retrigger: false);
        var state = machine.SpinAt(Trigger, 80).FreeSpins;

        var result = machine.SpinAt(FreeLine, 80, state);

        Assert.True(result.IsFreeSpin);
        Assert.Equal((0L, 2), (result.Cost, result.Multiplier));
        Assert.Equal(["c", "a", "c"], result.Grid[0]);
        var win = Assert.Single(result.LineWins);
        Assert.Equal(("a", 5, 50L * 20 * 2), (win.Symbol, win.Count, win.Amount));
        Assert.Equal(new FreeSpinState(80, 4, 2, 5, 2_000), result.FreeSpins);
    }

    [Fact]
    public void The_feature_counts_down_to_its_end_and_keeps_its_totals()
    {
        var machine = Machine(retrigger: false);
        var state = machine.SpinAt(Trigger, 80).FreeSpins;
        var spins = 0;
        while (state.IsActive)
        {
            state = machine.SpinAt(FreeLine, 80, state).FreeSpins;
            spins++;
        }

        Assert.Equal(5, spins);
        Assert.Equal(new FreeSpinState(80, 0, 2, 5, 5 * 2_000), state);
        Assert.False(machine.SpinAt(Nothing, 80, state).IsFreeSpin);
    }

    [Fact]
    public void Scatters_in_free_spins_pay_but_award_nothing_without_retriggers()
    {
        var machine = Machine(retrigger: false);
        var state = machine.SpinAt(Trigger, 80).FreeSpins;

        var result = machine.SpinAt(FreeScatters, 80, state);

        Assert.Equal((3, 2L * 80 * 2, 0), (result.ScatterWin!.Count, result.ScatterWin.Amount, result.ScatterWin.FreeSpinsAwarded));
        Assert.Equal((0, 4, 5), (result.FreeSpinsAwarded, result.FreeSpins.Remaining, result.FreeSpins.TotalAwarded));
    }

    [Fact]
    public void With_retriggers_scatters_in_free_spins_add_spins()
    {
        var machine = Machine(retrigger: true);
        var state = machine.SpinAt(Trigger, 80).FreeSpins;

        var result = machine.SpinAt(FreeScatters, 80, state);

        Assert.Equal((5, 5 - 1 + 5, 10), (result.FreeSpinsAwarded, result.FreeSpins.Remaining, result.FreeSpins.TotalAwarded));
    }

    [Fact]
    public void A_free_spin_at_another_bet_is_refused()
    {
        var machine = Machine(retrigger: false);
        var state = machine.SpinAt(Trigger, 80).FreeSpins;

        Assert.Throws<ArgumentException>(() => machine.SpinAt(FreeLine, 40, state));
    }

    [Fact]
    public void A_feature_outlives_a_change_of_bet_levels()
    {
        var state = Machine(retrigger: false).SpinAt(Trigger, 80).FreeSpins;
        var data = TestMachines.Base();
        data["reels"] = TestMachines.Strips(["s", "b", "c", "b"], 5);
        data["betLevels"] = new JsonArray(40);
        var changed = TestMachines.Load(data);

        var result = changed.SpinAt(Nothing, 80, state);

        Assert.True(result.IsFreeSpin);
        Assert.Equal(4, result.FreeSpins.Remaining);
        Assert.ThrowsAny<ArgumentException>(() => changed.SpinAt(Nothing, 80));
    }

    [Fact]
    public void A_free_spin_draws_its_stops_from_the_free_strips()
    {
        var machine = Machine(retrigger: false);
        var state = machine.SpinAt(Trigger, 80).FreeSpins;
        var random = new SeededSlotRandom(5);

        for (var i = 0; i < 200; i++)
        {
            var result = machine.Spin(random, 80, state);
            Assert.All(result.Stops, s => Assert.InRange(s, 0, 7));
            Assert.Equal(result.TotalWin, machine.SpinAt(result.Stops, 80, state).TotalWin);
        }
    }
}
