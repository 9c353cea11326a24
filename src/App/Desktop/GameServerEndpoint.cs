using System.Net;
using Casino.Server.Hosting;

namespace Casino.App;

/// <summary>
/// Where the game plays: the casino server the player starts in this process (loopback, free
/// ports, its SQLite database in the data root's "server" folder), or a remote one named with
/// --server. <see cref="Begin"/> starts it on the thread pool with its address known at once;
/// <see cref="Open"/> waits for it.
/// </summary>
internal sealed class GameServerEndpoint : IDisposable
{
    /// <summary>The embedded server's folder inside the data root.</summary>
    public const string DataFolder = "server";

    private readonly Lock _gate = new();
    private readonly CasinoServerLaunch? _launch;
    private CasinoServer? _server;
    private (string? Store, string? Ads, string? Social)? _keys;

    private GameServerEndpoint(DnsEndPoint address, CasinoServer? server, CasinoServerLaunch? launch)
    {
        Address = address;
        _server = server;
        _launch = launch;
        Ready = launch is null ? Task.CompletedTask : TakeAsync(launch);
    }

    /// <summary>The host and port the game-server client connects to.</summary>
    public DnsEndPoint Address { get; }

    /// <summary>The embedded server once it runs; null for a remote one or while it starts.</summary>
    public CasinoServer? Embedded
    {
        get
        {
            lock (_gate)
            {
                return _server;
            }
        }
    }

    /// <summary>Ends when the server accepts connections with the keys trusted so far, or with the failure of its start.</summary>
    public Task Ready { get; }

    /// <summary>Starts the embedded server and waits for it, unless one is named.</summary>
    public static GameServerEndpoint Open(PlayerSettings settings, string dataRoot)
    {
        if (settings.GameServer is { } remote)
        {
            return new GameServerEndpoint(remote, null, null);
        }

        var server = CasinoServer.Start(Options(dataRoot));
        var bound = server.GameEndPoint;
        return new GameServerEndpoint(new DnsEndPoint(bound.Address.ToString(), bound.Port), server, null);
    }

    /// <summary>Starts the embedded server on the thread pool, unless one is named; the address is the one it will listen on.</summary>
    public static GameServerEndpoint Begin(PlayerSettings settings, string dataRoot)
    {
        if (settings.GameServer is { } remote)
        {
            return new GameServerEndpoint(remote, null, null);
        }

        var launch = CasinoServerLaunch.Begin(Options(dataRoot));
        var address = launch.GameEndPoint;
        return new GameServerEndpoint(new DnsEndPoint(address.Address.ToString(), address.Port), null, launch);
    }

    /// <summary>
    /// The embedded server credits what this sandbox signs; its keys exist only once the player does,
    /// so a server still starting takes them when it is up, before it counts as ready.
    /// </summary>
    /// <exception cref="FormatException">A key is not a P-256 public key.</exception>
    public void TrustKeys(string? storePublicKey, string? adsPublicKey, string? socialPublicKey)
    {
        lock (_gate)
        {
            _keys = (storePublicKey, adsPublicKey, socialPublicKey);
            _server?.TrustKeys(storePublicKey, adsPublicKey, socialPublicKey);
        }
    }

    /// <summary>Waits for the start to end, however it ends; <see cref="Ready"/> then says how.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The player waits for its casino server only before its first frame or after its last, outside any frame; the start runs on the thread pool, so it never needs this thread.")]
    public void WaitStarted()
    {
        try
        {
            Ready.Wait();
        }
        catch (AggregateException)
        {
            // Reported from Ready by whoever asks.
        }
    }

    public void Dispose()
    {
        if (_launch is not null)
        {
            _launch.Stop();
        }
        else
        {
            _server?.Stop();
        }
    }

    private static CasinoServerOptions Options(string dataRoot) => new()
    {
        DataFolder = Path.Combine(dataRoot, DataFolder),
        Log = line => Hexcore.Log.Error("Casino server: {0}", line),
    };

    private async Task TakeAsync(CasinoServerLaunch launch)
    {
        var server = await launch.Started.ConfigureAwait(false);
        lock (_gate)
        {
            _server = server;
            if (_keys is { } keys)
            {
                server.TrustKeys(keys.Store, keys.Ads, keys.Social);
            }
        }
    }
}
