using System.Buffers;
using System.IO.Pipelines;
using System.Net.Sockets;
using Rooms.Protocol;

namespace Rooms.Transport;

/// <summary>Frames over a byte stream (a socket's network stream or a TLS stream on it).</summary>
internal sealed class StreamFrameTransport : IFrameTransport
{
    private readonly Stream _stream;
    private readonly Socket? _socket;
    private readonly PipeReader _reader;
    private readonly PipeWriter _writer;

    public StreamFrameTransport(Stream stream, Socket? socket, PipeReader? reader, string remoteEndPoint)
    {
        _stream = stream;
        _socket = socket;
        _reader = reader ?? PipeReader.Create(stream, new StreamPipeReaderOptions(leaveOpen: true));
        _writer = PipeWriter.Create(stream, new StreamPipeWriterOptions(leaveOpen: true));
        RemoteEndPoint = remoteEndPoint;
    }

    public string RemoteEndPoint { get; }

    public async ValueTask<Message?> ReadAsync(ProtocolLimits limits, CancellationToken ct)
    {
        while (true)
        {
            var result = await _reader.ReadAsync(ct).ConfigureAwait(false);
            var buffer = result.Buffer;
            if (TryTakeFrame(ref buffer, limits, out var message))
            {
                _reader.AdvanceTo(buffer.Start);
                return message;
            }
            if (result.IsCompleted)
            {
                if (!buffer.IsEmpty)
                {
                    throw new ProtocolException($"connection closed inside a frame ({buffer.Length} bytes left)");
                }

                _reader.AdvanceTo(buffer.End);
                return null;
            }
            _reader.AdvanceTo(buffer.Start, buffer.End);
        }
    }

    private static bool TryTakeFrame(ref ReadOnlySequence<byte> buffer, ProtocolLimits limits, out Message message)
    {
        message = default;
        if (buffer.Length < ProtocolLimits.HeaderBytes)
        {
            return false;
        }

        Span<byte> header = stackalloc byte[ProtocolLimits.HeaderBytes];
        buffer.Slice(0, ProtocolLimits.HeaderBytes).CopyTo(header);
        FrameCodec.TryReadHeader(header, limits.MaxMessageBytes, out var flags, out var length);
        if (buffer.Length < ProtocolLimits.HeaderBytes + length)
        {
            return false;
        }

        var payload = buffer.Slice(ProtocolLimits.HeaderBytes, length);
        if (payload.IsSingleSegment)
        {
            message = FrameCodec.DecodePayload(payload.FirstSpan, flags, limits);
        }
        else
        {
            var rented = ArrayPool<byte>.Shared.Rent(length);
            try
            {
                payload.CopyTo(rented);
                message = FrameCodec.DecodePayload(rented.AsSpan(0, length), flags, limits);
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
        buffer = buffer.Slice(payload.End);
        return true;
    }

    public ValueTask WriteAsync(ReadOnlyMemory<byte> frame, CancellationToken ct)
    {
        _writer.Write(frame.Span);
        return ValueTask.CompletedTask;
    }

    public async ValueTask FlushAsync(CancellationToken ct)
    {
        var result = await _writer.FlushAsync(ct).ConfigureAwait(false);
        if (result.IsCanceled)
        {
            throw new OperationCanceledException(ct);
        }
    }

    public void Abort()
    {
        SocketAbort.Reset(_socket);
        _stream.Dispose();
    }

    public async ValueTask DisposeAsync()
    {
        await _reader.CompleteAsync().ConfigureAwait(false);
        await _writer.CompleteAsync().ConfigureAwait(false);
        try
        {
            _socket?.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer may have gone already; closing still releases the socket.
        }
        await _stream.DisposeAsync().ConfigureAwait(false);
        _socket?.Dispose();
    }
}
