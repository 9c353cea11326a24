using System.Text.Json.Nodes;
using Casino.Server.Rules.Slots;

namespace Casino.Server.Tests.Rules.Slots;

public class SlotMachineLoaderTests
{
    public static TheoryData<string, Action<JsonObject>, string, string> BadData => new()
    {
        { "unknown symbol on a strip", d => d["reels"]![2]![1] = "sevn", "reels[2][1]", "unknown symbol \"sevn\"" },
        { "empty strip", d => d["reels"]![0] = new JsonArray(), "reels[0]", "non-empty" },
        { "strip shorter than the rows", d => d["reels"]![4] = new JsonArray("a", "b"), "reels[4]", "fewer than the 3 rows" },
        { "no reels", d => d.Remove("reels"), "reels", "missing" },
        { "payline below the grid", d => d["paylines"]![1]![2] = 3, "paylines[1][2]", "outside 0..2" },
        { "payline too short", d => d["paylines"]![0] = TestMachines.Line(1, 1, 1), "paylines[0]", "one row per reel (5)" },
        { "payline repeated", d => d["paylines"]![3] = TestMachines.Line(0, 0, 0, 0, 0), "paylines[3]", "repeats" },
        { "no bet levels", d => d.Remove("betLevels"), "betLevels", "missing" },
        { "empty bet levels", d => d["betLevels"] = new JsonArray(), "betLevels", "non-empty" },
        { "bet not a whole line bet", d => d["betLevels"] = new JsonArray(40, 50), "betLevels[1]", "not a whole number of chips on each of the 4 paylines" },
        { "bets out of order", d => d["betLevels"] = new JsonArray(80, 40), "betLevels[1]", "ascend" },
        { "zero bet", d => d["betLevels"] = new JsonArray(0), "betLevels[0]", "outside" },
        { "symbol defined twice", d => d["symbols"]!.AsArray().Add(TestMachines.Symbol("a")), "symbols[5].id", "defined twice" },
        { "two wilds", d => d["symbols"]!.AsArray().Add(TestMachines.Symbol("x", "wild")), "symbols", "more than one symbol is of kind \"wild\"" },
        { "unknown kind", d => d["symbols"]![0]!["kind"] = "joker", "symbols[0].kind", "\"joker\" is not one of" },
        { "unknown field", d => d["paytable"] = new JsonObject(), "paytable", "unknown field" },
        { "unknown nested field", d => d["freeSpins"]!["multiplyer"] = 3, "freeSpins.multiplyer", "unknown field" },
        { "pay for an unknown symbol", d => d["pays"]!["z"] = TestMachines.Counts((3, 1)), "pays.z", "unknown symbol \"z\"" },
        { "line pay for the scatter", d => d["pays"]!["s"] = TestMachines.Counts((3, 1)), "pays.s", "scatter.pays" },
        { "count beyond the reels", d => d["pays"]!["a"]!["6"] = 1, "pays.a.6", "not a count from 1 to 5" },
        { "negative pay", d => d["pays"]!["a"]!["3"] = -1, "pays.a.3", "outside" },
        { "fractional pay", d => d["pays"]!["a"]!["3"] = 1.5, "pays.a.3", "whole number" },
        { "return out of range", d => d["designedRtp"] = 120, "designedRtp", "percentage" },
        { "id with spaces", d => d["id"] = "Lucky Sevens", "id", "lower-case" },
        { "scatter section without a scatter symbol", d => d["symbols"]![4]!["kind"] = "regular", "scatter", "no symbol of kind \"scatter\"" },
        { "free spins awarded without a feature", d => d.Remove("freeSpins"), "freeSpins", "no \"freeSpins\" section" },
        { "a feature nothing starts", d => d["scatter"]!.AsObject().Remove("freeSpins"), "freeSpins", "could never start" },
        { "zero multiplier", d => d["freeSpins"]!["multiplier"] = 0, "freeSpins.multiplier", "outside" },
        { "free-spin strips for too few reels", d => d["freeSpins"]!["reels"] = TestMachines.Strips(["a", "b", "c"], 4), "freeSpins.reels", "must have 5 strips" },
        { "unknown symbol on a free-spin strip", d => d["freeSpins"]!["reels"] = TestMachines.Strips(["a", "b", "q"], 5), "freeSpins.reels[0][2]", "unknown symbol \"q\"" },
        {
            "retriggers that never end",
            d =>
            {
                d["freeSpins"]!["retrigger"] = true;
                d["freeSpins"]!["reels"] = TestMachines.Strips(["s", "s", "s"], 5);
            },
            "freeSpins.retrigger", "never end"
        },
    };

    [Theory]
    [MemberData(nameof(BadData))]
    public void Bad_data_names_the_file_and_the_field(string name, Action<JsonObject> spoil, string field, string problem)
    {
        _ = name;
        var data = TestMachines.Base();
        spoil(data);

        var error = Assert.Throws<SlotDataException>(() => TestMachines.Load(data));

        Assert.Equal("test_machine.json", error.File);
        Assert.Equal(field, error.Field);
        Assert.Contains(problem, error.Problem, StringComparison.Ordinal);
        Assert.StartsWith($"test_machine.json: {field}: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_that_is_not_json_is_refused_with_the_file_name()
    {
        var error = Assert.Throws<SlotDataException>(() => SlotMachineLoader.Parse("{ \"id\": ", "broken.json"));

        Assert.Equal("broken.json", error.File);
        Assert.Contains("not valid JSON", error.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_data_reads_as_written()
    {
        var data = TestMachines.Base();
        data["freeSpins"]!["reels"] = TestMachines.Strips(["c", "w", "a"], 5);
        var machine = TestMachines.Load(data);

        Assert.Equal(("test_machine", "Test Machine", 5, 3), (machine.Id, machine.Name, machine.ReelCount, machine.Rows));
        Assert.Equal([40L, 80L], machine.BetLevels);
        Assert.True(machine.IsBetLevel(80));
        Assert.False(machine.IsBetLevel(60));
        Assert.Equal(["a", "b", "c", "w", "s", "a", "b"], machine.Strips[3]);
        Assert.Equal(["c", "w", "a"], machine.FreeSpinStrips[3]);
        Assert.Equal([0, 1, 2, 1, 0], machine.Paylines[3]);
        Assert.Equal((20L, 0L, 500L), (machine.LinePay("a", 4), machine.LinePay("c", 4), machine.LinePay("w", 5)));
        Assert.Equal((5L, 5), (machine.ScatterPay(4), machine.FreeSpinsFor(4)));
        Assert.Equal((2, false, true), (machine.FreeSpinMultiplier, machine.Retriggers, machine.HasFreeSpins));
        Assert.Equal(SymbolKind.Wild, machine.Symbols[3].Kind);
        Assert.Equal("a", machine.Symbols[0].Name);
    }

    [Fact]
    public void The_shipped_machines_load_from_the_folder_beside_the_server()
    {
        var machines = SlotMachineCatalog.LoadFolder(Path.Combine(AppContext.BaseDirectory, SlotMachineCatalog.FolderName));

        Assert.Equal(["gold_rush", "lucky_sevens"], machines.Keys.Order(StringComparer.Ordinal));
        var lucky = machines["lucky_sevens"];
        Assert.Equal(("Lucky Sevens", 5, 3, 20), (lucky.Name, lucky.ReelCount, lucky.Rows, lucky.Paylines.Count));
        Assert.Contains(lucky.Symbols, s => s.Kind == SymbolKind.Wild);
        Assert.Contains(lucky.Symbols, s => s.Kind == SymbolKind.Scatter);
        var gold = machines["gold_rush"];
        Assert.True(gold.HasFreeSpins && gold.FreeSpinMultiplier > 1 && gold.Retriggers);
    }

    [Fact]
    public void Two_files_with_one_id_stop_the_load_naming_the_second()
    {
        var folder = Directory.CreateTempSubdirectory("slots-");
        try
        {
            var json = TestMachines.Base().ToJsonString();
            File.WriteAllText(Path.Combine(folder.FullName, "a.json"), json);
            File.WriteAllText(Path.Combine(folder.FullName, "b.json"), json);

            var error = Assert.Throws<SlotDataException>(() => SlotMachineCatalog.LoadFolder(folder.FullName));

            Assert.Equal(("b.json", "id"), (error.File, error.Field));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
