using Casino.Server.Trust;

namespace Server.Tests.Trust;

public sealed class PurchaseReceiptVerifierTests : IDisposable
{
    private const string Account = "account-token-1001";
    private const string ProductId = "com.tamsel.games.casino.199.200000chips";

    private static readonly StoreCatalogue Catalogue = StoreCatalogue.Parse("""
        {"products":[{"productId":"com.tamsel.games.casino.199.200000chips","gku":"chips_199","type":0,"title":"200,000 Chips","price":1.99,"currency":"USD","localizedPrice":"US$1.99","chips":200000}]}
        """);

    private readonly TestSigner _store = new();
    private readonly TestSigner _other = new();

    public static TheoryData<string, TrustFailure> Refusals => new()
    {
        { "tampered product", TrustFailure.BadSignature },
        { "tampered account", TrustFailure.BadSignature },
        { "signed by another key", TrustFailure.WrongKey },
        { "another account's receipt", TrustFailure.WrongAccount },
        { "unknown product", TrustFailure.UnknownProduct },
        { "a reward offered as a purchase", TrustFailure.WrongKind },
        { "production environment", TrustFailure.WrongEnvironment },
        { "no transaction id", TrustFailure.Malformed },
        { "signature not base64", TrustFailure.Malformed },
        { "empty signature", TrustFailure.Malformed },
        { "not JSON", TrustFailure.Malformed },
    };

    public void Dispose()
    {
        _store.Dispose();
        _other.Dispose();
    }

    [Fact]
    public void A_signed_receipt_for_the_account_credits_the_servers_chips_and_price()
    {
        using var key = TrustKey.FromPublicKey(_store.PublicKey);
        var data = Receipt();

        var result = new PurchaseReceiptVerifier(key, Catalogue).Verify(data, _store.SignBase64(data), Account);

        Assert.True(result.IsValid, result.ToString());
        var purchase = result.Value!;
        Assert.Equal(("SBX.00112233445566778899aabbccddeeff", 200000L, 1.99m, "Sandbox"), (purchase.TransactionId, purchase.Chips, purchase.Product.Price, purchase.Environment));
        Assert.Equal(new DateTimeOffset(2026, 12, 25, 8, 50, 0, TimeSpan.Zero), purchase.PurchaseTime);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_receipt_that_does_not_hold_is_refused_with_its_reason(string fault, TrustFailure expected)
    {
        using var key = TrustKey.FromPublicKey(_store.PublicKey);
        var data = Receipt();
        var signature = _store.SignBase64(data);
        var token = Account;
        switch (fault)
        {
            case "tampered product":
                data = data.Replace("199.200000chips", "999.2000000chips", StringComparison.Ordinal);
                break;
            case "tampered account":
                data = data.Replace(Account, "account-token-2002", StringComparison.Ordinal);
                token = "account-token-2002";
                break;
            case "signed by another key":
                data = _other.Json(Members());
                signature = _other.SignBase64(data);
                break;
            case "another account's receipt":
                token = "account-token-2002";
                break;
            case "unknown product":
                data = Receipt(("productId", "com.tamsel.games.casino.free.chips"));
                signature = _store.SignBase64(data);
                break;
            case "a reward offered as a purchase":
                data = Receipt(("kind", "reward"));
                signature = _store.SignBase64(data);
                break;
            case "production environment":
                data = Receipt(("environment", "Production"));
                signature = _store.SignBase64(data);
                break;
            case "no transaction id":
                data = Receipt(("transactionId", null));
                signature = _store.SignBase64(data);
                break;
            case "signature not base64":
                signature = "***";
                break;
            case "empty signature":
                signature = "";
                break;
            case "not JSON":
                data = "purchase of " + ProductId;
                signature = _store.SignBase64(data);
                break;
        }

        var result = new PurchaseReceiptVerifier(key, Catalogue).Verify(data, signature, token);

        Assert.False(result.IsValid);
        Assert.Null(result.Value);
        Assert.Equal(expected, result.Failure);
        Assert.DoesNotContain(signature.Length > 8 ? signature : "\u0000", result.Reason, StringComparison.Ordinal);
        Assert.DoesNotContain(Account, result.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void A_server_that_takes_production_receipts_refuses_sandbox_ones()
    {
        using var key = TrustKey.FromPublicKey(_store.PublicKey);
        var data = Receipt();
        var result = new PurchaseReceiptVerifier(key, Catalogue, "Production").Verify(data, _store.SignBase64(data), Account);
        Assert.Equal(TrustFailure.WrongEnvironment, result.Failure);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64!")]
    [InlineData("AAAA")]
    public void A_public_key_that_is_not_a_P256_key_is_refused_at_once(string text)
    {
        var error = Assert.Throws<FormatException>(() => TrustKey.FromPublicKey(text));
        Assert.Contains("public key", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_RSA_or_P384_key_is_not_taken_as_a_store_key()
    {
        using var p384 = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP384);
        var error = Assert.Throws<FormatException>(() => TrustKey.FromPublicKey(Convert.ToBase64String(p384.ExportSubjectPublicKeyInfo())));
        Assert.Contains("P-256", error.Message, StringComparison.Ordinal);
        using var rsa = System.Security.Cryptography.RSA.Create(2048);
        Assert.Throws<FormatException>(() => TrustKey.FromPublicKey(Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo())));
    }

    private static Dictionary<string, object?> Members() => new()
    {
        ["kind"] = "purchase",
        ["transactionId"] = "SBX.00112233445566778899aabbccddeeff",
        ["productId"] = ProductId,
        ["purchaseTime"] = "2026-12-25T08:50:00.000Z",
        ["accountToken"] = Account,
        ["environment"] = "Sandbox",
    };

    private string Receipt(params (string Name, object? Value)[] changes)
    {
        var members = Members();
        foreach (var (name, value) in changes)
        {
            if (value is null)
            {
                members.Remove(name);
            }
            else
            {
                members[name] = value;
            }
        }

        return _store.Json(members);
    }
}
