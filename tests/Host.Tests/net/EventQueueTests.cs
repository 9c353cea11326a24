using Casino.Testing.Rooms;
using Rooms;
using Rooms.Server;

namespace Host.Tests.Net;

public sealed class EventQueueTests
{
    [Fact]
    public void Events_of_several_kinds_reach_the_scripts_one_per_frame_in_arrival_order()
    {
        using var host = new NetHost();
        host.LoggedIn();
        var room = host.Join("lobby");
        var bob = host.ServerUser("bob");
        host.Slots.Handlers["burst"] = r =>
        {
            r.Respond("first", SlotsTestExtension.Answer([0x0A, 0x01, 0xFF]));
            room.SetVariables([new Variable("pot", 40)]);
            bob.SetVariables([new Variable("cp", 99.5)]);
            r.Respond("last", SlotsTestExtension.Answer([]));
        };
        var before = host.Got.Count;

        host.Client.SendExMessage("burst", new DataObject());
        host.StepUntil(() => host.Got.Count + host.Client.messageList.Count >= before + 4, "four events");
        var frames = new List<int>();
        while (host.Client.messageList.Count > 0)
        {
            var had = host.Got.Count;
            host.Step();
            Assert.Equal(had + 1, host.Got.Count);
        }

        Assert.Equal(
        [
            "{cmd=first data=0x0A01FF errorcode=0}",
            "{cmd=OnRoomVariablesUpdate data={pot=40} errorcode=0}",
            "{cmd=UserUpdate data={IsItMe=true cp=99.5 userId=bob} errorcode=0}",
            "{cmd=last data= errorcode=0}",
        ], host.Got.Skip(before));
    }

    [Fact]
    public void Room_and_user_events_carry_names_player_ids_and_the_own_flag()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Join("lobby");
        using var other = TestClient.LoggedIn(host.Server, "ann");
        other.Join("lobby");
        host.StepUntil(() => host.Got.Any(g => g.Contains("UserEnterRoom", StringComparison.Ordinal)), "ann entering");
        other.Client.Send(new PublicMessageRequest("hi all"));
        host.StepUntil(() => host.Got.Any(g => g.Contains("PublicMessage", StringComparison.Ordinal)), "ann's message");
        other.Client.Send(new LeaveRoomRequest());
        host.StepUntil(() => host.Got.Any(g => g.Contains("UserExitRoom", StringComparison.Ordinal)), "ann leaving");

        var got = host.Got.Where(g => !g.StartsWith("{cmd=Connect", StringComparison.Ordinal) && !g.StartsWith("{cmd=Login", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "{cmd=RoomJoin data={roomName=lobby} errorcode=0}",
            "{cmd=UserEnterRoom data={IsItMe=false playerId=2 roomName=lobby userId=ann} errorcode=0}",
            "{cmd=PublicMessage data={message=hi all sender=ann} errorcode=0}",
            "{cmd=UserExitRoom data={IsItMe=false roomName=lobby userId=ann} errorcode=0}",
        ], got);
        Assert.Equal(1, host.Sandbox.Count("GameServiceClient OnRoomJoin"));
        Assert.Equal(1, host.Sandbox.Count("OnUserEnterRoom userId = ann; playerId = 2"));
    }

    [Fact]
    public void Standing_up_and_sitting_down_are_reported_with_the_new_player_id()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Join("table");
        Assert.Equal(1, host.Client.GetPlayerId());

        host.Client.StandUp();
        host.StepUntil(() => host.Got.Any(g => g.Contains("UserStandUp", StringComparison.Ordinal)), "standing up");
        host.Client.SitDown();
        host.StepUntil(() => host.Got.Any(g => g.Contains("UserSitDown", StringComparison.Ordinal)), "sitting down");

        Assert.Equal("{cmd=UserStandUp data={userId=bob} errorcode=0}", host.Got[^2]);
        Assert.Equal("{cmd=UserSitDown data={playerId=1 userId=bob} errorcode=0}", host.Got[^1]);
        Assert.Equal(1, host.Client.GetPlayerId());
    }

    [Fact]
    public void Variables_of_each_type_become_Lua_values_and_other_types_set_no_key()
    {
        var nested = new DataObject();
        nested.PutInt("x", 1);
        using var host = new NetHost();
        host.LoggedIn();
        var room = host.Join("lobby");
        room.SetVariables([new Variable("b", true), new Variable("i", -7), new Variable("d", 2.5), new Variable("s", "text"), new Variable("o", nested), new Variable("z", null)]);
        host.StepUntil(() => host.Got.Any(g => g.Contains("OnRoomVariablesUpdate", StringComparison.Ordinal)), "the update");

        Assert.Equal("{cmd=OnRoomVariablesUpdate data={b=true d=2.5 i=-7 s=text} errorcode=0}", host.Got[^1]);
        var table = host.Client.GetRoomVariable(["s", "i", "missing", "o", "d", "b"])!;
        Assert.Equal(["b", "d", "i", "s"], table.Keys().Select(k => (string)k).Order(StringComparer.Ordinal));
        Assert.Equal(-7L, table["i"]);
        Assert.Equal(2.5, table["d"]);
        Assert.Equal(true, table["b"]);
    }

    public static TheoryData<string, Action<DataObject>, string> Malformed => new()
    {
        { "payload not bytes", d => d.PutInt("m", 5), "\"m\"" },
        { "error code not an int", d => d.PutUtfString("c", "bad"), "\"c\"" },
        { "error text not a text", d => d.PutInt("e", 3), "\"e\"" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_event_is_logged_with_its_command_and_dropped_and_the_next_one_follows(string why, Action<DataObject> spoil, string key)
    {
        _ = why;
        using var host = new NetHost();
        host.LoggedIn();
        host.Slots.Handlers["broken"] = r =>
        {
            var d = new DataObject();
            spoil(d);
            r.Respond(d);
            r.Respond("fine", SlotsTestExtension.Answer([7]));
        };

        host.Client.SendExMessage("broken", new DataObject());
        host.StepUntil(() => host.Got.Any(g => g.StartsWith("{cmd=fine", StringComparison.Ordinal)), "the good event");

        Assert.DoesNotContain(host.Got, g => g.Contains("cmd=broken", StringComparison.Ordinal));
        var line = Assert.Single(host.Sandbox.Errors, l => l.Contains("Dropped a malformed broken event", StringComparison.Ordinal));
        Assert.Contains(key, line, StringComparison.Ordinal);
    }

    [Fact]
    public void A_response_with_an_error_code_and_text_is_passed_on_unchanged()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Slots.Handlers["refused"] = r =>
        {
            var d = new DataObject();
            d.PutInt("c", 12);
            d.PutText("e", "Not enough chips.");
            r.Respond(d);
        };

        host.Client.SendExMessage("refused", new DataObject());
        host.StepUntil(() => host.Got.Any(g => g.Contains("refused", StringComparison.Ordinal)), "the refusal");

        Assert.Equal("{cmd=refused errorcode=12 errormsg=Not enough chips.}", host.Got[^1]);
    }

    [Fact]
    public void A_room_join_error_forgets_the_room()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Join("lobby");
        Assert.Equal(3, host.Client.GetRoomInfo().Keys().Count);

        host.Client.serverClient!.Send(new JoinRoomRequest("no such room"));
        host.StepUntil(() => host.Client.m_lastJoinedRoom is null, "the join error");

        Assert.Empty(host.Client.GetRoomInfo().Keys());
        Assert.Empty(host.Client.GetAllPlayerIdInRoom().Keys());
    }

    [Fact]
    public void A_stalled_queue_ends_the_connection_at_ten_thousand_events_with_a_reason_the_scripts_receive()
    {
        using var host = new NetHost(serverSettings: new ServerSettings { MaxQueuedFrames = 20_000, MaxQueuedBytes = 64L * 1024 * 1024 });
        host.LoggedIn();
        host.Slots.Handlers["flood"] = r =>
        {
            // A few more than the limit: the scripts take some while the rest is still on its way.
            for (var i = 0; i < GameServiceClient.DefaultMessageQueueLimit + 100; i++)
            {
                r.Respond(SlotsTestExtension.Answer([1]));
            }
        };

        host.Client.SendExMessage("flood", new DataObject());
        host.StepUntil(() => host.Got.Any(g => g.Contains("reason=event queue full", StringComparison.Ordinal)), "the overflow");

        Assert.InRange(host.Client.messageList.Count, GameServiceClient.DefaultMessageQueueLimit - 200, GameServiceClient.DefaultMessageQueueLimit);
        Assert.False(host.Client.heartBeatEnabled);
        host.StepUntil(() => host.Client.NetStatus == NetStatus.IsConnectLost, "the end of the connection");
        Assert.Single(host.Sandbox.Errors, l => l.Contains("server events wait for the scripts", StringComparison.Ordinal));

        // What was queued is still delivered, in order, one per frame.
        var had = host.Got.Count(g => g.StartsWith("{cmd=flood", StringComparison.Ordinal));
        host.Step(5);
        Assert.Equal(had + 5, host.Got.Count(g => g.StartsWith("{cmd=flood", StringComparison.Ordinal)));
    }
}
