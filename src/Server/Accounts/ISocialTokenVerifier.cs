namespace Casino.Server.Accounts;

/// <summary>Checks a social network's signed access token with the network's public key.</summary>
public interface ISocialTokenVerifier
{
    SocialCheck Verify(string token, DateTimeOffset now);
}
