using System.Net;
using Casino.Server.Hosting;

namespace Casino.App;

/// <summary>
/// Where the game plays: the casino server the player starts in this process (loopback, free
/// ports, its SQLite database in the data root's "server" folder), or a remote one named with
/// --server.
/// </summary>
internal sealed class GameServerEndpoint : IDisposable
{
    /// <summary>The embedded server's folder inside the data root.</summary>
    public const string DataFolder = "server";

    private readonly CasinoServer? _server;

    private GameServerEndpoint(DnsEndPoint address, CasinoServer? server)
    {
        Address = address;
        _server = server;
    }

    /// <summary>The host and port the game-server client connects to.</summary>
    public DnsEndPoint Address { get; }

    /// <summary>The embedded server, when the player runs one.</summary>
    public CasinoServer? Embedded => _server;

    public static GameServerEndpoint Open(PlayerSettings settings, string dataRoot)
    {
        if (settings.GameServer is { } remote)
        {
            return new GameServerEndpoint(remote, null);
        }

        var server = CasinoServer.Start(new CasinoServerOptions
        {
            DataFolder = Path.Combine(dataRoot, DataFolder),
            Log = line => Hexcore.Log.Error("Casino server: {0}", line),
        });
        var bound = server.GameEndPoint;
        return new GameServerEndpoint(new DnsEndPoint(bound.Address.ToString(), bound.Port), server);
    }

    public void Dispose() => _server?.Stop();
}
