using Casino.Server.Trust;

namespace Casino.Server.Accounts;

/// <summary>The trust checks' token verifier behind the accounts' interface.</summary>
public static partial class SocialVerifiers
{
    static partial void FromTrust(string publicKey, ref ISocialTokenVerifier? verifier) =>
        verifier = new TrustTokenVerifier(new SocialTokenVerifier(TrustKey.FromPublicKey(publicKey)));

    private sealed class TrustTokenVerifier(SocialTokenVerifier inner) : ISocialTokenVerifier
    {
        public SocialCheck Verify(string token, DateTimeOffset now)
        {
            var result = inner.Verify(token, now);
            if (!result.IsValid || result.Value is not { } value)
            {
                return SocialCheck.Refused(result.Reason);
            }

            return long.TryParse(value.UserId, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var id) && id > 0
                ? SocialCheck.Valid(new SocialIdentity(id, value.Name))
                : SocialCheck.Refused("the token's user id is not a positive number");
        }
    }
}
