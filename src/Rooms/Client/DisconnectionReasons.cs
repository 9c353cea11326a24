namespace Rooms;

/// <summary>Reason texts of <see cref="EventKind.ConnectionLost"/> that the library itself gives;
/// any other reason is the server's own text (for example "idle" or "kicked").</summary>
public static class DisconnectionReasons
{
    /// <summary>This client called Disconnect.</summary>
    public const string Manual = "manual";

    /// <summary>This client called KillConnection.</summary>
    public const string Killed = "killed";

    /// <summary>Reading failed: reset, closed without a goodbye, or a malformed frame.</summary>
    public const string ReadError = "read error";

    /// <summary>Writing failed.</summary>
    public const string ConnectionError = "connection error";

    /// <summary>The server sent nothing, not even a keep-alive, for the agreed idle time.</summary>
    public const string Idle = "idle";

    public const string Unknown = "unknown";
}
