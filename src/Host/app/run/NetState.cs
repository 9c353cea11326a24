namespace Casino.Host;

/// <summary>What the run keeps of the game-server client: the behaviour the scripts reach as <c>GameServiceClient.Instance</c>.</summary>
internal sealed class NetState
{
    public GameServiceClient? Client { get; set; }

    /// <summary>The running run's state.</summary>
    public static NetState Current => HostRun.Current.Net;
}
