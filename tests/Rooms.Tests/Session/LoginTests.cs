using Casino.Testing.Rooms;
using Rooms.Server;

namespace Rooms.Tests;

public class LoginTests
{
    [Fact]
    public async Task A_good_login_reports_the_user_zone_and_data()
    {
        await using var server = new TestServer();
        using var c = new TestClient();
        c.Connect(server.Port);
        Assert.True(c.Client.IsConnected);
        Assert.Single(c.Of(EventKind.Handshake));

        var e = c.Login("alice");

        Assert.Equal(EventKind.Login, e.Kind);
        Assert.Equal("alice", e.User!.Name);
        Assert.True(e.User.IsItMe);
        Assert.Equal("ALICE", e.User.GetVariable("n")!.GetStringValue());
        Assert.Equal(TestServer.ZoneName, e.Zone);
        Assert.Equal([1, 2, 3], e.Data!.GetByteArray("m")!.Bytes);
        Assert.Equal(TestServer.ZoneName, c.Client.CurrentZone);
        Assert.Same(e.User, c.Client.MySelf);
        Assert.Single(server.Zone.Users);
    }

    [Theory]
    [InlineData("alice", "hunter2x", TestServer.ZoneName, "Wrong user name or password.")]
    [InlineData("alice", TestServer.Password, "nowhere", "Zone \"nowhere\" does not exist.")]
    public async Task A_refused_login_reports_the_server_message(string name, string password, string zone, string message)
    {
        await using var server = new TestServer();
        using var c = new TestClient();
        c.Connect(server.Port);

        var e = c.Login(name, password, zone);

        Assert.Equal(EventKind.LoginError, e.Kind);
        Assert.Equal(message, e.ErrorMessage);
        Assert.Null(c.Client.CurrentZone);
        Assert.Empty(server.Zone.Users);
        Assert.True(c.Client.IsConnected);
        Assert.DoesNotContain(server.Logs, l => l.Contains(password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_zone_without_a_login_handler_refuses_everyone()
    {
        await using var server = new TestServer();
        server.Server.AddZone("open?");
        using var c = new TestClient();
        c.Connect(server.Port);

        var e = c.Login("mallory", "anything", "open?");

        Assert.Equal(EventKind.LoginError, e.Kind);
        Assert.Contains("no login handler", e.ErrorMessage);
    }

    [Fact]
    public async Task A_throwing_login_handler_refuses_without_ending_the_connection()
    {
        await using var server = new TestServer();
        server.Zone.LoginHandler = _ => throw new InvalidOperationException("database down");
        using var c = new TestClient();
        c.Connect(server.Port);

        Assert.Equal(EventKind.LoginError, c.Login("alice").Kind);
        Assert.Contains(server.Logs, l => l.Contains("database down"));
        Assert.Equal(EventKind.LoginError, c.Login("alice").Kind);
    }

    [Fact]
    public async Task Logout_is_confirmed_with_the_handler_data_and_allows_a_new_login()
    {
        await using var server = new TestServer();
        server.Zone.LogoutHandler = u =>
        {
            var d = new DataObject();
            d.PutByteArray("m", [9]);
            return d;
        };
        using var c = TestClient.LoggedIn(server, "alice");

        c.Client.Send(new LogoutRequest());
        var e = c.WaitFor(EventKind.Logout);

        Assert.Equal(TestServer.ZoneName, e.Zone);
        Assert.Equal([9], e.Data!.GetByteArray("m")!.Bytes);
        Assert.Null(c.Client.CurrentZone);
        Assert.Null(c.Client.MySelf);
        Poll.Until(() => server.Left.Any(l => l is ("alice", "logout")), "the server to record the logout");
        Assert.Equal(EventKind.Login, c.Login("alice").Kind);
    }

    [Fact]
    public async Task A_second_login_under_the_same_name_closes_the_older_session()
    {
        await using var server = new TestServer();
        using var first = TestClient.LoggedIn(server, "alice");
        using var second = TestClient.LoggedIn(server, "alice");

        var lost = first.WaitFor(EventKind.ConnectionLost);

        Assert.Equal("logged in from another connection", lost.Reason);
        Assert.Single(server.Zone.Users);
        Assert.True(second.Client.IsConnected);
    }

    [Fact]
    public async Task Requests_before_login_are_refused_and_logged_as_warnings()
    {
        await using var server = new TestServer();
        using var c = new TestClient();
        c.Connect(server.Port);

        c.Client.Send(new ExtensionRequest("hb"));

        c.Until(() => c.Logs.Any(l => l.Level == LogLevel.Warning && l.Message.Contains("Log in first")), "a refusal");
        Assert.True(c.Client.IsConnected);
    }
}
