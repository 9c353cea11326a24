using System.Security.Cryptography;
using System.Text;

namespace Casino.Server.Trust;

/// <summary>
/// Verifies a store purchase: its "purchaseData" and "dataSignature" as the game received them, signed
/// by the store's key, for the account logged in, of a product the catalogue sells, in an environment
/// the server takes. Whether the transaction was credited before is the ledger's to say.
/// </summary>
public sealed class PurchaseReceiptVerifier
{
    public const string Kind = "purchase";
    public const string SandboxEnvironment = "Sandbox";

    private readonly TrustKey _key;
    private readonly StoreCatalogue _catalogue;
    private readonly HashSet<string> _environments;

    public PurchaseReceiptVerifier(TrustKey storeKey, StoreCatalogue catalogue, params string[] environments)
    {
        ArgumentNullException.ThrowIfNull(storeKey);
        ArgumentNullException.ThrowIfNull(catalogue);
        _key = storeKey;
        _catalogue = catalogue;
        _environments = new HashSet<string>(environments is { Length: > 0 } ? environments : [SandboxEnvironment], StringComparer.Ordinal);
    }

    public TrustResult<VerifiedPurchase> Verify(string purchaseData, string dataSignature, string accountToken)
    {
        ArgumentNullException.ThrowIfNull(accountToken);
        var opened = SignedJson.OpenDetached(purchaseData, dataSignature, _key, Kind);
        if (!opened.IsValid)
        {
            return SignedJson.Fail<VerifiedPurchase>(opened);
        }

        using var doc = opened.Value!;
        var root = doc.RootElement;
        var transactionId = SignedJson.String(root, "transactionId");
        var productId = SignedJson.String(root, "productId");
        var token = SignedJson.String(root, "accountToken");
        var environment = SignedJson.String(root, "environment");
        var time = SignedJson.Time(root, "purchaseTime");
        if (string.IsNullOrEmpty(transactionId) || string.IsNullOrEmpty(productId) || token is null || environment is null || time is null)
        {
            return Refused(TrustFailure.Malformed, "the receipt lacks its transaction id, product id, account token, environment or time");
        }

        if (!_environments.Contains(environment))
        {
            return Refused(TrustFailure.WrongEnvironment, $"the store environment '{environment}' is not taken here");
        }

        if (!CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(accountToken)))
        {
            return Refused(TrustFailure.WrongAccount, "the purchase was made for another account");
        }

        if (_catalogue.Find(productId) is not { } product)
        {
            return Refused(TrustFailure.UnknownProduct, $"the product '{productId}' is not in the catalogue");
        }

        return TrustResult<VerifiedPurchase>.Valid(new VerifiedPurchase(transactionId, product, time.Value, environment));
    }

    private static TrustResult<VerifiedPurchase> Refused(TrustFailure failure, string reason) => TrustResult<VerifiedPurchase>.Refused(failure, reason);
}
