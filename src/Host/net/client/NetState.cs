using Casino.Host;

/// <summary>What the run keeps of the game-server client: the behaviour the scripts reach as <c>GameServiceClient.Instance</c>.</summary>
internal sealed class NetState
{
    public GameServiceClient? Client { get; set; }

    /// <summary>The running player's state, made with its first use.</summary>
    public static NetState Current => HostRun.Current.Player.GetOrAdd(static () => new NetState());
}
