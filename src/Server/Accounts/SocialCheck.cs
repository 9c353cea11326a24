namespace Casino.Server.Accounts;

/// <summary>A token's verdict: the identity when it verified, else why not (never the token itself).</summary>
public sealed record SocialCheck(SocialIdentity? Identity, string Reason)
{
    public static SocialCheck Valid(SocialIdentity identity) => new(identity, "");

    public static SocialCheck Refused(string reason) => new(null, reason);
}
