using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Rooms.Transport;

namespace Rooms.Server;

/// <summary>The room server: a listener, its zones and one task per connection. Runs inside a
/// process (tests, the desktop player) or standalone; <see cref="Start"/> binds and returns.</summary>
public sealed class RoomServer : IAsyncDisposable
{
    private readonly ConcurrentDictionary<string, Zone> _zones = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Session, byte> _sessions = new();
    private readonly CancellationTokenSource _stop = new();
    private Socket? _listener;
    private Task? _acceptLoop;
    private Task? _sweepLoop;
    private int _nextUserId;
    private int _nextRoomId;
    private long _protocolErrors;

    public RoomServer(ServerSettings? settings = null) => Settings = settings ?? new ServerSettings();

    public ServerSettings Settings { get; }

    /// <summary>The bound port (the chosen one when the settings asked for 0).</summary>
    public int Port => (_listener?.LocalEndPoint as IPEndPoint)?.Port ?? 0;

    public IPEndPoint? EndPoint => _listener?.LocalEndPoint as IPEndPoint;

    public int ConnectionCount => _sessions.Count;

    /// <summary>Connections closed for breaking the protocol, since start.</summary>
    public long ProtocolErrorCount => Interlocked.Read(ref _protocolErrors);

    public Zone AddZone(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var zone = new Zone(name, this);
        if (!_zones.TryAdd(name, zone))
        {
            throw new InvalidOperationException($"Zone \"{name}\" exists already.");
        }

        return zone;
    }

    public Zone? GetZone(string name) => _zones.GetValueOrDefault(name);

    public IReadOnlyCollection<Zone> Zones => [.. _zones.Values];

    public void Start()
    {
        if (_listener is not null)
        {
            throw new InvalidOperationException("The server is started already.");
        }

        var listener = new Socket(Settings.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(Settings.Address, Settings.Port));
            listener.Listen(1024);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new InvalidOperationException($"Cannot listen on {Settings.Address}:{Settings.Port}: {e.Message}. Choose another port, or 0 for a free one.", e);
        }
        _listener = listener;
        Log(LogLevel.Info, $"Listening on {EndPoint}{(Settings.Certificate is null ? "" : " with TLS")}");
        _acceptLoop = Task.Run(AcceptLoopAsync);
        _sweepLoop = Task.Run(SweepLoopAsync);
    }

    /// <summary>Stops accepting, closes every connection with the reason "server stopping" and
    /// waits for the connection tasks to end.</summary>
    public async Task StopAsync()
    {
        if (_listener is null || _stop.IsCancellationRequested)
        {
            return;
        }

        _stop.Cancel();
        _listener.Dispose();
        if (_acceptLoop is not null)
        {
            await _acceptLoop.ConfigureAwait(false);
        }

        if (_sweepLoop is not null)
        {
            await _sweepLoop.ConfigureAwait(false);
        }

        foreach (var session in _sessions.Keys)
        {
            session.Close("server stopping");
        }

        await Task.WhenAll(_sessions.Keys.Select(s => s.Completion)).ConfigureAwait(false);
        Log(LogLevel.Info, "Stopped");
    }

    public async ValueTask DisposeAsync() => await StopAsync().ConfigureAwait(false);

    internal int NextUserId() => Interlocked.Increment(ref _nextUserId);

    internal int NextRoomId() => Interlocked.Increment(ref _nextRoomId);

    internal void CountProtocolError() => Interlocked.Increment(ref _protocolErrors);

    internal void Log(LogLevel level, string text) => Settings.Log?.Invoke(level, text);

    internal void Forget(Session session) => _sessions.TryRemove(session, out _);

    private async Task SweepLoopAsync()
    {
        var period = TimeSpan.FromMilliseconds(Math.Clamp(Settings.IdleTimeout.TotalMilliseconds / 6, 50, 1000));
        using var timer = new PeriodicTimer(period);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token).ConfigureAwait(false))
            {
                var now = Environment.TickCount64;
                foreach (var session in _sessions.Keys)
                {
                    session.Sweep(now);
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                socket = await _listener!.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException)
            {
                return;
            }
            catch (SocketException e)
            {
                // Running out of descriptors or a peer resetting during accept must not end the loop.
                Log(LogLevel.Warning, $"Accept failed: {e.Message}");
                await Task.Delay(10).ConfigureAwait(false);
                continue;
            }
            if (_sessions.Count >= Settings.MaxConnections)
            {
                Log(LogLevel.Warning, $"Refused {socket.RemoteEndPoint}: {Settings.MaxConnections} connections open");
                SocketAbort.Reset(socket);
                continue;
            }
            var session = new Session(this, socket);
            _sessions[session] = 0;
            session.Start();
        }
    }
}
