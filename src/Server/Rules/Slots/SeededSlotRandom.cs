namespace Casino.Server.Rules.Slots;

/// <summary>
/// A deterministic source for tests and for a server started with a test seed: the same seed gives the
/// same stops on every machine and every .NET version (xoshiro256** seeded through SplitMix64, our own
/// code rather than <see cref="Random"/>, whose seeded sequence is not promised to stay). Range draws are
/// unbiased (multiply-shift with rejection). Not thread-safe: one per player or per test.
/// </summary>
public sealed class SeededSlotRandom : ISlotRandom
{
    private ulong _s0;
    private ulong _s1;
    private ulong _s2;
    private ulong _s3;

    public SeededSlotRandom(ulong seed)
    {
        var x = seed;
        _s0 = SplitMix(ref x);
        _s1 = SplitMix(ref x);
        _s2 = SplitMix(ref x);
        _s3 = SplitMix(ref x);
    }

    public int NextInt(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxExclusive, 1);
        var range = (ulong)maxExclusive;
        // Lemire: the high half of a 32x32 product is uniform once the low half clears the threshold.
        var threshold = (uint)((0x1_0000_0000UL - range) % range);
        while (true)
        {
            var product = (NextULong() >> 32) * range;
            if ((uint)product >= threshold)
            {
                return (int)(product >> 32);
            }
        }
    }

    /// <summary>The next raw 64 bits of the sequence.</summary>
    public ulong NextULong()
    {
        var result = RotateLeft(_s1 * 5, 7) * 9;
        var t = _s1 << 17;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = RotateLeft(_s3, 45);
        return result;
    }

    private static ulong RotateLeft(ulong x, int k) => (x << k) | (x >> (64 - k));

    private static ulong SplitMix(ref ulong x)
    {
        x += 0x9E3779B97F4A7C15UL;
        var z = x;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }
}
