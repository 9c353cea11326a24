namespace Host.Tests.Media;

public sealed class SpriteSheetTextTests
{
    public static TheoryData<string, string, string[]> Sheets => new()
    {
        { "a line feed after every line", "coin;2;130;64;64;0.5;0.5;0;0;0;0\nstar;0;0;32;16;0;1\n", ["coin", "star"] },
        { "the last line without a line feed is lost", "coin;2;130;64;64;0.5;0.5\nstar;0;0;32;16;0;1", ["coin"] },
        { "carriage returns are dropped", "coin;2;130;64;64;0.5;0.5\r\nstar;0;0;32;16;0;1\r\n", ["coin", "star"] },
        { "a \"#\" anywhere drops the line, in the name too", "#coin;2;130;64;64;0.5;0.5\nco#in;1;1;4;4;0;0\nstar;0;0;32;16;0;1 # note\nbell;0;0;8;8;0.5;0.5\n", ["bell"] },
        { "header lines pass the length rule and fail the field rule", ":format=40300\n:texture=Slots.png\n:size=512x256\n:pivotpoints=enabled\n:borders=disabled\ncoin;2;130;64;64;0.5;0.5\n", ["coin"] },
        { "short lines and blank lines are skipped", "\n   \ncoin;2;3\nabc\nbell;0;0;8;8;0.5;0.5\n", ["bell"] },
        { "a name is kept as it stands between the separators, once the line is trimmed", " big coin ;2;130;64;64;0.5;0.5\n", ["big coin "] },
        { "nothing but a line", "coin;2;130;64;64;0.5;0.5", [] },
    };

    [Theory]
    [MemberData(nameof(Sheets))]
    public void Reads_the_sprite_lines_a_sheet_keeps(string why, string text, string[] names)
    {
        var lines = SpriteSheetText.Parse(text);
        Assert.True(names.SequenceEqual(lines.Select(l => l.name)), why + ": " + string.Join(",", lines.Select(l => l.name)));
    }

    [Fact]
    public void Takes_the_rectangle_and_pivot_and_counts_unparsable_numbers_as_zero()
    {
        var lines = SpriteSheetText.Parse("coin;2;130;64;64;0.5;0.25;1;2;3;4\nodd;x;7;1e3;;half;0.75\n");

        Assert.Equal((2, 130, 64, 64, 0.5f, 0.25f), (lines[0].x1, lines[0].y1, lines[0].x2, lines[0].y2, lines[0].px, lines[0].py));
        Assert.Equal((0, 7, 0, 0, 0f, 0.75f), (lines[1].x1, lines[1].y1, lines[1].x2, lines[1].y2, lines[1].px, lines[1].py));
    }
}
