/*
 * Follows a connection from connect and handshake to its end, checking the reason and the log
 * lines each side records. Endings covered include a reset by the server, a stalled peer, a kill,
 * a goodbye, idleness and a refused version. Most tests pair a real server with the test client;
 * raw sockets stand in where a peer has to misbehave or no listener may exist. Client events are
 * queued and reach listeners only while the client processes them, so the tests wait through
 * helpers or call ProcessEvents themselves.
 */
using System.Net;
using System.Net.Sockets;
using Casino.Testing.Rooms;
using Rooms.Protocol;
using Rooms.Server;

namespace Rooms.Tests;

public class ConnectionLifecycleTests
{
    [Fact]
    public async Task Events_wait_in_the_queue_until_process_events_runs_on_the_calling_thread()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(new DataObject()));
        using var c = TestClient.LoggedIn(server, "alice");
        var threads = new List<int>();
        c.Client.AddEventListener(EventKind.ExtensionResponse, _ => threads.Add(Environment.CurrentManagedThreadId));

        c.Client.Send(new ExtensionRequest("hb"));
        // Polls the queue length instead of using WaitFor, which would process the answer and
        // spoil the next check.
        Poll.Until(() => c.Client.PendingCount > 0, "the answer to be queued");

        Assert.Empty(c.Of(EventKind.ExtensionResponse));
        c.Client.ProcessEvents();
        Assert.Single(c.Of(EventKind.ExtensionResponse));
        // The listener ran once, on the thread that called ProcessEvents, so client code needs no
        // locking against a network thread for this callback.
        Assert.Equal([Environment.CurrentManagedThreadId], threads);
    }

    [Fact]
    public void Sending_while_not_connected_logs_the_not_connected_warning()
    {
        using var c = new TestClient();
        c.Client.Send(new ExtensionRequest("hb"));
        c.Client.ProcessEvents();
        var log = Assert.Single(c.Logs);
        Assert.Equal(LogLevel.Warning, log.Level);
        Assert.StartsWith(ClientLogTexts.NotConnected, log.Message);
        // Pins the literal text as well, since comparing a log line with the constant alone would
        // still pass if the wording changed.
        Assert.Equal("You are not connected. Request cannot be sent", ClientLogTexts.NotConnected);
    }

    [Fact]
    public async Task A_connection_the_server_resets_logs_the_read_error_and_is_lost()
    {
        await using var server = new TestServer();
        using var c = TestClient.LoggedIn(server, "alice");

        // Ends the connection from the server side without a goodbye, which the client meets as a
        // failed read and not as an orderly close.
        server.Zone.GetUser("alice")!.Kill();
        var lost = c.WaitFor(EventKind.ConnectionLost);

        Assert.Equal(DisconnectionReasons.ReadError, lost.Reason);
        var log = Assert.Single(c.Logs, l => l.Level == LogLevel.Error);
        Assert.StartsWith(ClientLogTexts.ReadError, log.Message);
        Assert.Equal("General error reading data from socket", ClientLogTexts.ReadError);
        Assert.False(c.Client.IsConnected);
        // Losing the connection also ends the login, so the zone is cleared along with the
        // connected state.
        Assert.Null(c.Client.CurrentZone);
    }

    [Fact]
    public async Task A_peer_that_stops_reading_makes_writes_fail_with_the_connection_error()
    {
        // Port 0 lets the system choose a free port, which is read back after the start.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // Plays just enough of a server by hand: it reads the client's handshake, answers it and
        // then stops reading, so the client believes it is connected while its data piles up.
        var accept = Task.Run(async () =>
        {
            var socket = await listener.AcceptSocketAsync();
            socket.ReceiveBufferSize = 4096;
            var peer = new Rooms.Transport.StreamFrameTransport(new NetworkStream(socket), socket, null, "client");
            await peer.ReadAsync(ProtocolLimits.PreHandshake, CancellationToken.None);
            var answer = new DataObject();
            answer.PutInt(Keys.Version, 1);
            // Allows messages of up to 1 MiB, so the 256 KiB requests below are not refused for
            // their size.
            answer.PutInt(Keys.MaxMessage, 1 << 20);
            answer.PutInt(Keys.IdleSeconds, 600);
            answer.PutInt(Keys.CompressThreshold, 0);
            await peer.WriteAsync(FrameCodec.Encode(MessageType.Handshake, answer, 0), CancellationToken.None);
            await peer.FlushAsync(CancellationToken.None);
            return socket; // kept open and never read again
        });
        // A queue of only 4 requests fills soon after the socket stops accepting data, so the
        // failure comes quickly.
        using var c = new TestClient(new ClientSettings { MaxQueuedRequests = 4 });
        c.Connect(port);
        // Keeps the accepted socket open until the test ends. If it closed earlier, the client
        // would see a closed connection instead of a stalled one.
        using var held = await accept;
        var big = new DataObject();
        big.PutByteArray("m", new byte[256 * 1024]);

        // The loop normally ends on the lost connection; 2000 rounds is just a ceiling that keeps
        // a failing test from running forever. Processing events in each round is what lets the
        // loss become visible to the condition.
        for (var i = 0; i < 2000 && !c.Of(EventKind.ConnectionLost).Any(); i++)
        {
            c.Client.Send(new ExtensionRequest("flood", big));
            c.Client.ProcessEvents();
        }
        var lost = c.WaitFor(EventKind.ConnectionLost);

        Assert.Equal(DisconnectionReasons.ConnectionError, lost.Reason);
        Assert.Contains(c.Logs, l => l.Level == LogLevel.Error && l.Message.StartsWith(ClientLogTexts.ConnectionError, StringComparison.Ordinal));
        Assert.Equal("Connection error", ClientLogTexts.ConnectionError);
    }

    [Fact]
    public async Task A_killed_connection_is_reported_lost_on_both_sides_and_to_room_members()
    {
        await using var server = new TestServer();
        server.Zone.CreateRoom(new RoomSettings("table"));
        using var alice = TestClient.LoggedIn(server, "alice");
        using var bob = TestClient.LoggedIn(server, "bob");
        alice.Join("table");
        bob.Join("table");

        alice.Client.KillConnection();

        Assert.Equal(DisconnectionReasons.Killed, alice.WaitFor(EventKind.ConnectionLost).Reason);
        // A kill asked for by the client itself is not treated as a fault, so no error is logged,
        // unlike the reset by the server.
        Assert.DoesNotContain(alice.Logs, l => l.Level == LogLevel.Error);
        Poll.Until(() => server.Left.Any(l => l.Name == "alice"), "the server to notice");
        var (_, reason) = server.Left.Single(l => l.Name == "alice");
        // How an abrupt close looks to the server depends on timing and platform: its read may
        // fail or simply reach the end of the stream. Both reasons are accepted, and the actual
        // one is shown if neither matches.
        Assert.True(reason.StartsWith("connection lost", StringComparison.Ordinal) || reason == "connection closed without a goodbye", reason);
        var exit = bob.WaitFor(EventKind.UserExitRoom);
        Assert.Equal("alice", exit.User!.Name);
        Assert.Single(bob.Client.LastJoinedRoom!.UserList);
    }

    [Fact]
    public async Task Disconnect_says_goodbye_and_both_sides_record_a_manual_close()
    {
        await using var server = new TestServer();
        using var c = TestClient.LoggedIn(server, "alice");

        c.Client.Disconnect();

        Assert.Equal(DisconnectionReasons.Manual, c.WaitFor(EventKind.ConnectionLost).Reason);
        Poll.Until(() => server.Left.Any(l => l.Name == "alice"), "the server to notice");
        // The reason travels with the goodbye, so the server can tell a deliberate exit from a
        // broken line.
        Assert.Equal("client disconnected (manual)", server.Left.Single().Reason);
        Assert.DoesNotContain(c.Logs, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void A_failed_connect_reports_failure_and_does_not_count_as_connecting()
    {
        // Finds a port that was free a moment ago and closes it again, so the connection attempt
        // meets no listener.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        using var c = new TestClient();

        c.Client.Connect("127.0.0.1", port);
        // Connect returns before the outcome is known; the result arrives later as a Connection
        // event with Success set to false.
        Assert.True(c.Client.IsConnecting);
        var e = c.WaitFor(EventKind.Connection);

        Assert.False(e.Success);
        Assert.False(c.Client.IsConnecting);
        Assert.False(c.Client.IsConnected);
        Assert.Contains(c.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("Could not connect"));
        // The connection error text belongs to a connection that broke after it was made; a failed
        // attempt logs a warning with other words.
        Assert.DoesNotContain(c.Logs, l => l.Message.Contains(ClientLogTexts.ConnectionError));
    }

    [Fact]
    public async Task The_server_closes_an_idle_connection_with_a_reason()
    {
        await using var server = new TestServer(new ServerSettings { IdleTimeout = TimeSpan.FromSeconds(1) });
        await using var peer = await RawPeer.ConnectAsync(server.Port);
        await peer.HandshakeAsync();
        // Reads the handshake answer first, which shows that the connection was accepted and that
        // the close which follows is due to silence alone.
        Assert.Equal(MessageType.Handshake, (await peer.ReadAsync())!.Value.Type);

        var reason = await peer.ReadUntilClosedAsync();

        Assert.Equal("idle for 1 s", reason);
    }

    [Fact]
    public async Task Keep_alives_hold_a_quiet_but_healthy_client_past_the_idle_time()
    {
        await using var server = new TestServer(new ServerSettings { IdleTimeout = TimeSpan.FromSeconds(1) });
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(new DataObject()));
        using var c = TestClient.LoggedIn(server, "alice");
        // 2.5 seconds is more than twice the idle limit, so a client that sent nothing would have
        // been dropped before the request below.
        var until = DateTime.UtcNow.AddSeconds(2.5);

        c.Until(() => DateTime.UtcNow > until, "quiet time to pass");
        c.Client.Send(new ExtensionRequest("hb"));
        c.WaitFor(EventKind.ExtensionResponse);

        Assert.Empty(c.Of(EventKind.ConnectionLost));
    }

    [Fact]
    public async Task A_client_of_another_protocol_version_is_refused_with_the_reason()
    {
        await using var server = new TestServer();
        await using var peer = await RawPeer.ConnectAsync(server.Port);
        // Apart from the version number the handshake is an ordinary one, so the refusal can be
        // put down to the version.
        await peer.HandshakeAsync(version: 99);

        var reason = await peer.ReadUntilClosedAsync();

        Assert.Equal("unsupported protocol version 99; this server speaks 1", reason);
    }

    [Fact]
    public async Task A_request_that_cannot_be_encoded_is_logged_and_the_session_goes_on()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(new DataObject()));
        using var c = TestClient.LoggedIn(server, "alice");
        var cyclic = new DataObject();
        cyclic.PutDataObject("self", cyclic);

        c.Client.Send(new ExtensionRequest("bad", cyclic));
        // Follows the failed request at once. Its answer being the first to arrive shows that the
        // connection stayed usable and that the bad request never got a reply.
        c.Client.Send(new ExtensionRequest("hb"));

        Assert.Equal("hb", c.WaitFor(EventKind.ExtensionResponse).Command);
        Assert.Contains(c.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("ExtensionRequest(bad) not sent", StringComparison.Ordinal));
    }
}
