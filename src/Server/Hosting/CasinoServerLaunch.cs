using System.Diagnostics.CodeAnalysis;
using System.Net;

namespace Casino.Server.Hosting;

/// <summary>
/// A casino server starting on the thread pool while its caller goes on (the player draws its
/// loading screen meanwhile). The game's address is known at once: a free port is held for the
/// room server until it binds it, so the address can be handed out before the silo is up.
/// </summary>
public sealed class CasinoServerLaunch
{
    private CasinoServerLaunch(IPEndPoint gameEndPoint, Task<CasinoServer> started)
    {
        GameEndPoint = gameEndPoint;
        Started = started;
    }

    /// <summary>Where the game's room protocol will listen.</summary>
    public IPEndPoint GameEndPoint { get; }

    /// <summary>The running server, or the failure that stopped its start.</summary>
    public Task<CasinoServer> Started { get; }

    /// <summary>Starts the server; a bad address or a port that cannot be held throws here, the rest of the start's failures end <see cref="Started"/>.</summary>
    /// <exception cref="ArgumentException">The options' host is not an IP address.</exception>
    public static CasinoServerLaunch Begin(CasinoServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var address = CasinoServer.AddressOf(options);
        if (options.GamePort != 0)
        {
            return new CasinoServerLaunch(new IPEndPoint(address, options.GamePort), Task.Run(() => CasinoServer.StartAsync(options)));
        }

        var held = HeldPort.Take(address);
        return new CasinoServerLaunch(new IPEndPoint(address, held.Port), Task.Run(() => CasinoServer.StartAsync(options, held)));
    }

    /// <summary>Waits for the start to end, then stops the server if it started; a failed start has nothing to stop.</summary>
    [SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "The player stops its server after its last frame, outside any frame; the start and the stop run on the thread pool, so neither needs the caller's context.")]
    public void Stop() => Task.Run(async () =>
    {
        CasinoServer server;
        try
        {
            server = await Started.ConfigureAwait(false);
        }
        catch (Exception)
        {
            return;
        }

        await server.DisposeAsync().ConfigureAwait(false);
    }).GetAwaiter().GetResult();
}
