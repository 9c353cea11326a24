namespace Casino.Tools.Publish;

/// <summary>A package that cannot be published, or a key that cannot be used; the message names the file and what is wrong.</summary>
internal sealed class PublishException : Exception
{
    public PublishException(string message)
        : base(message)
    {
    }

    public PublishException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
