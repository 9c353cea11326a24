namespace Casino.Platform;

/// <summary>
/// What a social network call ended with: an error text, the cancelled flag, the raw answer and its
/// parsed form (nested dictionaries, lists, strings, numbers and flags); for an app request also its id and recipients.
/// </summary>
public sealed class SocialResult
{
    public string? Error { get; init; }

    public bool Cancelled { get; init; }

    public string RawResult { get; init; } = "";

    public IDictionary<string, object?>? ResultDictionary { get; init; }

    public string? RequestId { get; init; }

    public IReadOnlyList<string>? To { get; init; }
}
