using System.Security.Cryptography;

namespace Casino.Server.Rules.Slots;

/// <summary>
/// The production source: the operating system's cryptographic generator, so no player can predict a
/// stop from earlier ones. Range draws are unbiased (rejection inside <see cref="RandomNumberGenerator.GetInt32(int)"/>).
/// Safe to share between threads.
/// </summary>
public sealed class CryptoSlotRandom : ISlotRandom
{
    public static readonly CryptoSlotRandom Shared = new();

    public int NextInt(int maxExclusive)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxExclusive, 1);
        return RandomNumberGenerator.GetInt32(maxExclusive);
    }
}
