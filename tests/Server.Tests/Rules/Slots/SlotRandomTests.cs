using Casino.Server.Rules.Slots;

namespace Casino.Server.Tests.Rules.Slots;

public class SlotRandomTests
{
    [Fact]
    public void A_seed_gives_the_same_sequence_on_every_run()
    {
        // Stored test-seed spins replay only while the generator stays this one.
        var raw = new SeededSlotRandom(42);
        Assert.Equal([0x15780b2e0c2ec716UL, 0x6104d9866d113a7eUL, 0xae17533239e499a1UL], new[] { raw.NextULong(), raw.NextULong(), raw.NextULong() });

        var random = new SeededSlotRandom(42);
        Assert.Equal([3, 17, 31, 43, 46, 36, 33, 39, 35, 27], Enumerable.Range(0, 10).Select(_ => random.NextInt(47)));
    }

    public static TheoryData<string, ISlotRandom> Sources => new()
    {
        { "seeded", new SeededSlotRandom(2026) },
        { "crypto", CryptoSlotRandom.Shared },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Draws_stay_in_range_and_fall_evenly(string name, ISlotRandom random)
    {
        _ = name;
        Assert.Equal(0, random.NextInt(1));
        foreach (var range in new[] { 3, 7, 47, 1000 })
        {
            var counts = new long[range];
            var draws = range * 2_000;
            for (var i = 0; i < draws; i++)
            {
                counts[random.NextInt(range)]++;
            }

            // Chi-square against uniform; the bound is far in the tail (p < 1e-6) so only a real bias trips it.
            var expected = (double)draws / range;
            var chi = counts.Sum(c => (c - expected) * (c - expected) / expected);
            var dof = range - 1;
            Assert.True(chi < dof + 7 * Math.Sqrt(2.0 * dof) + 20, $"range {range}: chi-square {chi:0.0} for {dof} degrees of freedom");
        }
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void An_empty_range_is_refused(string name, ISlotRandom random)
    {
        _ = name;
        Assert.Throws<ArgumentOutOfRangeException>(() => random.NextInt(0));
    }
}
