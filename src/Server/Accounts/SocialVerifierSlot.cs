namespace Casino.Server.Accounts;

/// <summary>
/// The social network's check the server holds now: an embedded server learns the sandbox's key only
/// after the player has installed it, which is after the server started.
/// </summary>
public sealed class SocialVerifierSlot(ISocialTokenVerifier? initial) : ISocialTokenVerifier
{
    private ISocialTokenVerifier? _current = initial;

    public ISocialTokenVerifier? Current
    {
        get => Volatile.Read(ref _current);
        set => Volatile.Write(ref _current, value);
    }

    public SocialCheck Verify(string token, DateTimeOffset now) =>
        Current is { } verifier ? verifier.Verify(token, now) : SocialCheck.Refused("social login is not set up on this server");
}
