using System.Security.Cryptography;
using System.Text;

namespace Casino.Host;

/// <summary>
/// What a log line shows in place of a token or a receipt: enough to tell two apart when reading a
/// log, nothing that could be used in their stead.
/// </summary>
internal static class SecretDigest
{
    public static string Of(string? secret) =>
        string.IsNullOrEmpty(secret) ? "(none)" : "sha256:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)))[..12];
}
