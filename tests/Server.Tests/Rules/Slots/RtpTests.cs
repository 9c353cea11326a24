using System.Text.Json.Nodes;
using Casino.Server.Rules.Slots;

namespace Casino.Server.Tests.Rules.Slots;

public class RtpTests
{
    private static readonly IReadOnlyDictionary<string, SlotMachine> Shipped =
        SlotMachineCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, SlotMachineCatalog.FolderName));

    public static TheoryData<string> ShippedIds => ["lucky_sevens", "gold_rush"];

    [Theory]
    [MemberData(nameof(ShippedIds))]
    public void The_exact_return_meets_the_designed_figure(string id)
    {
        var machine = Shipped[id];
        var rtp = RtpCalculator.Compute(machine);

        Assert.InRange(rtp.Total, machine.DesignedRtp - 0.05, machine.DesignedRtp + 0.05);
        Assert.True(rtp.FreeSpinReturn > 0 && rtp.ScatterReturn > 0 && rtp.LineReturn > 0);
    }

    [Theory]
    [MemberData(nameof(ShippedIds))]
    public void A_million_seeded_spins_land_within_three_standard_errors(string id)
    {
        var machine = Shipped[id];
        var exact = RtpCalculator.Compute(machine).Total / 100;
        var random = new SeededSlotRandom(0x5EED);
        var bet = machine.BetLevels[0];
        const int Spins = 1_000_000;
        double sum = 0;
        double squares = 0;
        for (var i = 0; i < Spins; i++)
        {
            // A paid spin and the whole feature it starts are one sample: the return counts them together.
            var result = machine.Spin(random, bet);
            var won = result.TotalWin;
            var state = result.FreeSpins;
            while (state.IsActive)
            {
                var free = machine.Spin(random, bet, state);
                won += free.TotalWin;
                state = free.FreeSpins;
            }

            var x = (double)won / bet;
            sum += x;
            squares += x * x;
        }

        var mean = sum / Spins;
        var error = Math.Sqrt(((squares / Spins) - (mean * mean)) / Spins);
        Assert.True(Math.Abs(mean - exact) < 3 * error, $"simulated {mean:P3}, exact {exact:P3}, standard error {error:P3}");
    }

    /// <summary>
    /// A machine small enough to spin at every combination of stops through the real evaluation, so the
    /// combinatorics are checked against brute force: 3 reels, wild, scatter, free-spin strips, retriggers.
    /// </summary>
    private static SlotMachine Small()
    {
        var data = TestMachines.Base();
        data["reels"] = new JsonArray(
            new JsonArray("a", "b", "s", "c", "w", "a", "b"),
            new JsonArray("b", "w", "a", "c", "s", "a"),
            new JsonArray("c", "a", "b", "w", "b", "s", "a", "c"));
        data["paylines"] = new JsonArray(TestMachines.Line(1, 1, 1), TestMachines.Line(0, 0, 0), TestMachines.Line(2, 2, 2), TestMachines.Line(0, 1, 2), TestMachines.Line(2, 1, 0));
        data["betLevels"] = new JsonArray(50);
        data["pays"] = new JsonObject
        {
            ["a"] = TestMachines.Counts((2, 1), (3, 10)),
            ["b"] = TestMachines.Counts((3, 5)),
            ["c"] = TestMachines.Counts((3, 3)),
            ["w"] = TestMachines.Counts((2, 4), (3, 40)),
        };
        data["scatter"] = new JsonObject
        {
            ["pays"] = TestMachines.Counts((2, 1), (3, 4)),
            ["freeSpins"] = TestMachines.Counts((3, 4)),
        };
        data["freeSpins"] = new JsonObject
        {
            ["multiplier"] = 3,
            ["retrigger"] = true,
            ["reels"] = new JsonArray(
                new JsonArray("w", "b", "s", "c", "a"),
                new JsonArray("a", "w", "s", "c", "b", "c"),
                new JsonArray("s", "a", "w", "b", "c", "a", "b")),
        };
        return TestMachines.Load(data);
    }

    [Fact]
    public void The_combinatorics_agree_with_spinning_every_combination()
    {
        var machine = Small();
        var bet = 50L;
        var paid = Enumerate(machine, bet, FreeSpinState.None);
        var free = Enumerate(machine, bet, new FreeSpinState(bet, 1, 3, 1, 0));
        var rtp = RtpCalculator.Compute(machine);

        Assert.Equal(paid.Lines, rtp.LineReturn / 100, 12);
        Assert.Equal(paid.Scatter, rtp.ScatterReturn / 100, 12);
        Assert.Equal(paid.Triggers, rtp.TriggerProbability, 12);
        Assert.Equal(free.Lines + free.Scatter, rtp.FreeSpinMeanWin, 12);
        Assert.Equal(free.Awards, rtp.RetriggerRate, 12);
        Assert.True(free.Awards is > 0 and < 1);
        // Each free spin begets free.Awards more on average: the chain from one award of n spins is n / (1 - r).
        Assert.Equal(paid.Awards / (1 - free.Awards) * (free.Lines + free.Scatter), rtp.FreeSpinReturn / 100, 12);
        Assert.Equal(paid.Awards / paid.Triggers / (1 - free.Awards), rtp.FreeSpinsPerFeature, 12);
    }

    [Fact]
    public void A_machine_without_free_spins_returns_only_its_pays()
    {
        var data = TestMachines.Base();
        data.Remove("freeSpins");
        data["scatter"]!.AsObject().Remove("freeSpins");
        var rtp = RtpCalculator.Compute(TestMachines.Load(data));

        Assert.Equal((0.0, 0.0, 0.0), (rtp.FreeSpinReturn, rtp.TriggerProbability, rtp.FreeSpinsPerFeature));
        Assert.Equal(rtp.LineReturn + rtp.ScatterReturn, rtp.Total);
    }

    private static (double Lines, double Scatter, double Triggers, double Awards) Enumerate(SlotMachine machine, long bet, FreeSpinState state)
    {
        var strips = state.IsActive ? machine.FreeSpinStrips : machine.Strips;
        double lines = 0;
        double scatter = 0;
        double triggers = 0;
        double awards = 0;
        var combinations = 0;
        for (var a = 0; a < strips[0].Count; a++)
        {
            for (var b = 0; b < strips[1].Count; b++)
            {
                for (var c = 0; c < strips[2].Count; c++)
                {
                    var result = machine.SpinAt([a, b, c], bet, state);
                    lines += (double)result.LineWins.Sum(w => w.Amount) / bet;
                    scatter += (double)(result.ScatterWin?.Amount ?? 0) / bet;
                    triggers += result.FreeSpinsAwarded > 0 ? 1 : 0;
                    awards += result.FreeSpinsAwarded;
                    combinations++;
                }
            }
        }

        return (lines / combinations, scatter / combinations, triggers / combinations, awards / combinations);
    }
}
