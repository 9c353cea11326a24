namespace Casino.Server.Trust;

/// <summary>A social network access token that verified: the user the casino account links to.</summary>
public sealed record VerifiedSocialToken(string UserId, string Name, IReadOnlyList<string> Permissions, DateTimeOffset IssuedAt, DateTimeOffset ExpiresAt);
