using System.Net;
using System.Net.Sockets;
using Casino.Testing.Rooms;
using Rooms;

namespace Host.Tests.Net;

public sealed class SessionTests
{
    [Fact]
    public void A_failed_connect_gives_the_reason_first_and_then_the_plain_failure()
    {
        using var host = new NetHost();
        Assert.Equal(NetStatus.IsConnectLost, host.Client.NetStatus);

        host.Connect(ClosedPort());
        Assert.Equal(NetStatus.IsConnecting, host.Client.NetStatus);
        host.StepUntil(() => host.Got.Count == 2, "two tables");

        Assert.Equal(["{cmd=Connect reason=connection fail status=Failed}", "{cmd=Connect status=Failed}"], host.Got);
        Assert.NotNull(host.Client.serverClient);
        Assert.False(host.Client.heartBeatEnabled);
        Assert.Equal(NetStatus.IsConnectLost, host.Client.NetStatus);
    }

    [Fact]
    public void A_connection_to_the_players_own_server_while_it_starts_waits_for_it_instead_of_failing()
    {
        var starting = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var host = new NetHost(options: port => Casino.Host.HostOptions.Default with
        {
            GameServer = new System.Net.DnsEndPoint("127.0.0.1", port),
            GameServerStarting = starting.Task,
        });

        host.Connect();
        host.Step(40);
        Assert.Empty(host.Got);
        Assert.NotEqual(NetStatus.IsConnected, host.Client.NetStatus);

        starting.SetResult();
        host.StepUntil(() => host.Got.Contains("{cmd=Connect status=Success}"), "the connection once the server is up");
        Assert.Equal(NetStatus.IsConnected, host.Client.NetStatus);
    }

    [Fact]
    public void An_accepted_login_reports_the_user_and_the_payload_and_the_status_follows()
    {
        using var host = new NetHost();
        host.Connected();
        Assert.Equal(NetStatus.IsConnected, host.Client.NetStatus);
        Assert.True(host.Client.heartBeatEnabled);

        host.Client.RequestLogin("bob", TestServer.Password, TestServer.ZoneName, null);
        host.StepUntil(() => host.Got.Count == 2, "the login result");

        Assert.Equal("{cmd=Login data=0x010203 status=Success userId=bob}", host.Got[1]);
        Assert.Equal(NetStatus.IsLogined, host.Client.NetStatus);
    }

    [Fact]
    public void A_refused_login_reports_the_message_and_tears_the_session_down()
    {
        using var host = new NetHost();
        host.Connected();

        host.Client.RequestLogin("bob", "wrong", TestServer.ZoneName, null);
        host.StepUntil(() => host.Got.Count == 2, "the login result");

        Assert.Equal("{cmd=Login errorMessage=Wrong user name or password. status=Failed}", host.Got[1]);
        Assert.Null(host.Client.serverClient);
        Assert.Equal(NetStatus.IsConnectLost, host.Client.NetStatus);
    }

    [Fact]
    public void A_login_without_a_data_object_reaches_the_scripts_not_at_all_and_a_logout_without_one_still_stops_the_heartbeat()
    {
        using var host = new NetHost();
        host.Connected();
        host.Client.RequestLogin("nodata", TestServer.Password, TestServer.ZoneName, null);
        host.StepUntil(() => host.Client.NetStatus == NetStatus.IsLogined, "the login");

        host.Client.RequestLogoutOut();
        host.StepUntil(() => host.Client.NetStatus == NetStatus.IsConnected, "the logout");

        Assert.Equal(["{cmd=Connect status=Success}"], host.Got);
        Assert.False(host.Client.heartBeatEnabled);
    }

    public static TheoryData<string, string> ServerEndings => new()
    {
        // A reset without a goodbye: the library logs a read error and then reports the loss, the same loss twice.
        { "kill", "read error" },
        { "disconnect", "kicked" },
    };

    [Theory]
    [MemberData(nameof(ServerEndings))]
    public void A_server_that_ends_the_connection_gives_its_reason_once(string how, string reason)
    {
        using var host = new NetHost();
        host.LoggedIn();
        var user = host.ServerUser("bob");

        if (how == "kill")
        {
            user.Kill();
        }
        else
        {
            user.Disconnect("kicked");
        }

        host.StepUntil(() => host.Client.NetStatus == NetStatus.IsConnectLost, "the loss");
        host.Step(30);

        var lost = host.Got.Where(g => g.Contains("reason=", StringComparison.Ordinal)).ToList();
        Assert.Equal([$"{{cmd=Connect reason={reason} status=Failed}}"], lost);
        Assert.False(host.Client.heartBeatEnabled);
        Assert.NotNull(host.Client.serverClient);
    }

    [Fact]
    public void The_library_log_texts_are_recognised_anywhere_in_the_line_and_give_one_report_each()
    {
        using var host = new NetHost();
        host.Connected();

        host.Client.OnWarnMessage(new LogMessage(Rooms.LogLevel.Warning, "oh: " + ClientLogTexts.NotConnected + ": ExtensionRequest(x)"));
        host.Client.OnErrorMessage(new LogMessage(Rooms.LogLevel.Error, ClientLogTexts.ConnectionError + " and " + ClientLogTexts.ReadError));
        host.Client.OnInfoMessage(new LogMessage(Rooms.LogLevel.Info, ClientLogTexts.ReadError));

        Assert.Equal(["{cmd=Connect reason=poor connection status=Failed}", "{cmd=Connect reason=read error status=Failed}"], host.Got.Skip(1));
        Assert.Equal(1, host.Sandbox.Count(ClientLogTexts.ConnectionError + " and "));
    }

    [Fact]
    public void Chat_while_not_connected_is_reported_once_as_a_poor_connection()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Client.DisconnectedFromServer();
        host.StepUntil(() => host.Got.Contains("{cmd=Connect reason=manual status=Failed}"), "the disconnect");

        host.Client.SendRoomChatMessage("hello", null);
        host.Client.SendRoomChatMessage("hello again", null);
        host.Step(3);

        Assert.Single(host.Got, g => g.Contains("poor connection", StringComparison.Ordinal));
        Assert.Equal(NetStatus.IsConnectLost, host.Client.NetStatus);
    }

    [Fact]
    public void A_request_through_the_gate_while_not_connected_is_dropped_with_its_label()
    {
        using var host = new NetHost();

        Assert.False(host.Client.SendMessage(new LogoutRequest(), "label", 7));
        host.Client.SendExMessage("dailySpin", new DataObject());

        Assert.Equal(1, host.Sandbox.Count("GameServiceClient OnSendMsgError cmd = label, reason = Connect Invalid for SendMessage!!"));
        Assert.Equal(1, host.Sandbox.Count("OnSendMsgError cmd = dailySpin, reason = Connect Invalid for SendMessage!!"));
        Assert.Empty(host.Got);
    }

    [Fact]
    public void Neither_the_password_nor_a_login_token_reaches_any_log_line_with_the_debug_output_on()
    {
        using var host = new NetHost(addClient: false);
        MainController.AddTo(host.Root, isTestBuild: true);
        var client = host.Root.AddComponent<GameServiceClient>();
        var secrets = new DataObject();
        secrets.PutUtfString("token", "tok-Zq81");

        client.RequestLogin("bob", "pw-Zq81", TestServer.ZoneName, secrets);
        client.ConnectToServer(0, "127.0.0.1", host.Server.Port, false);
        Assert.True(client.serverClient!.Debug);
        host.StepUntil(() => client.NetStatus == NetStatus.IsConnected, "the connection");
        client.RequestLogin("bob", TestServer.Password, TestServer.ZoneName, secrets);
        host.StepUntil(() => client.NetStatus == NetStatus.IsLogined, "the login");
        client.DisconnectedFromServer();
        host.StepUntil(() => !client.serverClient!.IsConnected, "the disconnect");
        client.RequestLogin("bob", "pw-Zq81", TestServer.ZoneName, secrets);
        client.serverClient!.Send(new LoginRequest("bob", "pw-Zq81", TestServer.ZoneName, secrets));
        host.Step(5);

        var lines = host.Sandbox.AllLines();
        Assert.Contains(lines, l => l.Contains("Sent LoginRequest(bob", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(ClientLogTexts.NotConnected + ": LoginRequest(bob", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("Zq81", StringComparison.Ordinal) || l.Contains(TestServer.Password, StringComparison.Ordinal));
    }

    [Fact]
    public void Unload_drops_the_client_object_and_events_already_queued_are_still_delivered()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Client.SendExMessage("joinSlots", new DataObject());
        host.Client.SendExMessage("spin", new DataObject());
        host.StepUntil(() => host.Client.messageList.Count + host.Got.Count(g => g.Contains("cmd=joinSlots", StringComparison.Ordinal)) >= 2
            && host.Client.messageList.Count > 0, "both answers queued");

        host.Client.Unload();
        Assert.Null(host.Client.serverClient);
        host.Step(3);

        Assert.Single(host.Got, g => g.StartsWith("{cmd=spin ", StringComparison.Ordinal));
        Assert.Equal(NetStatus.IsConnectLost, host.Client.NetStatus);
    }

    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
