namespace Felt.Networking;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,

    /// <summary>The server could not be reached, the transfer broke off, timed out or was aborted.</summary>
    ConnectionError = 2,

    /// <summary>The server answered with an error status (400 and above).</summary>
    ProtocolError = 3,

    /// <summary>The bytes arrived but the handler could not use them (a bad image, a full disk).</summary>
    DataProcessingError = 4,
}
