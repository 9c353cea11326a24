using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Casino.Server.Grains;
using Casino.Server.Protocol;
using Casino.Server.Store;
using Casino.Server.Trust;
using Microsoft.Extensions.Logging;
using ExtensionRequest = Rooms.Server.ExtensionRequest;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Casino.Server.Zone;

/// <summary>
/// "purchase" and "claimAdReward": the receipt is verified here, with the keys the server trusts and
/// its own catalogue, before the account's grain credits it once. Receipts never reach a log line.
/// </summary>
public sealed partial class CasinoZone
{
    private const int MaxTransactionIdLength = 128;

    private async ValueTask<ErrorCode> PurchaseAsync(ExtensionRequest request, int number, PlayerSession session, IPlayerGrain grain, PurchaseRequest purchase)
    {
        if (_services.Store.Purchases is not { } verifier)
        {
            return Refuse(request, number, ErrorCode.StoreUnavailable, "This server takes no store purchases: it holds no store key or catalogue.");
        }

        if (!TryOpenReceipt(purchase, out var data, out var signature))
        {
            return Refuse(request, number, ErrorCode.BadReceipt, "The receipt is not the store's form: send its purchase data and signature.");
        }

        var checkedReceipt = verifier.Verify(data, signature, AccountTokens.For(session.AccountId));
        if (!checkedReceipt.IsValid || checkedReceipt.Value is not { } verified)
        {
            LogReceiptRefused(_log, "purchase", session.AccountId, checkedReceipt.Failure, Digest(data)[..12]);
            return Refuse(request, number, ReasonOf(checkedReceipt.Failure), "The purchase was not credited: " + checkedReceipt.Reason + ".");
        }

        if (verified.TransactionId.Length > MaxTransactionIdLength)
        {
            return Refuse(request, number, ErrorCode.BadReceipt, "The receipt's transaction id is too long.");
        }

        var p = verified.Product;
        return Answer(request, number, session, await grain.Purchase(verified.TransactionId, p.ProductId, p.Gku, p.Chips, Digest(data)).ConfigureAwait(false));
    }

    private async ValueTask<ErrorCode> AdRewardAsync(ExtensionRequest request, int number, PlayerSession session, IPlayerGrain grain, AdRewardRequest reward)
    {
        var store = _services.Store;
        if (store.Rewards is not { } verifier)
        {
            return Refuse(request, number, ErrorCode.StoreUnavailable, "This server credits no rewarded videos: it holds no ad network key.");
        }

        var checkedReceipt = verifier.Verify(reward.Receipt, session.AccountId.ToString(CultureInfo.InvariantCulture), _services.Clock.UtcNow);
        if (!checkedReceipt.IsValid || checkedReceipt.Value is not { } verified)
        {
            LogReceiptRefused(_log, "reward", session.AccountId, checkedReceipt.Failure, Digest(reward.Receipt)[..12]);
            return Refuse(request, number, ReasonOf(checkedReceipt.Failure), "The reward was not credited: " + checkedReceipt.Reason + ".");
        }

        if (verified.Nonce.Length > MaxTransactionIdLength || verified.Placement.Length > MaxTransactionIdLength)
        {
            return Refuse(request, number, ErrorCode.BadReceipt, "The reward receipt's nonce or placement is too long.");
        }

        return Answer(request, number, session, await grain.ClaimAdReward(verified.Nonce, verified.Placement, store.RewardChips, store.RewardsPerDay).ConfigureAwait(false));
    }

    /// <summary>The signed text and its signature, given apart or inside the store's unified receipt.</summary>
    private static bool TryOpenReceipt(PurchaseRequest purchase, out string data, out string signature)
    {
        data = purchase.PurchaseData;
        signature = purchase.DataSignature;
        if (purchase.Receipt.Length == 0)
        {
            return data.Length > 0 && signature.Length > 0;
        }

        try
        {
            using var unified = JsonDocument.Parse(purchase.Receipt);
            if (unified.RootElement.ValueKind != JsonValueKind.Object
                || !unified.RootElement.TryGetProperty("Payload", out var payloadText) || payloadText.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            using var payload = JsonDocument.Parse(payloadText.GetString()!);
            var root = payload.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("json", out var json) || json.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("signature", out var sig) || sig.ValueKind != JsonValueKind.String)
            {
                return false;
            }

            data = json.GetString()!;
            signature = sig.GetString()!;
            return data.Length > 0 && signature.Length > 0;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private static ErrorCode ReasonOf(TrustFailure failure) => failure switch
    {
        TrustFailure.WrongAccount => ErrorCode.ReceiptOtherAccount,
        TrustFailure.UnknownProduct => ErrorCode.UnknownProduct,
        _ => ErrorCode.BadReceipt,
    };

    /// <summary>A short digest that tells receipts apart in logs and stored answers without showing them.</summary>
    private static string Digest(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    [LoggerMessage(Level = LogLevel.Information, Message = "A {Kind} receipt of account {AccountId} was refused ({Failure}); receipt digest {Digest}")]
    private static partial void LogReceiptRefused(ILogger log, string kind, long accountId, TrustFailure failure, string digest);
}
