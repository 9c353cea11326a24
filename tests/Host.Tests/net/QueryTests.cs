using Casino.Testing.Rooms;
using Felt.Lua;
using Rooms;

namespace Host.Tests.Net;

public sealed class QueryTests
{
    [Fact]
    public void Without_a_room_every_query_answers_empty_and_the_room_variables_are_nil_before_a_connect()
    {
        using var host = new NetHost();

        Assert.Null(host.Client.GetRoomVariable(["x"]));
        Assert.Equal(0, host.Client.GetPlayerId());
        Assert.Empty(host.Client.GetPlayerInfoById(1).Keys());
        Assert.Empty(host.Client.GetUserInfoById("bob").Keys());
        Assert.Empty(host.Client.GetRoomInfo().Keys());
        Assert.Empty(host.Client.GetAllPlayerIdInRoom().Keys());

        host.LoggedIn();
        Assert.Empty(host.Client.GetRoomVariable(["x"])!.Keys());
    }

    [Fact]
    public void User_records_come_from_the_display_variables_with_the_icon_as_whole_number_text()
    {
        using var host = new NetHost();
        host.LoggedIn();
        var room = host.Join("lobby");
        using var ann = TestClient.LoggedIn(host.Server, "ann");
        ann.Join("lobby");
        host.ServerUser("ann").SetVariables([new Variable("fbic", "https://pics.example/ann.png"), new Variable("ic", 12.5)]);
        host.StepUntil(() => host.Got.Any(g => g.StartsWith("{cmd=UserUpdate", StringComparison.Ordinal)), "ann's update");

        Assert.Equal("{chips=1500.0 fbIconUrl= icon=12 name=BOB playerId=1 userId=bob vipLevel=3}", Show(host.Client.GetPlayerInfoById(1)));
        Assert.Equal("{chips=1500.0 fbIconUrl=https://pics.example/ann.png icon=12 name=ANN playerId=2 userId=ann vipLevel=3}", Show(host.Client.GetUserInfoById("ann")));
        Assert.Empty(host.Client.GetUserInfoById("nobody").Keys());
        Assert.Equal($"{{Id={room.Id} Name=lobby groupId=default}}", Show(host.Client.GetRoomInfo()));
        Assert.Equal("{1=1 2=2}", Show(host.Client.GetAllPlayerIdInRoom()));
        Assert.Equal(1, host.Client.GetPlayerId());
    }

    [Fact]
    public void A_user_without_the_display_variables_is_a_script_error()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Join("lobby");
        using var plain = TestClient.LoggedIn(host.Server, "plain");
        host.ServerUser("plain");
        host.Server.Zone.GetUser("plain")!.SetVariables([new Variable("n", null)]);
        plain.Join("lobby");
        host.StepUntil(() => host.Got.Any(g => g.Contains("userId=plain", StringComparison.Ordinal)), "plain entering");

        var error = Assert.Throws<InvalidOperationException>(() => host.Client.GetUserInfoById("plain"));
        Assert.Contains("\"n\"", error.Message, StringComparison.Ordinal);
    }

    /// <summary>A table as the recorder script shows it.</summary>
    internal static string Show(LuaTable table)
    {
        using var show = (LuaFunction)Hexkit.LuaModule.Instance.ExecuteScript("""
            return function(t)
              local keys = {}
              for k in pairs(t) do keys[#keys + 1] = k end
              table.sort(keys, function(a, b) return tostring(a) < tostring(b) end)
              local parts = {}
              for _, k in ipairs(keys) do parts[#parts + 1] = tostring(k) .. "=" .. tostring(t[k]) end
              return "{" .. table.concat(parts, " ") .. "}"
            end
            """)!;
        return (string)show.Call(table)[0]!;
    }
}
