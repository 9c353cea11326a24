namespace Felt.Networking;

/// <summary>A download handler could not use the bytes it received; the request ends with a data processing error.</summary>
public sealed class DownloadHandlerException : Exception
{
    public DownloadHandlerException(string message)
        : base(message)
    {
    }

    public DownloadHandlerException(string message, Exception inner)
        : base(message, inner)
    {
    }
}
