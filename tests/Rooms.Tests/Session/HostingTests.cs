using System.Net;
using Casino.Testing.Rooms;
using Rooms.Server;

namespace Rooms.Tests;

public class HostingTests
{
    [Fact]
    public async Task The_server_binds_to_loopback_on_a_free_port_and_reports_it()
    {
        await using var server = new RoomServer(new ServerSettings { Log = (_, _) => { } });
        server.Start();

        Assert.Equal(IPAddress.Loopback, server.EndPoint!.Address);
        Assert.True(server.Port > 0);
        Assert.Throws<InvalidOperationException>(server.Start);

        await using var second = new RoomServer(new ServerSettings { Port = server.Port, Log = (_, _) => { } });
        var e = Assert.Throws<InvalidOperationException>(second.Start);
        Assert.Contains($"127.0.0.1:{server.Port}", e.Message);
    }

    [Fact]
    public async Task Stopping_closes_every_connection_with_a_reason_and_waits_for_them()
    {
        var server = new TestServer();
        server.Zone.CreateRoom(new RoomSettings("table"));
        using var a = TestClient.LoggedIn(server, "alice");
        using var b = TestClient.LoggedIn(server, "bob");
        a.Join("table");

        await server.Server.StopAsync();

        Assert.Equal(0, server.Server.ConnectionCount);
        Assert.Empty(server.Zone.Users);
        Assert.Equal("server stopping", a.WaitFor(EventKind.ConnectionLost).Reason);
        Assert.Equal("server stopping", b.WaitFor(EventKind.ConnectionLost).Reason);
        await server.DisposeAsync();
    }

    [Fact]
    public async Task Debug_output_logs_what_is_sent_and_received_but_never_the_password()
    {
        await using var server = new TestServer();
        using var c = new TestClient();
        c.Client.Debug = true;
        c.Connect(server.Port);
        c.Login("alice");

        Assert.Contains(c.Logs, l => l.Level == LogLevel.Info && l.Message.StartsWith("Sent LoginRequest(alice", StringComparison.Ordinal));
        Assert.Contains(c.Logs, l => l.Level == LogLevel.Info && l.Message.StartsWith("Received LoginOk", StringComparison.Ordinal));
        Assert.DoesNotContain(c.Logs, l => l.Message.Contains(TestServer.Password));
    }
}
