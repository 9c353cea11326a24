using System.Security.Cryptography;

namespace Casino.Content;

/// <summary>
/// The content signing key pair: ECDSA over P-256. The private key is a PKCS#8 PEM file kept outside
/// the repository; the public key travels in the app configuration as base64 SubjectPublicKeyInfo,
/// one line, so that an INI value can hold it.
/// </summary>
public static class ContentKeys
{
    /// <summary>Makes a new key pair: the private key as PEM text and the public key as base64.</summary>
    public static (string PrivateKeyPem, string PublicKey) Create()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key (base64 SubjectPublicKeyInfo) of a PEM private key.</summary>
    /// <exception cref="FormatException">The text is not a P-256 private key.</exception>
    public static string PublicKeyOf(string privateKeyPem)
    {
        using var key = LoadPrivate(privateKeyPem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>A detached signature of <paramref name="data"/>: DER-encoded ECDSA over its SHA-256, as standard tools write and check it.</summary>
    public static byte[] Sign(ReadOnlySpan<byte> data, string privateKeyPem)
    {
        using var key = LoadPrivate(privateKeyPem);
        return key.SignData(data, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }

    internal static ECDsa LoadPrivate(string privateKeyPem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privateKeyPem);
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new FormatException("The content signing key is not a PEM private key: " + ex.Message, ex);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new FormatException($"The content signing key must be an ECDSA P-256 key, not a {key.KeySize}-bit one.");
        }

        return key;
    }
}
