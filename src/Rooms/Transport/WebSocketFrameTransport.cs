using System.Buffers;
using System.Net.Sockets;
using System.Net.WebSockets;
using Rooms.Protocol;

namespace Rooms.Transport;

/// <summary>Frames over WebSocket: each binary WebSocket message carries exactly one frame, header
/// included, so a proxy or a browser carries the same bytes as raw TCP.</summary>
internal sealed class WebSocketFrameTransport : IFrameTransport
{
    private readonly WebSocket _ws;
    private readonly Socket? _socket;
    private readonly Stream _stream;
    private byte[] _buffer = ArrayPool<byte>.Shared.Rent(4096);

    public WebSocketFrameTransport(WebSocket ws, Stream stream, Socket? socket, string remoteEndPoint)
    {
        _ws = ws;
        _stream = stream;
        _socket = socket;
        RemoteEndPoint = remoteEndPoint;
    }

    public string RemoteEndPoint { get; }

    public async ValueTask<Message?> ReadAsync(ProtocolLimits limits, CancellationToken ct)
    {
        var limit = ProtocolLimits.HeaderBytes + limits.MaxMessageBytes;
        var count = 0;
        while (true)
        {
            if (count == _buffer.Length)
            {
                Grow(limit);
            }

            var result = await _ws.ReceiveAsync(_buffer.AsMemory(count, Math.Min(_buffer.Length, limit + 1) - count), ct).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                return null;
            }

            if (result.MessageType != WebSocketMessageType.Binary)
            {
                throw new ProtocolException("text WebSocket message; frames travel as binary messages");
            }

            count += result.Count;
            if (count > limit)
            {
                throw new ProtocolException($"frame exceeds the limit of {limits.MaxMessageBytes} bytes");
            }

            if (result.EndOfMessage)
            {
                break;
            }
        }
        if (count < ProtocolLimits.HeaderBytes)
        {
            throw new ProtocolException("WebSocket message shorter than a frame header");
        }

        FrameCodec.TryReadHeader(_buffer.AsSpan(0, ProtocolLimits.HeaderBytes), limits.MaxMessageBytes, out var flags, out var length);
        if (length != count - ProtocolLimits.HeaderBytes)
        {
            throw new ProtocolException("WebSocket message must hold exactly one frame");
        }

        return FrameCodec.DecodePayload(_buffer.AsSpan(ProtocolLimits.HeaderBytes, length), flags, limits);
    }

    private void Grow(int limit)
    {
        var bigger = ArrayPool<byte>.Shared.Rent(Math.Min(_buffer.Length * 2, limit + 1));
        _buffer.CopyTo(bigger, 0);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    public ValueTask WriteAsync(ReadOnlyMemory<byte> frame, CancellationToken ct) =>
        _ws.SendAsync(frame, WebSocketMessageType.Binary, endOfMessage: true, ct);

    public ValueTask FlushAsync(CancellationToken ct) => ValueTask.CompletedTask;

    public void Abort()
    {
        _ws.Abort();
        SocketAbort.Reset(_socket);
        _stream.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            if (_ws.State == WebSocketState.Open || _ws.State == WebSocketState.CloseReceived)
            {
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
                await _ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException or ObjectDisposedException)
        {
            // A peer that is gone cannot be told; the socket is released below either way.
        }
        _ws.Dispose();
        await _stream.DisposeAsync().ConfigureAwait(false);
        _socket?.Dispose();
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = [];
    }
}
