using System.Security.Cryptography;

namespace Casino.Server.Accounts;

/// <summary>The secret that binds a guest account to the device that made it: 256 random bits, stored only as a SHA-256.</summary>
public static class GuestSecret
{
    public static string New() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string secret) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(secret)));

    /// <summary>Compares in fixed time, so the answer's timing tells nothing of the stored hash.</summary>
    public static bool Matches(string secret, string? storedHash) =>
        storedHash is not null
        && CryptographicOperations.FixedTimeEquals(System.Text.Encoding.ASCII.GetBytes(Hash(secret)), System.Text.Encoding.ASCII.GetBytes(storedHash));
}
