using System.Text.Json;

namespace Casino.Server.Trust;

/// <summary>
/// Verifies a rewarded video's receipt: signed by the ad network's key, for the user logged in, and
/// recent. An unseen nonce and the daily cap are the ledger's to check.
/// </summary>
public sealed class RewardReceiptVerifier
{
    public const string Kind = "reward";

    private readonly TrustKey _key;

    public RewardReceiptVerifier(TrustKey adNetworkKey, TimeSpan? maxAge = null)
    {
        ArgumentNullException.ThrowIfNull(adNetworkKey);
        _key = adNetworkKey;
        MaxAge = maxAge ?? TimeSpan.FromDays(1);
    }

    /// <summary>How old a receipt may be when it arrives.</summary>
    public TimeSpan MaxAge { get; }

    public TrustResult<VerifiedReward> Verify(string receipt, string userId, DateTimeOffset now)
    {
        ArgumentNullException.ThrowIfNull(userId);
        var opened = SignedJson.OpenCompact(receipt, _key, Kind);
        if (!opened.IsValid)
        {
            return SignedJson.Fail<VerifiedReward>(opened);
        }

        using var doc = opened.Value!;
        var root = doc.RootElement;
        var placement = SignedJson.String(root, "placement");
        var name = SignedJson.String(root, "rewardName");
        var nonce = SignedJson.String(root, "nonce");
        var user = SignedJson.String(root, "userId");
        var time = SignedJson.Time(root, "time");
        var amount = root.TryGetProperty("rewardAmount", out var a) && a.ValueKind == JsonValueKind.Number && a.TryGetInt64(out var n) ? n : (long?)null;
        if (placement is null || name is null || string.IsNullOrEmpty(nonce) || user is null || time is null || amount is null)
        {
            return Refused(TrustFailure.Malformed, "the receipt lacks its placement, reward, nonce, user id or time");
        }

        if (user != userId)
        {
            return Refused(TrustFailure.WrongAccount, "the reward was earned by another user");
        }

        if (time.Value > now + SignedJson.ClockLeeway)
        {
            return Refused(TrustFailure.NotYetValid, "the reward is dated in the future");
        }

        if (now - time.Value > MaxAge)
        {
            return Refused(TrustFailure.Expired, "the reward receipt is too old");
        }

        return TrustResult<VerifiedReward>.Valid(new VerifiedReward(placement, name, amount.Value, nonce, time.Value, user));
    }

    private static TrustResult<VerifiedReward> Refused(TrustFailure failure, string reason) => TrustResult<VerifiedReward>.Refused(failure, reason);
}
