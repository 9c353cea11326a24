using System.Security.Cryptography;

namespace Casino.Content.Tests.Trust;

/// <summary>The signing key pair in the forms it is kept: PEM for the private key, one base64 line for the public one.</summary>
public sealed class ContentKeysTests
{
    [Fact]
    public void The_public_key_of_a_new_private_key_is_the_one_made_with_it()
    {
        var (pem, publicKey) = ContentKeys.Create();

        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", pem, StringComparison.Ordinal);
        Assert.Equal(publicKey, ContentKeys.PublicKeyOf(pem));
        Assert.DoesNotContain('\n', publicKey);
        Assert.NotEqual(publicKey, ContentKeys.Create().PublicKey);
    }

    [Fact]
    public void A_signature_is_der_encoded_ecdsa_over_sha256_as_standard_tools_check_it()
    {
        var (pem, publicKey) = ContentKeys.Create();
        var data = "payload"u8.ToArray();

        var signature = ContentKeys.Sign(data, pem);

        using var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        Assert.True(key.VerifyData(data, signature, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
        Assert.Equal(0x30, signature[0]);
    }

    public static TheoryData<string, string> BadKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        return new()
        {
            { "not a key", "not a PEM private key" },
            { ContentKeys.Create().PublicKey, "not a PEM private key" },
            { p384.ExportPkcs8PrivateKeyPem(), "must be an ECDSA P-256 key, not a 384-bit one" },
        };
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void Text_that_is_not_a_p256_private_key_is_a_format_error(string text, string expected)
    {
        Assert.Contains(expected, Assert.Throws<FormatException>(() => ContentKeys.PublicKeyOf(text)).Message, StringComparison.Ordinal);
        Assert.Throws<FormatException>(() => ContentKeys.Sign("x"u8, text));
    }
}
