using Casino.Testing.Rooms;
using Hexkit;

namespace Host.Tests.Net;

/// <summary>The scripts' side: the client, its status and the library's value types reached through the export lists.</summary>
public sealed class ScriptedClientTests
{
    [Fact]
    public void A_script_connects_logs_in_and_sends_a_payload_built_from_the_exported_types()
    {
        using var host = new NetHost();
        LuaModule.Instance.ExecuteScript($$"""
            local client = CS.GameServiceClient.Instance
            client.HEART_BEAT_INTERVAL = 30
            script_status = tostring(client.NetStatus)
            client:ConnectToServer(0, "127.0.0.1", {{host.Server.Port}}, false)
            """);
        host.StepUntil(() => host.Got.Contains("{cmd=Connect status=Success}"), "the connection");
        LuaModule.Instance.ExecuteScript($$"""
            local client = CS.GameServiceClient.Instance
            local params = CS.DataObject.NewInstance()
            params:PutUtfString("token", "t")
            client:RequestLogin("ann", "{{TestServer.Password}}", "casino", params)
            """);
        host.StepUntil(() => host.Client.NetStatus == NetStatus.IsLogined, "the login");
        LuaModule.Instance.ExecuteScript("""
            local client = CS.GameServiceClient.Instance
            local obj = CS.DataObject.NewInstance()
            obj:PutByteArray("m", CS.ByteArray.Wrap("\8\42"))
            obj:PutInt("i", 9)
            client:SendExMessage("spin", obj, false)
            client:setZeroValuePara("claim", 2)
            client:SendExMessage("claim", CS.DataObject.NewInstance(), false)
            logined = client.NetStatus == CS.NetStatus.IsLogined
            """);
        Poll.Until(() => host.Slots.Count("claim") == 1, "both commands on the server");

        Assert.Equal(30f, host.Client.HEART_BEAT_INTERVAL);
        Assert.Equal(true, LuaModule.Instance.ExecuteScript("return logined"));
        var spin = host.Slots.Received.Single(r => r.Command == "spin").Params;
        Assert.Equal("082A", Convert.ToHexString(spin.GetByteArray("m")!.Bytes));
        Assert.Equal(9, spin.GetInt("i"));
        Assert.Empty(host.Slots.Received.Single(r => r.Command == "claim").Params.GetByteArray("m")!.Bytes);
    }

    [Fact]
    public void Without_the_scripts_table_the_session_still_works_and_tells_nobody()
    {
        using var host = new NetHost(withScripts: false);
        host.Connect();
        host.StepUntil(() => host.Client.NetStatus == NetStatus.IsConnected, "the connection");
        host.Client.RequestLogin("bob", TestServer.Password, TestServer.ZoneName, null);
        host.StepUntil(() => host.Client.NetStatus == NetStatus.IsLogined, "the login");
        host.Client.SendExMessage("spin", new Rooms.DataObject());
        host.StepUntil(() => host.Client.messageList.Count == 0 && host.Slots.Count("spin") == 1, "the answer taken from the queue");

        Assert.Null(host.Client.iClient);
        Assert.Null(LuaModule.Instance.ExecuteScript("return GameServiceClient"));
    }

    [Fact]
    public void An_error_in_the_scripts_handler_loses_only_its_own_event()
    {
        using var host = new NetHost();
        host.LoggedIn();
        LuaModule.Instance.ExecuteScript("""
            local record = GameServiceClient.OnReceiveReponse
            function GameServiceClient:OnReceiveReponse(t)
              if t.cmd == "joinSlots" then error("script broke") end
              record(self, t)
            end
            """);
        host.Client.SendExMessage("joinSlots", new Rooms.DataObject());
        host.Client.SendExMessage("spin", new Rooms.DataObject());
        host.StepUntil(() => host.Got.Any(g => g.StartsWith("{cmd=spin", StringComparison.Ordinal)), "the next answer");

        Assert.DoesNotContain(host.Got, g => g.StartsWith("{cmd=joinSlots", StringComparison.Ordinal));
        Assert.True(host.Sandbox.Count("script broke") > 0);
    }

    [Fact]
    public void A_table_without_the_handler_raises_no_such_function_to_the_frame_and_the_client_goes_on()
    {
        using var host = new NetHost(withScripts: false);
        LuaModule.Instance.ExecuteScript("GameServiceClient = { OnReceiveReponse = 3 }");
        host.Connect();
        host.StepUntil(() => host.Sandbox.Count("no such function OnReceiveReponse") > 0, "the script error");

        Assert.NotNull(host.Client.iClient);
        Assert.Equal(NetStatus.IsConnected, host.Client.NetStatus);
        Assert.True(host.Client.heartBeatEnabled);
    }
}
