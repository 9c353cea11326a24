using Casino.Server.Rules.Slots;

namespace Casino.Server.Tests.Rules.Slots;

/// <summary>
/// Grids against the wins they must pay, on the test machine (lines: 0 middle, 1 top, 2 bottom, 3 V;
/// bet 40, so 10 a line; a3=10 a4=20 a5=50, b2=1 b3=5, c3=2, w3=30 w4=100 w5=500; scatter 3=2x 4=5x).
/// A win reads "line:symbol:count:amount".
/// </summary>
public class LineEvaluationTests
{
    public static TheoryData<string, string[], string[], string?> Cases => new()
    {
        { "three from the left", ["c b c b c", "a a a b c", "b c b c b"], ["0:a:3:100"], null },
        { "a run stops at the first other symbol", ["c b c b c", "a a b a a", "b c b c b"], [], null },
        { "a run must start on the first reel", ["c b c b c", "b a a a a", "c c b c b"], [], null },
        { "the wild stands in", ["c b c b c", "a w a b c", "b c b c b"], ["0:a:3:100"], null },
        { "leading wilds join the symbol after them", ["c b c b c", "w w a a b", "b c b c b"], ["0:a:4:200"], null },
        { "an all-wild line pays the wild", ["c b c b c", "w w w w w", "b c b c b"], ["0:w:5:5000"], null },
        { "the wilds alone pay more than the symbol with them", ["c b c b c", "w w w c b", "b c b c b"], ["0:w:3:300"], null },
        { "the symbol with the wilds pays more than the wilds alone", ["c b c b c", "w w w a a", "b c b c b"], ["0:a:5:500"], null },
        { "the wild never stands in for the scatter", ["c b c b c", "w s a a a", "b c b c b"], [], null },
        { "leading wilds stand in for the best pay of their count", ["c b c b c", "w w s a a", "b c b c b"], ["0:b:2:10"], null },
        { "a longer run with the wilds beats their stand-in", ["c b c b c", "w w c b a", "b c b c b"], ["0:c:3:20"], null },
        { "a scatter ends a run", ["c b c b c", "a a s a a", "b c b c b"], [], null },
        { "two of a kind pay where the table says so", ["c a c a c", "b b c a c", "a c a c a"], ["0:b:2:10"], null },
        { "every paying line pays, in line order", ["a a a a a", "b b b c c", "c c c a b"], ["0:b:3:50", "1:a:5:500", "2:c:3:20"], null },
        { "a zigzag line follows its rows", ["a c c c a", "c a c a c", "b c a c b"], ["3:a:5:500"], null },
        {
            "scatters pay anywhere by count, times the total bet",
            ["s c a b c", "a b c s b", "c a b c s"], [], "s:3:80:5"
        },
        {
            "more scatters than the table lists pay as its highest count",
            ["s s c b c", "s a c s b", "c s b c s"], [], "s:6:400:5"
        },
        { "two scatters pay nothing", ["s c a b c", "a b c s b", "c a b c a"], [], null },
        {
            "scatters and lines together",
            ["s c s b s", "a a a s c", "c b c a b"], ["0:a:3:100"], "s:4:200:5"
        },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_grid_pays_its_lines_and_scatter(string name, string[] rows, string[] lines, string? scatter)
    {
        var machine = TestMachines.ShowingGrid(rows);
        var result = machine.SpinAt([0, 0, 0, 0, 0], 40);

        _ = name;
        Assert.Equal(lines, result.LineWins.Select(w => $"{w.LineIndex}:{w.Symbol}:{w.Count}:{w.Amount}"));
        Assert.Equal(scatter, result.ScatterWin is { } s ? $"{s.Symbol}:{s.Count}:{s.Amount}:{s.FreeSpinsAwarded}" : null);
        Assert.Equal(result.LineWins.Sum(w => w.Amount) + (result.ScatterWin?.Amount ?? 0), result.TotalWin);
    }

    [Fact]
    public void Positions_are_the_counted_cells_along_the_line()
    {
        var machine = TestMachines.ShowingGrid("a c c c a", "c a w b c", "b c a c b");
        var win = Assert.Single(machine.SpinAt([0, 0, 0, 0, 0], 40).LineWins);

        Assert.Equal(3, win.LineIndex);
        Assert.Equal([new SlotCell(0, 0), new SlotCell(1, 1), new SlotCell(2, 2)], win.Positions);
    }

    [Fact]
    public void Scatter_positions_list_every_scatter_and_the_grid_reads_reel_by_row()
    {
        var machine = TestMachines.ShowingGrid("s c a b c", "a b c s b", "c a b c s");
        var result = machine.SpinAt([0, 0, 0, 0, 0], 40);

        Assert.Equal([new SlotCell(0, 0), new SlotCell(3, 1), new SlotCell(4, 2)], result.ScatterWin!.Positions);
        Assert.Equal(["s", "a", "c"], result.Grid[0]);
        Assert.Equal(["b", "s", "c"], result.Grid[3]);
    }
}
