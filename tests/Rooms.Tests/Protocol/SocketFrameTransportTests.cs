/*
 * Drives SocketFrameTransport through sockets connected by PairAsync, with the test playing the
 * remote peer on the raw client socket. Frame and Bytes build messages whose content depends on
 * their number, so a lost, swapped or damaged frame shows up in the comparison. The read tests
 * send bytes by hand and call ReadAsync; the write test does the reverse and collects what
 * WriteAsync and FlushAsync put on the wire. Any bytes consumed before the transport existed are
 * handed to its constructor and must be read ahead of the socket.
 */
using System.Buffers;
using System.Net;
using System.Net.Sockets;
using Casino.Testing.Rooms;
using Rooms.Protocol;
using Rooms.Transport;

namespace Rooms.Tests;

/// <summary>The server's plain-TCP transport over a real loopback pair: however the bytes are cut
/// on the wire (and whatever the connection's opening already read), the same frames come out in
/// order, and a batch of writes leaves as the same bytes.</summary>
public class SocketFrameTransportTests
{
    private static readonly ProtocolLimits Limits = new(64 * 1024, 60, 0);

    /// <summary>
    /// Each pair is the size of one send and the number of bytes handed over in advance. Four bytes
    /// stop one short of a full header, 11 end inside the first payload, and 40 hold the whole
    /// first frame and the start of the second. With 1 &lt;&lt; 20 everything left goes out in one
    /// send.
    /// </summary>
    public static TheoryData<int, int> Cuts => new()
    {
        { 1, 0 },
        { 3, 0 },
        { 5, 4 },
        { 7, 11 },
        { 4096, 0 },
        { 1 << 20, 0 },
        { 1 << 20, 40 },
    };

    [Theory]
    [MemberData(nameof(Cuts))]
    public async Task Frames_cut_anywhere_come_out_whole_and_in_order(int chunk, int alreadyRead)
    {
        var frames = new[] { Frame(1, 10), Frame(2, 10_000), Frame(3, 0), Frame(4, 5000), Frame(5, 3) };
        var wire = frames.SelectMany(f => f).ToArray();
        var (client, server) = await PairAsync();
        using var _ = client;
        // The sequence covers only the first alreadyRead bytes; the sender below starts at that
        // same offset, so no byte arrives twice or goes missing.
        var transport = new SocketFrameTransport(server, new ReadOnlySequence<byte>(wire, 0, alreadyRead), "peer", reuseBody: true);
        await using var __ = transport;

        var sending = Task.Run(async () =>
        {
            for (var at = alreadyRead; at < wire.Length; at += chunk)
            {
                await client.SendAsync(wire.AsMemory(at, Math.Min(chunk, wire.Length - at)));
            }

            // Closing the sending side after a whole frame is a clean end: ReadAsync then returns
            // null and the loop below finishes.
            client.Shutdown(SocketShutdown.Send);
        });
        // A message's body is good until the next read (the transport decodes into one object).
        var read = new List<(MessageType Type, int I, byte[] M)>();
        // A lost frame would leave ReadAsync waiting, so the timeout turns a hang into a failure.
        using var cts = new CancellationTokenSource(TestClient.Patience);
        while (await transport.ReadAsync(Limits, cts.Token) is { } m)
        {
            // The number is copied out at once because the body object is reused. The byte array
            // is kept past later reads, so the final comparison also fails if a later message
            // overwrites it.
            read.Add((m.Type, m.Body.GetInt("i"), m.Body.GetByteArray("m")!.Bytes));
        }

        await sending;
        Assert.Equal([1, 2, 3, 4, 5], read.Select(m => m.I));
        Assert.Equal([Bytes(1, 10), Bytes(2, 10_000), Bytes(3, 0), Bytes(4, 5000), Bytes(5, 3)], read.Select(m => m.M));
        Assert.All(read, m => Assert.Equal(MessageType.Extension, m.Type));
    }

    [Fact]
    public async Task Without_reuse_each_message_keeps_a_body_of_its_own()
    {
        var (client, server) = await PairAsync();
        using var _ = client;
        await using var transport = new SocketFrameTransport(server, ReadOnlySequence<byte>.Empty, "peer", reuseBody: false);
        await client.SendAsync(Frame(1, 4).Concat(Frame(2, 8)).ToArray());

        // Both messages are read before either is inspected. With a shared body, the first would
        // by then show the number 2.
        var first = await transport.ReadAsync(Limits, CancellationToken.None);
        var second = await transport.ReadAsync(Limits, CancellationToken.None);

        Assert.Equal(1, first!.Value.Body.GetInt("i"));
        Assert.Equal(2, second!.Value.Body.GetInt("i"));
    }

    [Fact]
    public async Task A_peer_that_closes_inside_a_frame_is_a_protocol_error()
    {
        var (client, server) = await PairAsync();
        using var _ = client;
        await using var transport = new SocketFrameTransport(server, ReadOnlySequence<byte>.Empty, "peer", reuseBody: true);
        var frame = Frame(1, 100);
        // Fifty bytes hold the complete header but only part of the payload, so the end of the
        // stream falls inside a frame. Unlike a close between frames, this must throw and not
        // return null.
        await client.SendAsync(frame.AsMemory(0, 50));
        client.Shutdown(SocketShutdown.Send);

        var e = await Assert.ThrowsAsync<ProtocolException>(async () => await transport.ReadAsync(Limits, CancellationToken.None));
        Assert.Contains("closed inside a frame", e.Message);
    }

    [Fact]
    public async Task A_length_past_the_limit_is_refused_from_the_header_alone()
    {
        var (client, server) = await PairAsync();
        using var _ = client;
        await using var transport = new SocketFrameTransport(server, ReadOnlySequence<byte>.Empty, "peer", reuseBody: true);
        // The byte array alone is 65,546 bytes, which puts the announced length over the limit of
        // 65,536.
        var frame = Frame(1, Limits.MaxMessageBytes + 10);

        // No payload follows and the socket stays open, so a transport that waited for the payload
        // before checking the length would hang here.
        await client.SendAsync(frame.AsMemory(0, ProtocolLimits.HeaderBytes));

        var e = await Assert.ThrowsAsync<ProtocolException>(async () => await transport.ReadAsync(Limits, CancellationToken.None));
        Assert.Contains("exceeds the limit", e.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(40)]
    public async Task Writes_flushed_together_arrive_as_the_same_bytes(int count)
    {
        var (client, server) = await PairAsync();
        using var _ = client;
        await using var transport = new SocketFrameTransport(server, ReadOnlySequence<byte>.Empty, "peer", reuseBody: true);
        // Sizes grow by 150 bytes per frame, from an empty array up to 5,850 bytes, so a batch of
        // 40 mixes small and larger writes.
        var frames = Enumerable.Range(0, count).Select(i => Frame(i, i * 150)).ToList();

        foreach (var f in frames)
        {
            await transport.WriteAsync(f, CancellationToken.None);
        }

        await transport.FlushAsync(CancellationToken.None);
        // Another round after the first flush shows that the transport keeps working once a batch
        // has gone out.
        await transport.WriteAsync(frames[0], CancellationToken.None);
        await transport.FlushAsync(CancellationToken.None);

        var expected = frames.SelectMany(f => f).Concat(frames[0]).ToArray();
        var got = new byte[expected.Length];
        using var cts = new CancellationTokenSource(TestClient.Patience);
        // TCP keeps no write boundaries, so one receive may return any part of the batch; the loop
        // goes on until the expected number of bytes is in.
        for (var at = 0; at < got.Length;)
        {
            at += await client.ReceiveAsync(got.AsMemory(at), SocketFlags.None, cts.Token);
        }

        Assert.Equal(expected, got);
    }

    private static byte[] Frame(int i, int bytes)
    {
        var body = new DataObject();
        body.PutInt("i", i);
        body.PutByteArray("m", Bytes(i, bytes));
        return FrameCodec.Encode(MessageType.Extension, body, 0);
    }

    /// <summary>
    /// The pattern wraps at 256 and is shifted by i: number 1 starts 1, 8, 15 and number 2 starts
    /// 2, 9, 16, so two messages differ at every shared position.
    /// </summary>
    private static byte[] Bytes(int i, int count) => Enumerable.Range(0, count).Select(b => (byte)(b * 7 + i)).ToArray();

    /// <summary>
    /// Port 0 lets the system pick a free port, which the client then reads from the listener. The
    /// accept is started before connecting and awaited after it. Disposing the listener on return
    /// leaves both connected sockets open, and they belong to the caller. NoDelay keeps the client
    /// from merging small sends, so the cuts a test makes are more likely to reach the reader.
    /// </summary>
    private static async Task<(Socket Client, Socket Server)> PairAsync()
    {
        using var listener = new Socket(SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(1);
        var client = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        var accepting = listener.AcceptAsync();
        await client.ConnectAsync(listener.LocalEndPoint!);
        return (client, await accepting);
    }
}
