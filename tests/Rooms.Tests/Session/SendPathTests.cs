using Casino.Testing.Rooms;
using Rooms.Protocol;
using Rooms.Server;

namespace Rooms.Tests;

/// <summary>What the send side owes to everyone else: a connection whose reader has stopped waits
/// alone, and nothing the client sent ahead of the handshake's answer is lost.</summary>
public class SendPathTests
{
    [Fact]
    public async Task A_reader_that_stopped_holds_up_no_other_session()
    {
        // Limits far above what the flood queues, so the stalled connection stays open and stalled.
        await using var server = new TestServer(new ServerSettings { MaxQueuedFrames = 100_000, MaxQueuedBytes = 1L << 30 });
        var big = new DataObject();
        big.PutByteArray("m", new byte[16 * 1024]);
        var flooded = new TaskCompletionSource();
        server.Zone.Extension = Extension.FromDelegate(r =>
        {
            if (r.Command == "flood")
            {
                // Far more than the socket buffers on both sides hold.
                for (var i = 0; i < 1024; i++)
                {
                    r.Respond(big);
                }

                flooded.SetResult();
            }
            else
            {
                r.Respond(r.Params);
            }
        });
        await using var sloth = await RawPeer.ConnectAsync(server.Port, receiveBuffer: 4096);
        await sloth.HandshakeAsync();
        await sloth.LoginAsync("sloth");
        var flood = new DataObject();
        flood.PutUtfString(Keys.Command, "flood");
        await sloth.SendAsync(MessageType.Extension, flood);
        await flooded.Task.WaitAsync(TestClient.Patience);

        using var alice = TestClient.LoggedIn(server, "alice");
        for (var i = 0; i < 100; i++)
        {
            var p = new DataObject();
            p.PutInt("i", i);
            alice.Client.Send(new ExtensionRequest("echo", p));
        }
        alice.WaitFor(EventKind.ExtensionResponse, 100);

        Assert.Equal(Enumerable.Range(0, 100), alice.Of(EventKind.ExtensionResponse).Select(a => a.Params!.GetInt("i")));
        Assert.NotNull(server.Zone.GetUser("sloth"));
        Assert.DoesNotContain(server.Left, l => l.Name == "sloth");
        server.Zone.GetUser("sloth")!.Kill();
    }

    [Fact]
    public async Task Requests_sent_in_the_same_write_as_the_handshake_are_all_answered_in_order()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(r.Params));
        await using var peer = await RawPeer.ConnectAsync(server.Port);
        var hello = new DataObject();
        hello.PutInt(Keys.Version, ProtocolLimits.Version);
        var login = new DataObject();
        login.PutUtfString(Keys.UserName, "eager");
        login.PutUtfString(Keys.Password, TestServer.Password);
        login.PutUtfString(Keys.Zone, TestServer.ZoneName);
        var opening = new List<byte[]> { FrameCodec.Encode(MessageType.Handshake, hello, 0), FrameCodec.Encode(MessageType.Login, login, 0) };
        for (var i = 0; i < 5; i++)
        {
            var p = new DataObject();
            p.PutInt("i", i);
            var request = new DataObject();
            request.PutUtfString(Keys.Command, "echo");
            request.PutDataObject(Keys.Params, p);
            opening.Add(FrameCodec.Encode(MessageType.Extension, request, 0));
        }

        await peer.SendBytesAsync(opening.SelectMany(f => f).ToArray());

        var types = new List<MessageType>();
        var answers = new List<int>();
        while (answers.Count < 5 && await peer.ReadAsync() is { } m)
        {
            types.Add(m.Type);
            if (m.Type == MessageType.ExtensionResponse)
            {
                answers.Add(m.Body.GetDataObject(Keys.Params)!.GetInt("i"));
            }
        }
        Assert.Equal([MessageType.Handshake, MessageType.LoginOk], types.Take(2));
        Assert.Equal([0, 1, 2, 3, 4], answers);
    }
}
