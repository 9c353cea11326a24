using Casino.Server.Accounts;

namespace Casino.Server.Tests.Casino;

/// <summary>A social network whose tokens are "token:ID:NAME" (the signed form is the trust checks' to test); anything else is refused.</summary>
public sealed class FixedTokens : ISocialTokenVerifier
{
    public SocialCheck Verify(string token, DateTimeOffset now)
    {
        var parts = token.Split(':');
        return parts.Length == 3 && parts[0] == "token" && long.TryParse(parts[1], out var id)
            ? SocialCheck.Valid(new SocialIdentity(id, parts[2]))
            : SocialCheck.Refused("not signed by the network");
    }
}
