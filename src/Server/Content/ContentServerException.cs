namespace Casino.Server.Content;

/// <summary>The content server could not start for a reason its operator can fix (the message says which).</summary>
public sealed class ContentServerException : Exception
{
    public ContentServerException(ContentServerFailure failure, string message, Exception? inner = null)
        : base(message, inner)
    {
        Failure = failure;
    }

    public ContentServerFailure Failure { get; }
}
