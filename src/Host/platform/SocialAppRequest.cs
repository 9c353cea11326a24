namespace Casino.Platform;

/// <summary>An app request: the message, fixed recipients, recipient filters, ids left out, the most recipients, data and a title.</summary>
public sealed record SocialAppRequest(
    string Message,
    IReadOnlyList<string>? To,
    IReadOnlyList<string>? Filters,
    IReadOnlyList<string>? ExcludeIds,
    int? MaxRecipients,
    string Data,
    string Title);
