namespace Casino.Platform;

/// <summary>An ad network error: its code and description.</summary>
public sealed record AdError(int Code, string Description);
