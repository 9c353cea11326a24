namespace Casino.Server.Accounts;

/// <summary>The user a verified social-network token names.</summary>
public sealed record SocialIdentity(long SocialId, string Name);
