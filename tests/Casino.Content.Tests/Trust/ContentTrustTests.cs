using System.Security.Cryptography;

namespace Casino.Content.Tests.Trust;

/// <summary>Signatures made by the publisher's key pair, checked the way players check them.</summary>
public sealed class ContentTrustTests
{
    private static readonly (string PrivateKeyPem, string PublicKey) Key = ContentKeys.Create();
    private static readonly (string PrivateKeyPem, string PublicKey) OtherKey = ContentKeys.Create();
    private static readonly byte[] Manifest = "{\"assets\":[],\"version\":\"1.0.0\"}"u8.ToArray();

    public static TheoryData<string, string> Refusals => new()
    {
        { "missing", "the signature is missing" },
        { "empty", "the signature is missing" },
        { "other key", "the signature does not match the configuration file" },
        { "edited bytes", "the signature does not match the configuration file" },
        { "garbage", "the signature does not match the configuration file" },
    };

    [Fact]
    public void A_signature_of_the_key_is_accepted()
    {
        var trust = ContentTrust.FromPublicKey(Key.PublicKey);

        Assert.True(trust.IsRequired);
        Assert.Null(trust.KeyError);
        Assert.True(trust.Accepts(Manifest, ContentKeys.Sign(Manifest, Key.PrivateKeyPem), out var why), why);
        Assert.Equal("", why);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_missing_foreign_or_broken_signature_is_refused_saying_why(string signature, string expected)
    {
        var bytes = signature switch
        {
            "missing" => null,
            "empty" => [],
            "other key" => ContentKeys.Sign(Manifest, OtherKey.PrivateKeyPem),
            "edited bytes" => ContentKeys.Sign([.. Manifest, (byte)' '], Key.PrivateKeyPem),
            _ => "not a signature"u8.ToArray(),
        };

        Assert.False(ContentTrust.FromPublicKey(Key.PublicKey).Accepts(Manifest, bytes, out var why, "configuration file"));
        Assert.Equal(expected, why);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("  ")]
    public void Without_a_key_everything_is_taken_as_it_comes(string? publicKey)
    {
        var trust = ContentTrust.FromPublicKey(publicKey);

        Assert.Same(ContentTrust.None, trust);
        Assert.False(trust.IsRequired);
        Assert.True(trust.Accepts(Manifest, null, out _));
    }

    [Fact]
    public void A_key_with_surrounding_blanks_is_the_same_key()
    {
        var trust = ContentTrust.FromPublicKey("  " + Key.PublicKey + "\n");

        Assert.True(trust.Accepts(Manifest, ContentKeys.Sign(Manifest, Key.PrivateKeyPem), out var why), why);
    }

    public static TheoryData<string, string> UnusableKeys()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        return new()
        {
            { "%%% not base64", "not usable" },
            { Convert.ToBase64String("not a key"u8), "not usable" },
            { Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo()), "384-bit key, not P-256" },
            { Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo()), "not usable" },
        };
    }

    [Theory]
    [MemberData(nameof(UnusableKeys))]
    public void A_key_that_cannot_be_used_refuses_everything_rather_than_nothing(string publicKey, string expected)
    {
        var trust = ContentTrust.FromPublicKey(publicKey);

        Assert.True(trust.IsRequired);
        Assert.Contains(expected, trust.KeyError, StringComparison.Ordinal);
        Assert.False(trust.Accepts(Manifest, ContentKeys.Sign(Manifest, Key.PrivateKeyPem), out var why));
        Assert.Equal(trust.KeyError, why);
    }
}
