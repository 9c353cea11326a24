using System.Security.Cryptography;

namespace Casino.Server.Rules.Bonuses;

/// <summary>The operating system's cryptographic generator: players cannot predict the wheel.</summary>
public sealed class CryptoBonusRandom : IBonusRandom
{
    public int Next(int maxExclusive) => RandomNumberGenerator.GetInt32(maxExclusive);
}
