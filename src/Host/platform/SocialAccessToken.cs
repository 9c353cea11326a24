namespace Casino.Platform;

/// <summary>The logged-in user's access token: its text, the user id and the permissions granted.</summary>
public sealed record SocialAccessToken(string TokenString, string UserId, IReadOnlyList<string> Permissions, DateTime ExpirationTimeUtc);
