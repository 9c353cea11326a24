using Rooms.Protocol;

namespace Rooms.Transport;

/// <summary>Moves whole frames over one connection (raw TCP, TLS or WebSocket). Reads come from one
/// task and writes from one other task; the transport itself takes no locks.</summary>
internal interface IFrameTransport : IAsyncDisposable
{
    string RemoteEndPoint { get; }

    /// <summary>The next message, or null when the peer closed the stream cleanly.
    /// Throws <see cref="ProtocolException"/> for a malformed frame and IO errors as they come.</summary>
    ValueTask<Message?> ReadAsync(ProtocolLimits limits, CancellationToken ct);

    /// <summary>Queues an encoded frame in the transport's buffer; <see cref="FlushAsync"/> sends it.</summary>
    ValueTask WriteAsync(ReadOnlyMemory<byte> frame, CancellationToken ct);

    ValueTask FlushAsync(CancellationToken ct);

    /// <summary>Closes at once, without a goodbye; sockets are reset rather than shut down.</summary>
    void Abort();
}
