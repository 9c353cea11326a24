using System.Security.Cryptography;

namespace Casino.Server.Trust;

/// <summary>
/// A public key the server trusts to sign receipts or tokens: ECDSA P-256, given as base64
/// SubjectPublicKeyInfo on one line. Its key id is the first 16 hexadecimal digits of the SHA-256
/// of those DER bytes, the id every signed item names.
/// </summary>
public sealed class TrustKey : IDisposable
{
    private readonly ECDsa _key;

    // One key object serves every request thread; the platform's key handle is not promised to be.
    private readonly Lock _gate = new();

    private TrustKey(ECDsa key, string keyId)
    {
        _key = key;
        KeyId = keyId;
    }

    public string KeyId { get; }

    /// <summary>The key of a base64 SubjectPublicKeyInfo text.</summary>
    /// <exception cref="FormatException">The text is not a base64 P-256 public key.</exception>
    public static TrustKey FromPublicKey(string publicKey)
    {
        ArgumentNullException.ThrowIfNull(publicKey);
        byte[] der;
        try
        {
            der = Convert.FromBase64String(publicKey.Trim());
        }
        catch (FormatException ex)
        {
            throw new FormatException("The trusted public key is not base64: " + ex.Message, ex);
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(der, out _);
        }
        catch (CryptographicException ex)
        {
            key.Dispose();
            throw new FormatException("The trusted public key is not an ECDSA public key: " + ex.Message, ex);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new FormatException($"The trusted public key must be an ECDSA P-256 key, not a {key.KeySize}-bit one.");
        }

        return new TrustKey(key, IdOf(der));
    }

    /// <summary>The key id of DER SubjectPublicKeyInfo bytes.</summary>
    public static string IdOf(ReadOnlySpan<byte> subjectPublicKeyInfo) => Convert.ToHexStringLower(SHA256.HashData(subjectPublicKeyInfo))[..16];

    /// <summary>Whether <paramref name="signature"/> (DER) signs <paramref name="data"/> under this key.</summary>
    internal bool Verifies(ReadOnlySpan<byte> data, ReadOnlySpan<byte> signature)
    {
        try
        {
            lock (_gate)
            {
                return _key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
            }
        }
        catch (CryptographicException)
        {
            return false;
        }
    }

    public void Dispose() => _key.Dispose();
}
