namespace Casino.Platform;

/// <summary>The platform's answer to a Sign in with Apple login; an error text when it failed.</summary>
public sealed record AppleLoginResult(string? UserId, string? Email, string? DisplayName, string? IdToken, string? Error);
