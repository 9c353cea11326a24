using System.Text.Json;
using Casino.Server.Protocol;
using Casino.Server.Trust;
using Server.Tests.Trust;

namespace Casino.Server.Tests.Casino;

/// <summary>A store and an ad network of the test's own that sign receipts as the sandbox does, and the server that trusts them.</summary>
internal sealed class StoreReceipts : IDisposable
{
    public const string Small = "com.test.casino.199.chips";
    public const string Large = "com.test.casino.999.chips";

    public static readonly StoreCatalogue Catalogue = StoreCatalogue.Parse("""
        {"products": [
          {"productId": "com.test.casino.199.chips", "gku": "chips_199", "title": "Chips", "price": 1.99, "currency": "USD", "chips": 200000},
          {"productId": "com.test.casino.999.chips", "gku": "chips_999", "title": "More chips", "price": 9.99, "currency": "USD", "chips": 2000000}
        ]}
        """);

    public TestSigner Store { get; } = new();

    public TestSigner Ads { get; } = new();

    public StoreKeys Keys(int rewardsPerDay = 3) => new(Store.PublicKey, Ads.PublicKey, Catalogue, 500, rewardsPerDay);

    /// <summary>The signed purchase data and its signature; <paramref name="extra"/> adds members (or overrides them).</summary>
    public static (string Data, string Signature) Purchase(TestSigner signer, string transactionId, string productId, string accountToken, params (string Name, object? Value)[] extra)
    {
        var members = new Dictionary<string, object?>
        {
            ["kind"] = "purchase",
            ["transactionId"] = transactionId,
            ["productId"] = productId,
            ["purchaseTime"] = "2026-12-25T08:00:00.000Z",
            ["accountToken"] = accountToken,
            ["environment"] = "Sandbox",
        };
        foreach (var (name, value) in extra)
        {
            members[name] = value;
        }

        var data = signer.Json(members);
        return (data, signer.SignBase64(data));
    }

    /// <summary>The store's unified receipt around the two texts, as the game receives it.</summary>
    public static PurchaseRequest Unified(string transactionId, (string Data, string Signature) signed) => new()
    {
        Receipt = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["Store"] = "GooglePlay",
            ["TransactionID"] = transactionId,
            ["Payload"] = JsonSerializer.Serialize(new Dictionary<string, string> { ["json"] = signed.Data, ["signature"] = signed.Signature }),
        }),
    };

    public static PurchaseRequest Apart((string Data, string Signature) signed) => new() { PurchaseData = signed.Data, DataSignature = signed.Signature };

    public AdRewardRequest Reward(string nonce, long accountId, DateTimeOffset time) => new()
    {
        Receipt = Ads.Compact(Ads.Json(new Dictionary<string, object?>
        {
            ["kind"] = "reward",
            ["placement"] = "DefaultRewardedVideo",
            ["rewardName"] = "Chips",
            ["rewardAmount"] = 1_000_000,
            ["nonce"] = nonce,
            ["time"] = TestSigner.Iso(time),
            ["userId"] = accountId.ToString(System.Globalization.CultureInfo.InvariantCulture),
        })),
    };

    public void Dispose()
    {
        Store.Dispose();
        Ads.Dispose();
    }
}
