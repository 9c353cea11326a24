/*
 * Checks how the server cuts off a peer that breaks a limit on frame length, message rate, send
 * queue or permitted message types. Each test starts its own server, provokes one breach and
 * compares the reason text. Raw peers are used where bytes or reading pace must be controlled by
 * hand, the ordinary client where plain requests will do. Outcomes that show only on the server
 * are polled for in its logs, departures or connection count.
 */
using System.Buffers.Binary;
using Casino.Testing.Rooms;
using Rooms.Protocol;
using Rooms.Server;

namespace Rooms.Tests;

public class LimitTests
{
    [Fact]
    public async Task An_oversized_frame_length_ends_that_connection_with_a_reason_and_a_log_line()
    {
        await using var server = new TestServer(new ServerSettings { MaxMessageBytes = 4096 });
        await using var peer = await RawPeer.ConnectAsync(server.Port);
        await peer.HandshakeAsync();
        await peer.ReadAsync();
        var header = new byte[5];
        // Bytes 1 to 4 hold the length in big-endian order and byte 0 stays zero. 4097 is one over
        // the limit, and no body follows, so the length alone has to trigger the refusal.
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(1), 4097);

        await peer.SendBytesAsync(header);

        Assert.Equal("protocol error: frame of 4097 bytes exceeds the limit of 4096", await peer.ReadUntilClosedAsync());
        Poll.Until(() => server.Logs.Any(l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("exceeds the limit")), "the log line");
        Assert.Equal(1, server.Server.ProtocolErrorCount);
    }

    [Fact]
    public async Task A_first_frame_larger_than_a_handshake_is_refused_before_it_is_buffered()
    {
        await using var server = new TestServer();
        await using var peer = await RawPeer.ConnectAsync(server.Port);
        var header = new byte[5];
        BinaryPrimitives.WriteUInt32BigEndian(header.AsSpan(1), 1_000_000);

        // Only five bytes go out, without a handshake before them. A reply therefore shows that
        // the server did not wait for the announced million bytes.
        await peer.SendBytesAsync(header);

        Assert.StartsWith("protocol error: frame of 1000000 bytes", await peer.ReadUntilClosedAsync());
    }

    [Fact]
    public async Task A_client_over_the_message_rate_is_disconnected()
    {
        await using var server = new TestServer(new ServerSettings { MessagesPerSecond = 5, MessageBurst = 10 });
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(new DataObject()));
        using var c = TestClient.LoggedIn(server, "spammer");

        // The burst covers 10 requests; at 5 per second the other 40 would need about 8 seconds to
        // be allowed, far longer than this loop takes.
        for (var i = 0; i < 50; i++)
        {
            c.Client.Send(new ExtensionRequest("spin"));
        }

        var lost = c.WaitFor(EventKind.ConnectionLost);

        Assert.Equal("too many messages (more than 5 per second)", lost.Reason);
        Assert.True(c.Of(EventKind.ExtensionResponse).Count() < 50);
    }

    [Fact]
    public async Task A_reader_that_stops_reading_is_disconnected_instead_of_buffered_for()
    {
        await using var server = new TestServer(new ServerSettings { MaxQueuedFrames = 64, MaxQueuedBytes = 1 << 20 });
        var big = new DataObject();
        big.PutByteArray("m", RandomBytes(16 * 1024));
        server.Zone.Extension = Extension.FromDelegate(r =>
        {
            // Ends early once the user has left the zone, so the handler does not go on producing
            // up to 2000 answers of 16 KiB for a dropped peer.
            for (var i = 0; i < 2000 && r.User.Zone.GetUser(r.User.Name) is not null; i++)
            {
                r.Respond(big);
            }
        });
        // The small receive buffer fills quickly when nobody reads, which backs up the server's
        // writes and makes its queue grow.
        await using var peer = await RawPeer.ConnectAsync(server.Port, receiveBuffer: 4096);
        await peer.HandshakeAsync();
        await peer.LoginAsync("sloth");
        var ask = new DataObject();
        ask.PutUtfString(Keys.Command, "flood");
        await peer.SendAsync(MessageType.Extension, ask);

        Poll.Until(() => server.Left.Any(l => l.Name == "sloth"), "the slow reader to be dropped");

        Assert.StartsWith("send queue overflow", server.Left.Single(l => l.Name == "sloth").Reason);
        Poll.Until(() => server.Server.ConnectionCount == 0, "the connection to close");
    }

    [Fact]
    public async Task Messages_only_servers_send_are_protocol_errors_from_a_client()
    {
        await using var server = new TestServer();
        await using var peer = await RawPeer.ConnectAsync(server.Port);
        await peer.HandshakeAsync();
        await peer.ReadAsync();

        await peer.SendAsync(MessageType.RoomJoin, new DataObject());

        Assert.Equal("protocol error: clients may not send RoomJoin", await peer.ReadUntilClosedAsync());
    }

    /// <summary>
    /// The fixed seed repeats the same bytes on each run, and random data hardly compresses, so the
    /// frames stay large.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(1).NextBytes(b);
        return b;
    }
}
