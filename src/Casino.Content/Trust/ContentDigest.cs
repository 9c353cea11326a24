/*
 * Hashes a span in one call, or a file through a stream so that it is not loaded whole, and gives
 * the digest as lower-case hex.
 */
using System.Security.Cryptography;

namespace Casino.Content;

/// <summary>Digests of package files as manifests carry them: lower-case hexadecimal.</summary>
public static class ContentDigest
{
    public static string Md5Hex(string path) => Hash(path, MD5.HashData);

    public static string Sha256Hex(string path) => Hash(path, SHA256.HashData);

    public static string Md5Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(MD5.HashData(data));

    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    private static string Hash(string path, Func<Stream, byte[]> hash)
    {
        // Other readers may hold the file open meanwhile, and the sequential hint suits a single
        // pass.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(hash(stream));
    }
}
