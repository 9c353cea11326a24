/// <summary>The reasons the host itself gives when it reports a lost connection to the scripts.</summary>
public static class LostReasons
{
    public const string ConnectionFail = "connection fail";
    public const string HeartBeatTimeout = "hb-timeout";
    public const string PoorConnection = "poor connection";
    public const string ReadError = "read error";
    public const string ConnectionError = "connection error";

    /// <summary>The scripts fell so far behind the server that its events no longer fit the queue.</summary>
    public const string QueueFull = "event queue full";
}
