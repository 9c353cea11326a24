using Casino.Server.Rules.Slots;
using Casino.Server.Slots;

namespace Server.Tests.Slots;

/// <summary>A server started with a slot seed plays the same outcomes again, which is what lets a test force a big win.</summary>
public sealed class SeededCatalogTests
{
    private static readonly string Folder = Path.Combine(AppContext.BaseDirectory, SlotMachineCatalog.FolderName);

    [Fact]
    public void The_same_seed_gives_the_same_spins_and_another_seed_others()
    {
        var first = Plays(SlotCatalogs.Load(Folder, seed: 7), 30);
        var again = Plays(SlotCatalogs.Load(Folder, seed: 7), 30);
        var other = Plays(SlotCatalogs.Load(Folder, seed: 8), 30);

        Assert.Equal(first, again);
        Assert.NotEqual(first, other);
    }

    [Fact]
    public void A_seeded_machine_plays_what_the_rules_give_for_the_same_seed()
    {
        // A test predicts the server's spins by running the rules on its own seeded source.
        var game = SlotCatalogs.Load(Folder, seed: 42).Find("lucky_sevens")!;
        var machine = SlotMachineCatalog.LoadFolder(Folder)["lucky_sevens"];
        var random = new SeededSlotRandom(42);
        for (var i = 0; i < 20; i++)
        {
            var expected = machine.Spin(random, 20, FreeSpinState.None);
            Assert.Equal(expected.Stops, game.Play(20, SlotFeature.None).Stops);
        }
    }

    private static List<string> Plays(ISlotCatalog catalog, int count)
    {
        var game = catalog.Find("lucky_sevens")!;
        return [.. Enumerable.Range(0, count).Select(_ => string.Join(",", game.Play(20, SlotFeature.None).Stops))];
    }
}
