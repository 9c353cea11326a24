using System.Net;
using System.Security.Cryptography.X509Certificates;

namespace Rooms.Server;

/// <summary>Limits and endpoints of a <see cref="RoomServer"/>. The defaults suit a game: small
/// messages, a heartbeat every few seconds, loopback only until told otherwise.</summary>
public sealed record ServerSettings
{
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>0 picks a free port; <see cref="RoomServer.Port"/> reports it after Start.</summary>
    public int Port { get; init; }

    /// <summary>When set, every connection is TLS (raw frames and WebSocket alike).</summary>
    public X509Certificate2? Certificate { get; init; }

    /// <summary>Accept WebSocket upgrades on the same port as raw frames.</summary>
    public bool AllowWebSocket { get; init; } = true;

    public int MaxMessageBytes { get; init; } = 256 * 1024;

    /// <summary>A connection that sends nothing, not even a keep-alive, for this long is closed.</summary>
    public TimeSpan IdleTimeout { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Payloads from this size on are deflated when that makes them smaller; 0 = never.</summary>
    public int CompressThreshold { get; init; } = 2048;

    /// <summary>Time from accept to a finished handshake (TLS and WebSocket upgrade included).</summary>
    public TimeSpan HandshakeTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Frames waiting for a slow reader; beyond this (or <see cref="MaxQueuedBytes"/>) the
    /// reader is disconnected rather than buffered for.</summary>
    public int MaxQueuedFrames { get; init; } = 1024;

    public long MaxQueuedBytes { get; init; } = 4 * 1024 * 1024;

    /// <summary>Sustained messages per second per connection, and the burst above it.</summary>
    public double MessagesPerSecond { get; init; } = 100;

    public int MessageBurst { get; init; } = 200;

    public int MaxConnections { get; init; } = 20_000;

    /// <summary>Variables one user or one room may hold.</summary>
    public int MaxVariables { get; init; } = 128;

    /// <summary>Where log lines go; the program running the server decides, and when it gives none they are not kept.</summary>
    public Action<LogLevel, string>? Log { get; init; }
}
