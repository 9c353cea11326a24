namespace Casino.Tools.Pack;

/// <summary>Content that cannot be packed; the message names the file and what is wrong.</summary>
internal sealed class PackException : Exception
{
    public PackException(string message)
        : base(message)
    {
    }

    public PackException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
