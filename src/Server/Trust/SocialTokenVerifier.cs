using System.Text.Json;

namespace Casino.Server.Trust;

/// <summary>Verifies a social network access token: signed by the network's key and within its lifetime.</summary>
public sealed class SocialTokenVerifier
{
    public const string Kind = "social-token";

    private readonly TrustKey _key;

    public SocialTokenVerifier(TrustKey socialNetworkKey)
    {
        ArgumentNullException.ThrowIfNull(socialNetworkKey);
        _key = socialNetworkKey;
    }

    public TrustResult<VerifiedSocialToken> Verify(string token, DateTimeOffset now)
    {
        var opened = SignedJson.OpenCompact(token, _key, Kind);
        if (!opened.IsValid)
        {
            return SignedJson.Fail<VerifiedSocialToken>(opened);
        }

        using var doc = opened.Value!;
        var root = doc.RootElement;
        var user = SignedJson.String(root, "userId");
        var name = SignedJson.String(root, "name") ?? "";
        var issued = SignedJson.Time(root, "issuedAt");
        var expires = SignedJson.Time(root, "expiresAt");
        var permissions = new List<string>();
        if (root.TryGetProperty("permissions", out var list) && list.ValueKind == JsonValueKind.Array)
        {
            permissions.AddRange(list.EnumerateArray().Where(p => p.ValueKind == JsonValueKind.String).Select(p => p.GetString()!));
        }

        if (string.IsNullOrEmpty(user) || issued is null || expires is null)
        {
            return Refused(TrustFailure.Malformed, "the token lacks its user id or lifetime");
        }

        if (issued.Value > now + SignedJson.ClockLeeway)
        {
            return Refused(TrustFailure.NotYetValid, "the token is issued in the future");
        }

        if (now >= expires.Value)
        {
            return Refused(TrustFailure.Expired, "the token has expired");
        }

        return TrustResult<VerifiedSocialToken>.Valid(new VerifiedSocialToken(user, name, permissions.AsReadOnly(), issued.Value, expires.Value));
    }

    private static TrustResult<VerifiedSocialToken> Refused(TrustFailure failure, string reason) => TrustResult<VerifiedSocialToken>.Refused(failure, reason);
}
