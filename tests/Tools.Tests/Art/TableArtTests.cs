using Casino.Tools.Art;
using Felt;

namespace Tools.Tests.Art;

public sealed class TableArtTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("table-art-").FullName;
    private readonly Player _player = Player.CreateHeadless();

    public void Dispose()
    {
        _player.Dispose();
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void The_same_seed_writes_the_same_bytes_into_each_games_art_folder()
    {
        var first = TableArt.Write(_folder, 7).ToDictionary(f => Path.GetRelativePath(_folder, f), File.ReadAllBytes);
        var again = TableArt.Write(_folder, 7).ToDictionary(f => Path.GetRelativePath(_folder, f), File.ReadAllBytes);

        Assert.All(first, f => Assert.Equal(f.Value, again[f.Key]));
        Assert.All(first.Keys, k => Assert.StartsWith(Path.Combine("art", "games"), k, StringComparison.Ordinal));
        Assert.Contains(Path.Combine("art", "games", "roulette", "Wheel.png"), first.Keys);
        Assert.Contains(Path.Combine("art", "games", "baccarat", "Cards.tpsheet"), first.Keys);
        Assert.DoesNotContain(Path.Combine("art", "games", "roulette", "Cards.png"), first.Keys);
    }

    [Fact]
    public void The_deck_sheet_names_every_card_code_and_the_back_with_rectangles_inside_the_picture()
    {
        TableArt.Write(_folder, ArtCommand.DefaultSeed);
        var stem = Path.Combine(_folder, "art", "games", "blackjack", "Cards");
        var texture = new Texture2D(2, 2);
        Assert.True(texture.LoadImage(File.ReadAllBytes(stem + ".png")));

        // Read as the host reads downloaded sheets, so a line the host would skip fails here.
        var lines = SpriteSheetText.Parse(File.ReadAllText(stem + ".tpsheet"));
        var expected = TableArt.Suits.SelectMany(s => TableArt.Ranks.Select(r => r + s)).Append("back").ToList();
        Assert.Equal(expected, lines.Select(l => l.name));
        Assert.All(lines, l =>
        {
            Assert.InRange(l.x1, 0, texture.width - l.x2);
            Assert.InRange(l.y1, 0, texture.height - l.y2);
            Assert.Equal((TableArt.CardWidth, TableArt.CardHeight), (l.x2, l.y2));
        });
        Assert.Equal(53, lines.Select(l => (l.x1, l.y1)).Distinct().Count());
        Assert.All(SpriteSheetText.MakeSprites(texture, lines), s => Assert.NotNull(s));
    }

    [Theory]
    [InlineData(10, "10")]
    [InlineData(500, "500")]
    [InlineData(1_000, "1K")]
    [InlineData(5_000, "5K")]
    [InlineData(1_500, "1500")]
    public void A_chip_says_its_value_in_what_fits(long value, string label) => Assert.Equal(label, TableArt.Short(value));
}
