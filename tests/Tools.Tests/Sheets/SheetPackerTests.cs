using Casino.Tools.Sheets;
using Felt;

namespace Casino.Tools.Tests.Sheets;

public sealed class SheetPackerTests : IDisposable
{
    private readonly Player _player = Player.CreateHeadless();
    private readonly string _folder = Directory.CreateTempSubdirectory("sheets-").FullName;

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_folder, true);
    }

    private static SheetPicture Picture(string name, int width, int height, byte seed)
    {
        var pixels = new Color32[width * height];
        for (var i = 0; i < pixels.Length; i++)
        {
            pixels[i] = new Color32((byte)(seed + (i % width)), (byte)(seed * 3), (byte)(i / width), 255);
        }

        return new SheetPicture(name, width, height, pixels);
    }

    private static List<SheetPicture> Mixed() =>
    [
        Picture("cherry", 160, 160, 1), Picture("bar", 160, 100, 2), Picture("wild", 120, 160, 3), Picture("coin", 32, 32, 4),
        Picture("line", 300, 8, 5), Picture("dot", 1, 1, 6), Picture("seven", 160, 160, 7), Picture("tall", 12, 200, 8),
    ];

    public static TheoryData<int, int> Spacing => new() { { 0, 0 }, { 2, 1 }, { 4, 3 } };

    [Theory]
    [MemberData(nameof(Spacing))]
    public void Every_sprite_with_its_extrusion_and_padding_stays_on_the_page_and_clear_of_the_others(int padding, int extrude)
    {
        var layout = SheetPacker.Pack(Mixed(), new SheetOptions(padding, extrude));

        Assert.Equal(8, layout.Places.Count);
        Assert.True(IsPowerOfTwo(layout.Width) && IsPowerOfTwo(layout.Height));
        var grown = layout.Places.Select(p => new Cell(p.Rect.X - extrude, p.Rect.Y - extrude, p.Rect.Width + (2 * extrude), p.Rect.Height + (2 * extrude))).ToList();
        Assert.All(grown, c => Assert.True(c.X >= 0 && c.Y >= 0 && c.Right <= layout.Width && c.Bottom <= layout.Height, c.ToString()));
        for (var i = 0; i < grown.Count; i++)
        {
            for (var j = i + 1; j < grown.Count; j++)
            {
                var a = grown[i];
                var padded = new Cell(a.X, a.Y, a.Width + padding, a.Height + padding);
                var b = grown[j];
                Assert.False(padded.Overlaps(b) || new Cell(b.X, b.Y, b.Width + padding, b.Height + padding).Overlaps(a), $"{a} and {b} are closer than {padding}");
            }
        }
    }

    [Fact]
    public void The_same_pictures_in_any_order_give_the_same_bytes()
    {
        var pictures = Mixed();
        var options = new SheetOptions(2, 1);
        var first = SheetPacker.Pack(pictures, options);
        var second = SheetPacker.Pack(pictures.AsEnumerable().Reverse().ToList(), options);

        Assert.Equal(SheetWriter.Text(first, "s.png"), SheetWriter.Text(second, "s.png"));
        Assert.Equal(SheetWriter.Encode(first, 1), SheetWriter.Encode(second, 1));
    }

    [Fact]
    public void Extrusion_repeats_the_edge_pixels_and_padding_stays_transparent()
    {
        var layout = SheetPacker.Pack([Picture("a", 10, 6, 40), Picture("b", 10, 6, 90)], new SheetOptions(3, 2));
        var page = new Texture2D(2, 2);
        Assert.True(page.LoadImage(SheetWriter.Encode(layout, 2)));

        foreach (var (picture, rect) in layout.Places)
        {
            var left = rect.X;
            var bottomRow = layout.Height - rect.Bottom;
            Color32 inside = page.GetPixel(left, bottomRow);
            Assert.Equal(picture.Pixels[0], inside);
            Assert.Equal(inside, (Color32)page.GetPixel(left - 2, bottomRow - 2));
            Assert.Equal(inside, (Color32)page.GetPixel(left - 1, bottomRow));
        }

        var transparent = page.GetPixels32().Count(p => p.a == 0);
        Assert.True(transparent > 0, "the padding between sprites is left empty");
    }

    [Fact]
    public void Pictures_too_large_for_one_page_are_refused_with_the_remedy()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => SheetPacker.Pack([Picture("big", 40, 40, 1), Picture("big2", 40, 40, 2)], new SheetOptions(0, 0, 64)));
        Assert.Contains("split them", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_writes_the_sheet_and_refuses_what_it_cannot_pack()
    {
        var source = Path.Combine(_folder, "symbols");
        Directory.CreateDirectory(Path.Combine(source, "reels"));
        var tex = new Texture2D(20, 10);
        File.WriteAllBytes(Path.Combine(source, "coin.png"), tex.EncodeToPNG());
        File.WriteAllBytes(Path.Combine(source, "reels", "bell.png"), new Texture2D(8, 12).EncodeToPNG());
        var stem = Path.Combine(_folder, "out", "Symbols");

        var (exit, output, error) = CommandLine.Run("sheets", "--source", source, "--out", stem);

        Assert.True(exit == 0, error);
        Assert.Contains("2 sprites", output, StringComparison.Ordinal);
        var text = File.ReadAllText(stem + ".tpsheet");
        Assert.Contains(":texture=Symbols.png\n", text, StringComparison.Ordinal);
        Assert.Contains("\nreels/bell;", text, StringComparison.Ordinal);
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        var before = File.ReadAllBytes(stem + ".png");
        Assert.Equal(0, CommandLine.Run("sheets", "--source", source, "--out", stem).Exit);
        Assert.Equal(before, File.ReadAllBytes(stem + ".png"));

        Assert.Equal(2, CommandLine.Run("sheets", "--source", source, "--out", stem, "--padding", "-1").Exit);
        Assert.Equal(1, CommandLine.Run("sheets", "--source", Path.Combine(_folder, "none"), "--out", stem).Exit);
        File.WriteAllBytes(Path.Combine(source, "bad;name.png"), tex.EncodeToPNG());
        var refused = CommandLine.Run("sheets", "--source", source, "--out", stem);
        Assert.Equal(1, refused.Exit);
        Assert.Contains("rename it", refused.Error, StringComparison.Ordinal);
    }

    private static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;
}
