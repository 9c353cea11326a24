using Casino.Server.Trust;

namespace Server.Tests.Trust;

public sealed class StoreCatalogueTests
{
    [Fact]
    public void The_catalogue_the_game_ships_reads_with_unique_ids_prices_and_chips()
    {
        var catalogue = StoreCatalogue.Parse(File.ReadAllText(Path.Combine(ContentFolder(), "resources", "Sandbox", "StoreCatalogue.json")));
        Assert.NotEmpty(catalogue.Products);
        Assert.All(catalogue.Products, p => Assert.True(p.Price > 0 && p.Chips > 0 && p.Currency == "USD", p.ProductId));
        var bankrupt = catalogue.Find("com.tamsel.games.casino.1999.bankrupt");
        Assert.Equal((19.99m, "US$19.99"), (bankrupt!.Price, bankrupt.LocalizedPrice));
        Assert.Null(catalogue.Find("com.tamsel.games.casino.missing"));
    }

    [Theory]
    [InlineData("{}", "no \"products\" array")]
    [InlineData("{\"products\":[{\"productId\":\"a\",\"title\":\"A\",\"price\":1,\"currency\":\"USD\",\"chips\":1},{\"productId\":\"a\",\"title\":\"B\",\"price\":1,\"currency\":\"USD\",\"chips\":1}]}", "twice")]
    [InlineData("{\"products\":[{\"productId\":\"a\",\"title\":\"A\",\"currency\":\"USD\",\"chips\":1}]}", "\"price\"")]
    [InlineData("{\"products\":[{\"productId\":\"a\",\"title\":\"A\",\"price\":-1,\"currency\":\"USD\",\"chips\":1}]}", "negative")]
    [InlineData("{\"products\":[3]}", "not an object")]
    [InlineData("{\"products\":", "not JSON")]
    public void A_broken_catalogue_says_what_is_wrong(string json, string expected)
    {
        var error = Assert.Throws<FormatException>(() => StoreCatalogue.Parse(json));
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    private static string ContentFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "bundles")))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("The repository's content/ folder was not found above the test's output folder.");
    }
}
