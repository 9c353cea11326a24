using System.Security.Cryptography;

namespace Casino.Content;

/// <summary>
/// Checks manifests and configuration files against a content public key. Without a key every one is
/// taken as it comes; with one, only one whose detached signature verifies. A key that does not parse
/// refuses everything: a broken setting must not switch the check off.
/// </summary>
public sealed class ContentTrust
{
    /// <summary>Configuration section and key of the content public key (base64 SubjectPublicKeyInfo) in the app configuration.</summary>
    public const string ConfigSection = "Casino.Content";
    public const string PublicKeyConfig = "PublicKey";

    /// <summary>File name suffix of a detached signature, appended to the signed file's own name.</summary>
    public const string SignatureSuffix = ".sig";

    private readonly ECDsa? _key;

    private ContentTrust(ECDsa? key, string? keyError, bool required)
    {
        _key = key;
        KeyError = keyError;
        IsRequired = required;
    }

    /// <summary>No key: manifests are not checked.</summary>
    public static ContentTrust None { get; } = new(null, null, false);

    /// <summary>Whether manifests must carry a valid signature.</summary>
    public bool IsRequired { get; }

    /// <summary>Why the key given could not be used, so that everything is refused; null for a usable key or none.</summary>
    public string? KeyError { get; }

    /// <summary>The trust for a base64 public key; an empty or absent one means <see cref="None"/>.</summary>
    public static ContentTrust FromPublicKey(string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(publicKey))
        {
            return None;
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            if (key.KeySize != 256)
            {
                throw new CryptographicException($"a {key.KeySize}-bit key, not P-256");
            }

            return new ContentTrust(key, null, true);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            key.Dispose();
            return new ContentTrust(null, "the content public key is not usable (" + ex.Message + ")", true);
        }
    }

    /// <summary>
    /// Whether <paramref name="manifest"/> may be used, given the bytes of its detached signature
    /// (null when none arrived); <paramref name="why"/> says what is wrong when it may not, calling
    /// the signed bytes <paramref name="what"/>.
    /// </summary>
    public bool Accepts(ReadOnlySpan<byte> manifest, byte[]? signature, out string why, string what = "manifest")
    {
        why = "";
        if (!IsRequired)
        {
            return true;
        }

        if (_key is null)
        {
            why = KeyError!;
            return false;
        }

        if (signature is null || signature.Length == 0)
        {
            why = "the signature is missing";
            return false;
        }

        if (!_key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence))
        {
            why = "the signature does not match the " + what;
            return false;
        }

        return true;
    }
}
