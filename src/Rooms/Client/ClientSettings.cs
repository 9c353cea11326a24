using System.Net.Security;

namespace Rooms;

/// <summary>How a <see cref="RoomsClient"/> reaches its server.</summary>
public sealed record ClientSettings
{
    /// <summary>Wrap the connection in TLS; the server needs a certificate then.</summary>
    public bool UseTls { get; init; }

    /// <summary>Name checked against the server certificate; the connect host when null.</summary>
    public string? TlsTargetHost { get; init; }

    /// <summary>Replaces the system's certificate check (for a private certificate authority).</summary>
    public RemoteCertificateValidationCallback? CertificateValidation { get; init; }

    /// <summary>Carry the frames in WebSocket messages (for servers behind a web proxy).</summary>
    public bool UseWebSocket { get; init; }

    public string WebSocketPath { get; init; } = "/";

    /// <summary>Time for the TCP connect, TLS and the handshake together.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Requests waiting to be written; more means the link is dead, and it is closed.</summary>
    public int MaxQueuedRequests { get; init; } = 10_000;
}
