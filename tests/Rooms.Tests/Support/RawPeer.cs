using System.Net.Sockets;
using Casino.Testing.Rooms;
using Rooms.Protocol;
using Rooms.Transport;

namespace Rooms.Tests;

/// <summary>A hand-driven peer on a plain socket, for what a well-behaved client never does:
/// stop reading, send garbage, or skip steps.</summary>
public sealed class RawPeer : IAsyncDisposable
{
    private readonly Socket _socket;
    private readonly NetworkStream _stream;
    private readonly StreamFrameTransport _transport;

    private RawPeer(Socket socket)
    {
        _socket = socket;
        _stream = new NetworkStream(socket, ownsSocket: false);
        _transport = new StreamFrameTransport(_stream, socket, null, "server");
    }

    public static async Task<RawPeer> ConnectAsync(int port, int receiveBuffer = 0)
    {
        var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        if (receiveBuffer > 0)
        {
            socket.ReceiveBufferSize = receiveBuffer;
        }

        await socket.ConnectAsync("127.0.0.1", port);
        return new RawPeer(socket);
    }

    internal static ProtocolLimits Limits { get; } = new(1 << 20, 60, 0);

    public Task SendBytesAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

    internal async Task SendAsync(MessageType type, DataObject body)
    {
        await SendBytesAsync(FrameCodec.Encode(type, body, 0));
    }

    internal async Task<Message?> ReadAsync(TimeSpan? patience = null)
    {
        using var cts = new CancellationTokenSource(patience ?? TestClient.Patience);
        return await _transport.ReadAsync(Limits, cts.Token);
    }

    public async Task HandshakeAsync(int version = ProtocolLimits.Version)
    {
        var hello = new DataObject();
        hello.PutInt(Keys.Version, version);
        await SendAsync(MessageType.Handshake, hello);
    }

    public async Task LoginAsync(string name)
    {
        var login = new DataObject();
        login.PutUtfString(Keys.UserName, name);
        login.PutUtfString(Keys.Password, TestServer.Password);
        login.PutUtfString(Keys.Zone, TestServer.ZoneName);
        await SendAsync(MessageType.Login, login);
    }

    /// <summary>Reads until the server closes; returns the goodbye's reason, or null if it reset
    /// or closed without one.</summary>
    public async Task<string?> ReadUntilClosedAsync()
    {
        try
        {
            while (await ReadAsync() is { } m)
            {
                if (m.Type == MessageType.Disconnect)
                {
                    return m.Body.GetUtfString(Keys.Reason);
                }
            }
        }
        catch (Exception e) when (e is IOException or SocketException)
        {
            return null;
        }
        return null;
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await _transport.DisposeAsync();
        }
        catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException)
        {
            // The server may have reset it already.
        }
    }
}
