using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Rooms.Protocol;

namespace Rooms.Transport;

/// <summary>Frames straight over a plain TCP socket: one buffer to receive into, frames decoded
/// where they lie, a batch of frames sent with one call. A stream and a pipe in between cost a few
/// state machines and copies per message, which at thousands of small requests a second is most
/// of what the server does besides the system calls. TLS and WebSocket keep the stream transports.</summary>
internal sealed class SocketFrameTransport : IFrameTransport
{
    /// <summary>Most frames are far smaller; larger ones grow the buffer for as long as they need it.</summary>
    private const int BufferBytes = 4096;

    private readonly Socket _socket;

    /// <summary>When set, every message's top-level body is decoded into this one object, for a
    /// reader that is done with a message (keeping at most the objects nested in it) before it
    /// reads the next, as the server's sessions are; a reader that queues messages gets new ones.</summary>
    private readonly DataObject? _body;

    /// <summary>Otherwise, for a reader that queues its messages and gives their bodies back when
    /// done, where each message's body comes from.</summary>
    private readonly BodySlot? _bodies;
    private byte[] _receive = new byte[BufferBytes];
    private int _start;
    private int _end;
    private ReadOnlyMemory<byte> _single;
    private byte[]? _send;
    private int _sendCount;

    /// <param name="received">Bytes already read off the socket (while telling raw frames from an
    /// upgrade request); they come first.</param>
    public SocketFrameTransport(Socket socket, ReadOnlySequence<byte> received, string remoteEndPoint, bool reuseBody, BodySlot? bodies = null)
    {
        _socket = socket;
        _body = reuseBody ? new DataObject() : null;
        _bodies = reuseBody ? null : bodies;
        RemoteEndPoint = remoteEndPoint;
        if (received.Length >= _receive.Length)
        {
            _receive = new byte[(int)received.Length + BufferBytes];
        }

        received.CopyTo(_receive);
        _end = (int)received.Length;
    }

    public string RemoteEndPoint { get; }

    /// <summary>True when the next frame is here whole, so reading it needs no system call; when
    /// it is not, the read loop sends what it owes before it asks the socket.</summary>
    public bool HasWholeFrame
    {
        get
        {
            var have = _end - _start;
            return have >= ProtocolLimits.HeaderBytes
                && have - ProtocolLimits.HeaderBytes >= (long)BinaryPrimitives.ReadUInt32BigEndian(_receive.AsSpan(_start + 1));
        }
    }

    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder<>))]
    public async ValueTask<Message?> ReadAsync(ProtocolLimits limits, CancellationToken ct)
    {
        while (true)
        {
            if (TryTakeFrame(limits, out var message))
            {
                return message;
            }

            var n = await _socket.ReceiveAsync(_receive.AsMemory(_end), SocketFlags.None, ct).ConfigureAwait(false);
            if (n == 0)
            {
                if (_end > _start)
                {
                    throw new ProtocolException($"connection closed inside a frame ({_end - _start} bytes left)");
                }

                return null;
            }
            _end += n;
        }
    }

    /// <summary>Decodes the frame at the front when it is all here; otherwise makes room for the
    /// rest of it (the header's length is checked first, so a claimed size past the limit never
    /// grows the buffer).</summary>
    private bool TryTakeFrame(ProtocolLimits limits, out Message message)
    {
        message = default;
        var have = _end - _start;
        var need = ProtocolLimits.HeaderBytes;
        if (have >= ProtocolLimits.HeaderBytes)
        {
            FrameCodec.TryReadHeader(_receive.AsSpan(_start, ProtocolLimits.HeaderBytes), limits.MaxMessageBytes, out var flags, out var length);
            need += length;
            if (have >= need)
            {
                message = FrameCodec.DecodePayload(_receive.AsSpan(_start + ProtocolLimits.HeaderBytes, length), flags, limits, _body ?? _bodies?.Take());
                _start += need;
                if (_start == _end)
                {
                    _start = _end = 0;
                    if (_receive.Length > BufferBytes)
                    {
                        // A large frame passed; idle connections should not keep its buffer.
                        _receive = new byte[BufferBytes];
                    }
                }
                return true;
            }
        }
        if (_start > 0)
        {
            _receive.AsSpan(_start, have).CopyTo(_receive);
            _start = 0;
            _end = have;
        }
        EnsureRoom(need);
        return false;
    }

    /// <summary>Free room to receive into while a frame of <paramref name="need"/> bytes is
    /// incomplete. The buffer doubles as bytes arrive rather than taking the claimed size at once,
    /// so a header alone cannot make a connection hold a buffer of the message limit.</summary>
    private void EnsureRoom(int need)
    {
        if (_end < _receive.Length)
        {
            return;
        }

        var bigger = new byte[Math.Max(Math.Min(_receive.Length * 2, need), _end + 1)];
        _receive.AsSpan(_start, _end - _start).CopyTo(bigger);
        _end -= _start;
        _start = 0;
        _receive = bigger;
    }

    /// <summary>A lone frame is sent from its own array (frames are never changed once encoded);
    /// a batch is copied together so that it costs one send.</summary>
    public ValueTask WriteAsync(ReadOnlyMemory<byte> frame, CancellationToken ct)
    {
        if (_sendCount == 0 && _single.IsEmpty)
        {
            _single = frame;
            return ValueTask.CompletedTask;
        }
        if (!_single.IsEmpty)
        {
            Append(_single.Span);
            _single = default;
        }
        Append(frame.Span);
        return ValueTask.CompletedTask;
    }

    private void Append(ReadOnlySpan<byte> frame)
    {
        if (_send is null || _sendCount + frame.Length > _send.Length)
        {
            var bigger = new byte[Math.Max(Math.Max(BufferBytes, (_send?.Length ?? 0) * 2), _sendCount + frame.Length)];
            _send?.AsSpan(0, _sendCount).CopyTo(bigger);
            _send = bigger;
        }
        frame.CopyTo(_send.AsSpan(_sendCount));
        _sendCount += frame.Length;
    }

    /// <summary>One send for everything written since the last flush; it waits only when the
    /// peer's window is full, which is where a slow reader's queue starts to grow.</summary>
    [AsyncMethodBuilder(typeof(PoolingAsyncValueTaskMethodBuilder))]
    public async ValueTask FlushAsync(CancellationToken ct)
    {
        var data = _single.IsEmpty ? _send.AsMemory(0, _sendCount) : _single;
        var sent = 0;
        while (sent < data.Length)
        {
            sent += await _socket.SendAsync(data[sent..], SocketFlags.None, ct).ConfigureAwait(false);
        }

        _single = default;
        _sendCount = 0;
        if (_send is { Length: > BufferBytes })
        {
            // A large batch passed; idle connections should not keep its buffer.
            _send = null;
        }
    }

    public void Abort() => SocketAbort.Reset(_socket);

    public ValueTask DisposeAsync()
    {
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // The peer may have gone already; closing still releases the socket.
        }
        _socket.Dispose();
        return ValueTask.CompletedTask;
    }
}
