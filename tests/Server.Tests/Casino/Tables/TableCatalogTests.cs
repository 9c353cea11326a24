using Casino.Server.Grains.Tables;
using Casino.Server.Protocol;

namespace Casino.Server.Tests.Casino.Tables;

/// <summary>The table configuration: what ships, and what an operator's mistake is refused with.</summary>
public sealed class TableCatalogTests
{
    public static TheoryData<string, string> Broken => new()
    {
        { """{"tables":[{"id":"x","game":"poker","min":10,"max":100,"roundMax":100,"unit":1}]}""", "poker" },
        { """{"tables":[{"id":"x","game":"roulette","min":10,"max":5,"roundMax":100,"unit":1}]}""", "inconsistent" },
        { """{"tables":[{"id":"x","game":"baccarat","min":30,"max":100,"roundMax":100,"unit":20}]}""", "inconsistent" },
        { """{"tables":[{"id":"x","game":"roulette","min":10,"max":100,"roundMax":100,"unit":1},{"id":"x","game":"roulette","min":10,"max":100,"roundMax":100,"unit":1}]}""", "share an id" },
    };

    [Fact]
    public void The_shipped_configuration_has_tables_of_every_game_with_five_seats_at_blackjack()
    {
        var catalog = TableCatalog.LoadDefault();
        Assert.All(new[] { TableGame.Blackjack, TableGame.Roulette, TableGame.Baccarat }, g => Assert.True(catalog.Tables.Count(t => t.Game == g) >= 2, $"{g} tables"));
        Assert.All(catalog.Tables.Where(t => t.Game == TableGame.Blackjack), t => Assert.Equal(5, t.Seats));
        Assert.Contains(catalog.Tables, t => t.DealerHitsSoft17);
        Assert.Equal(TimeSpan.FromSeconds(30), catalog.Timing.Grace);
        Assert.Equal(200, catalog.Chat.MaxLength);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_configuration_is_refused_with_the_reason(string json, string reason)
    {
        var e = Assert.ThrowsAny<Exception>(() => TableCatalog.Parse(json));
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
