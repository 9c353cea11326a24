using System.Buffers.Binary;
using System.Diagnostics;
using System.Net.Sockets;
using Rooms.Protocol;

namespace Rooms.Bench;

/// <summary>A client with no library under it: one socket, one request in flight, the reply read
/// straight off the socket. Against the echo floor it only sends and reads back; against the room
/// server it first shakes hands and logs in with frames of its own.</summary>
internal sealed class BareClient
{
    private readonly byte[] _buffer = new byte[64 * 1024];
    private readonly Socket _socket = new(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private int _start;
    private int _filled;

    public List<long> Samples { get; } = new(4096);

    public async Task ConnectAsync(int port, int index, bool rooms)
    {
        await _socket.ConnectAsync("127.0.0.1", port);
        if (!rooms)
        {
            return;
        }

        var hello = new DataObject();
        hello.PutInt(Keys.Version, ProtocolLimits.Version);
        await _socket.SendAsync(FrameCodec.Encode(MessageType.Handshake, hello, 0), SocketFlags.None);
        await ReadFrameAsync();
        var login = new DataObject();
        login.PutUtfString(Keys.UserName, $"bare{index}");
        login.PutUtfString(Keys.Password, "");
        login.PutUtfString(Keys.Zone, "bench");
        await _socket.SendAsync(FrameCodec.Encode(MessageType.Login, login, 0), SocketFlags.None);
        while (await ReadFrameAsync() is var type && type != MessageType.LoginOk)
        {
            if (type == MessageType.LoginError)
            {
                throw new InvalidOperationException("bare client: login refused");
            }
        }
    }

    /// <summary>The same request the library's bench client sends, encoded once.</summary>
    public static byte[] Request(int index)
    {
        var p = new DataObject();
        p.PutInt("i", index);
        p.PutByteArray("m", new byte[32]);
        var body = new DataObject();
        body.PutUtfString(Keys.Command, "echo");
        body.PutDataObject(Keys.Params, p);
        return FrameCodec.Encode(MessageType.Extension, body, 0);
    }

    public async Task LoopAsync(byte[] request, MessageType answer, Func<bool> measuring, CancellationToken stop)
    {
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var sentAt = Stopwatch.GetTimestamp();
                await _socket.SendAsync(request, SocketFlags.None);
                while (await ReadFrameAsync() != answer)
                {
                }

                if (measuring())
                {
                    Samples.Add(Stopwatch.GetTimestamp() - sentAt);
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or EndOfStreamException)
        {
            // Closed at the end of the run.
        }
    }

    public void Close() => _socket.Dispose();

    /// <summary>Reads one whole frame and returns its type (the first payload byte).</summary>
    private async Task<MessageType> ReadFrameAsync()
    {
        while (true)
        {
            var have = _filled - _start;
            if (have >= ProtocolLimits.HeaderBytes)
            {
                var length = (int)BinaryPrimitives.ReadUInt32BigEndian(_buffer.AsSpan(_start + 1));
                if (have >= ProtocolLimits.HeaderBytes + length)
                {
                    var type = (MessageType)_buffer[_start + ProtocolLimits.HeaderBytes];
                    _start += ProtocolLimits.HeaderBytes + length;
                    return type;
                }
            }
            if (_start > 0)
            {
                _buffer.AsSpan(_start, have).CopyTo(_buffer);
                _filled = have;
                _start = 0;
            }
            var n = await _socket.ReceiveAsync(_buffer.AsMemory(_filled), SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException();
            }

            _filled += n;
        }
    }
}
