using System.Text.Json.Nodes;
using Casino.Server.Rules.Slots;

namespace Casino.Server.Tests.Rules.Slots;

/// <summary>Small machines written as data, so every test goes through the loader the server uses.</summary>
internal static class TestMachines
{
    /// <summary>
    /// 5x3, symbols a, b, c, wild w and scatter s, four paylines (middle, top, bottom, V), bet 40 (line bet 10),
    /// 5 free spins at x2 for three scatters.
    /// </summary>
    public static JsonObject Base() => new()
    {
        ["id"] = "test_machine",
        ["name"] = "Test Machine",
        ["rows"] = 3,
        ["designedRtp"] = 90.0,
        ["betLevels"] = new JsonArray(40, 80),
        ["symbols"] = new JsonArray(
            Symbol("a"), Symbol("b"), Symbol("c"), Symbol("w", "wild"), Symbol("s", "scatter")),
        ["reels"] = Strips(["a", "b", "c", "w", "s", "a", "b"], 5),
        ["paylines"] = new JsonArray(Line(1, 1, 1, 1, 1), Line(0, 0, 0, 0, 0), Line(2, 2, 2, 2, 2), Line(0, 1, 2, 1, 0)),
        ["pays"] = new JsonObject
        {
            ["a"] = Counts((3, 10), (4, 20), (5, 50)),
            ["b"] = Counts((2, 1), (3, 5), (4, 10), (5, 20)),
            ["c"] = Counts((3, 2)),
            ["w"] = Counts((3, 30), (4, 100), (5, 500)),
        },
        ["scatter"] = new JsonObject
        {
            ["pays"] = Counts((3, 2), (4, 5), (5, 10)),
            ["freeSpins"] = Counts((3, 5), (4, 5), (5, 5)),
        },
        ["freeSpins"] = new JsonObject { ["multiplier"] = 2, ["retrigger"] = false },
    };

    public static SlotMachine Load(JsonObject data) => SlotMachineLoader.Parse(data.ToJsonString(), "test_machine.json");

    /// <summary>
    /// A machine whose strips are the columns of <paramref name="rows"/> (top row first, symbols split by
    /// spaces), so stops of all zeros show exactly that grid.
    /// </summary>
    public static SlotMachine ShowingGrid(params string[] rows)
    {
        var data = Base();
        var cells = rows.Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var reels = new JsonArray();
        for (var reel = 0; reel < cells[0].Length; reel++)
        {
            reels.Add(new JsonArray(cells.Select(row => (JsonNode)row[reel]).ToArray()));
        }

        data["reels"] = reels;
        return Load(data);
    }

    public static JsonObject Symbol(string id, string? kind = null)
    {
        var symbol = new JsonObject { ["id"] = id };
        if (kind is not null)
        {
            symbol["kind"] = kind;
        }

        return symbol;
    }

    public static JsonArray Line(params int[] rows) => new(rows.Select(r => (JsonNode)r).ToArray());

    public static JsonArray Strips(string[] strip, int reels) =>
        new(Enumerable.Range(0, reels).Select(_ => (JsonNode)new JsonArray(strip.Select(s => (JsonNode)s).ToArray())).ToArray());

    public static JsonObject Counts(params (int Count, int Value)[] entries)
    {
        var counts = new JsonObject();
        foreach (var (count, value) in entries)
        {
            counts[count.ToString(System.Globalization.CultureInfo.InvariantCulture)] = value;
        }

        return counts;
    }
}
