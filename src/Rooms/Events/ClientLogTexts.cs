namespace Rooms;

/// <summary>Fixed opening words of the log lines for three conditions that callers recognise by
/// text; a line starts with one of these and may add detail after it.</summary>
public static class ClientLogTexts
{
    /// <summary>Warning: a request was sent while there is no connection.</summary>
    public const string NotConnected = "You are not connected. Request cannot be sent";

    /// <summary>Error: the connection broke while reading (reset, closed without a goodbye, or the
    /// server sent a malformed frame).</summary>
    public const string ReadError = "General error reading data from socket";

    /// <summary>Error: the connection broke while writing.</summary>
    public const string ConnectionError = "Connection error";
}
