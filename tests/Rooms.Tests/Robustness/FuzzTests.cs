/*
 * Attacks a running server with damaged input over TCP and WebSocket, then logs in a normal client
 * to prove that it still works. ValidFrames supplies well-formed frames, Hostile bends them into
 * six kinds of bad input, and RunWaveAsync sends a batch through SendAndDrainAsync, which waits
 * for the server to hang up. Random generators have fixed seeds, so the bytes sent are the same on
 * every run. Both tests wait for the connection count to reach zero before they judge the outcome.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using Casino.Testing.Rooms;
using Rooms.Protocol;
using Rooms.Server;
using Xunit.Abstractions;

namespace Rooms.Tests;

public class FuzzTests(ITestOutputHelper output)
{
    /// <summary>Thousands of hostile connections: random bytes, frames cut short, lengths far past
    /// the limit, valid headers over random bodies, valid handshakes followed by garbage. The
    /// server must close each of them, stay up, answer a good client and keep its memory bounded.</summary>
    [Fact]
    public async Task The_server_survives_random_truncated_and_oversized_frames()
    {
        // The short timeouts make the server drop peers that stall, so the waves end soon. The
        // message limit matters to Hostile, whose oversized lengths start just above it.
        await using var server = new TestServer(new ServerSettings
        {
            MaxMessageBytes = 64 * 1024,
            HandshakeTimeout = TimeSpan.FromSeconds(2),
            IdleTimeout = TimeSpan.FromSeconds(2),
        });
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(r.Params));
        var random = new Random(20261223);
        var valid = ValidFrames();

        // The first wave is a warm-up: whatever the server allocates once and keeps is then part
        // of the baseline and does not count as growth.
        await RunWaveAsync(server.Port, 200, random, valid);
        // Memory is measured only when no connection is open, since live ones would still hold
        // their buffers.
        Poll.Until(() => server.Server.ConnectionCount == 0, "the warm-up connections to close", TimeSpan.FromSeconds(30));
        var baseline = SettledMemory();

        await RunWaveAsync(server.Port, 3000, random, valid);
        Poll.Until(() => server.Server.ConnectionCount == 0, "every hostile connection to close", TimeSpan.FromSeconds(60));
        var after = SettledMemory();

        using var c = TestClient.LoggedIn(server, "survivor");
        var p = new DataObject();
        p.PutInt("ok", 1);
        c.Client.Send(new ExtensionRequest("echo", p));
        Assert.Equal(1, c.WaitFor(EventKind.ExtensionResponse).Params!.GetInt("ok"));
        output.WriteLine($"protocol errors: {server.Server.ProtocolErrorCount}; managed memory {baseline / 1024} KiB before, {after / 1024} KiB after");
        // The count covers both waves, 3,200 connections. The minimum shows that the input really
        // reached the protocol code and was not just dropped earlier.
        Assert.True(server.Server.ProtocolErrorCount > 1000, $"only {server.Server.ProtocolErrorCount} protocol errors were seen");
        // 32 MiB over 3,000 connections allows about 11 KiB each, so a buffer of message size kept
        // for every connection would exceed it.
        Assert.True(after - baseline < 32L * 1024 * 1024, $"managed memory grew by {(after - baseline) / 1024} KiB over 3000 hostile connections");
    }

    [Fact]
    public async Task Websocket_peers_sending_garbage_are_closed_and_the_server_stays_up()
    {
        await using var server = new TestServer(new ServerSettings { MaxMessageBytes = 16 * 1024 });
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(r.Params));
        var random = new Random(7);
        var valid = ValidFrames();
        var before = server.Server.ProtocolErrorCount;

        for (var i = 0; i < 200; i++)
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync("127.0.0.1", server.Port);
            await using var stream = new NetworkStream(socket, ownsSocket: false);
            using var cts = new CancellationTokenSource(TestClient.Patience);
            using var ws = await Rooms.Transport.WebSocketUpgrade.ConnectAsync(stream, "127.0.0.1", server.Port, "/", cts.Token);
            // Four kinds take turns: up to 63 random bytes, a valid handshake with 20 extra bytes
            // in the same message, a login frame cut short, and 17 KiB against a limit of 16 KiB.
            var garbage = (i % 4) switch
            {
                0 => Bytes(random, random.Next(1, 64)),
                1 => [.. valid[0], .. Bytes(random, 20)],
                2 => valid[1][..random.Next(1, valid[1].Length)],
                _ => Bytes(random, 17 * 1024),
            };
            // Every seventh message goes out as text, although frames are binary, so 29 of the 200
            // also have the wrong WebSocket type.
            var type = i % 7 == 0 ? System.Net.WebSockets.WebSocketMessageType.Text : System.Net.WebSockets.WebSocketMessageType.Binary;
            try
            {
                await ws.SendAsync(garbage, type, endOfMessage: true, cts.Token);
                var buffer = new byte[1024];
                // Replies are skipped until the server sends its close; the token ends the wait if
                // it never does.
                while ((await ws.ReceiveAsync(buffer, cts.Token)).MessageType != System.Net.WebSockets.WebSocketMessageType.Close)
                {
                }
            }
            catch (System.Net.WebSockets.WebSocketException)
            {
                // The server may close the socket under the message.
            }
        }

        Poll.Until(() => server.Server.ConnectionCount == 0, "the hostile connections to close");
        // The minimum is 150 of 200 and not all of them, which leaves room for peers that end
        // without being counted as a protocol error.
        Assert.True(server.Server.ProtocolErrorCount - before >= 150, $"{server.Server.ProtocolErrorCount - before} protocol errors");
        using var c = TestClient.LoggedIn(server, "survivor", new ClientSettings { UseWebSocket = true });
        c.Client.Send(new ExtensionRequest("echo"));
        c.WaitFor(EventKind.ExtensionResponse);
    }

    private static async Task RunWaveAsync(int port, int connections, Random random, byte[][] valid)
    {
        // ToList builds all payloads here, one after another, before any task starts. Random is
        // not thread-safe, and drawing from it inside the parallel sends would also make the bytes
        // depend on timing.
        var payloads = Enumerable.Range(0, connections).Select(i => Hostile(i, random, valid)).ToList();
        // At most 64 connections are open at once; each slot is given back in the finally block,
        // or a failed send would leave later ones waiting forever.
        using var gate = new SemaphoreSlim(64);
        await Task.WhenAll(payloads.Select(async bytes =>
        {
            await gate.WaitAsync();
            try
            {
                await SendAndDrainAsync(port, bytes);
            }
            finally
            {
                gate.Release();
            }
        }));
    }

    private static async Task SendAndDrainAsync(int port, byte[] bytes)
    {
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        try
        {
            await socket.ConnectAsync("127.0.0.1", port);
            await socket.SendAsync(bytes);
            // Only the sending side is closed, so the server sees the end of input while its
            // answer can still be read.
            socket.Shutdown(SocketShutdown.Send);
            var buffer = new byte[4096];
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(15));
            // Zero bytes means the server closed the connection. If it has not done so within 15
            // seconds, the cancellation is not caught below and fails the test.
            while (await socket.ReceiveAsync(buffer, cts.Token) > 0)
            {
            }
        }
        catch (SocketException)
        {
            // A reset is one of the answers a hostile peer may get.
        }
    }

    /// <summary>
    /// Picks the kind of damage by i % 6, so a wave holds all kinds in nearly equal shares. Kinds 2
    /// to 5 start with a valid handshake to get past the first check and reach the code behind it.
    /// </summary>
    private static byte[] Hostile(int i, Random random, byte[][] valid)
    {
        var handshake = valid[0];
        switch (i % 6)
        {
            case 0:
                return Bytes(random, random.Next(1, 300));
            case 1:
                {
                    var frame = valid[random.Next(valid.Length)];
                    // The upper bound of Next is exclusive, so the result is at least one byte
                    // long and always lacks at least the last one.
                    return frame[..random.Next(1, frame.Length)];
                }
            case 2:
                {
                    var header = new byte[5];
                    // The smallest length is 66,560, already over the server's 65,536, and only
                    // 100 bytes follow it.
                    BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(1), (uint)random.Next(65 * 1024, int.MaxValue));
                    return [.. handshake, .. header, .. Bytes(random, 100)];
                }
            case 3:
                {
                    var body = Bytes(random, random.Next(1, 200));
                    var header = new byte[5];
                    // The header is truthful here, so the frame is read completely and the random
                    // body itself has to be refused.
                    BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(1), (uint)body.Length);
                    return [.. handshake, .. header, .. body];
                }
            case 4:
                {
                    // The copy is needed because the valid frames are shared by all payloads.
                    // Index 0 is skipped, as the handshake is already sent in front.
                    var frame = (byte[])valid[1 + random.Next(valid.Length - 1)].Clone();
                    for (var k = 0; k < 3; k++)
                    {
                        // Positions start at 5, which leaves the header intact and the damage in
                        // the payload. XOR with a value from 1 to 255 always changes the byte it
                        // hits.
                        frame[random.Next(5, frame.Length)] ^= (byte)random.Next(1, 256);
                    }

                    return [.. handshake, .. frame];
                }
            default:
                {
                    var frame = valid[1 + random.Next(valid.Length - 1)];
                    // Five header bytes announce 40 bytes of compressed data, but those are
                    // random, so the failure comes from inflating or from what is inflated.
                    var compressed = new byte[5 + 40];
                    compressed[0] = FrameCodec.FlagCompressed;
                    BinaryPrimitives.WriteUInt32BigEndian(compressed.AsSpan(1), 40);
                    random.NextBytes(compressed.AsSpan(5));
                    return [.. handshake, .. frame, .. compressed];
                }
        }
    }

    /// <summary>
    /// The order is part of the contract: callers take index 0 as the handshake and index 1 as the
    /// login, and draw from index 1 upwards for frames that follow a handshake.
    /// </summary>
    private static byte[][] ValidFrames()
    {
        var hello = new DataObject();
        hello.PutInt(Keys.Version, ProtocolLimits.Version);
        var login = new DataObject();
        login.PutUtfString(Keys.UserName, "fuzz");
        login.PutUtfString(Keys.Password, TestServer.Password);
        login.PutUtfString(Keys.Zone, TestServer.ZoneName);
        var ext = new DataObject();
        ext.PutUtfString(Keys.Command, "echo");
        var p = new DataObject();
        p.PutLongArray("l", [1, 2, 3]);
        p.PutUtfString("s", "text");
        ext.PutDataObject(Keys.Params, p);
        var join = new DataObject();
        join.PutUtfString(Keys.RoomName, "none");
        return
        [
            FrameCodec.Encode(MessageType.Handshake, hello, 0),
            FrameCodec.Encode(MessageType.Login, login, 0),
            FrameCodec.Encode(MessageType.Extension, ext, 0),
            FrameCodec.Encode(MessageType.JoinRoom, join, 0),
        ];
    }

    private static byte[] Bytes(Random random, int n)
    {
        var b = new byte[n];
        random.NextBytes(b);
        return b;
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// frees what they released. Without this, garbage not yet collected would look like growth.
    /// </summary>
    private static long SettledMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: true);
    }
}
