using Rooms;

namespace Host.Tests.Net;

public sealed class RequestTests
{
    // (command, zero-payload kind the scripts registered or 0, whether the object carries "m", what the server sees under "m")
    public static TheoryData<string, int, bool, string> ZeroPayloads => new()
    {
        { "dailySpin", 0, false, "empty" },
        { "dailySpin", 0, true, "AB" },
        { "getInboxMessages", 0, false, "empty" },
        { "getFriendMessages", 0, false, "empty" },
        { "joinRouttleRoom", 0, false, "empty" },
        { "myCommand", 2, false, "empty" },
        { "myCommand", 1, false, "empty" },
        { "myCommand", 3, false, "none" },
        { "myCommand", 0, false, "none" },
        { "dailySpin", 3, false, "empty" },
    };

    [Theory]
    [MemberData(nameof(ZeroPayloads))]
    public void Commands_without_a_payload_get_the_zero_payload_their_rule_gives(string cmd, int registered, bool withPayload, string seen)
    {
        using var host = new NetHost();
        host.LoggedIn();
        if (registered != 0)
        {
            host.Client.setZeroValuePara(cmd, registered);
        }

        var obj = new DataObject();
        obj.PutInt("i", 4);
        if (withPayload)
        {
            obj.PutByteArray("m", [0xAB]);
        }

        host.Client.SendExMessage(cmd, obj);
        Casino.Testing.Rooms.Poll.Until(() => host.Slots.Count(cmd) == 1, cmd + " on the server");

        var got = host.Slots.Received.Single(r => r.Command == cmd).Params;
        var m = got.GetByteArray("m");
        Assert.Equal(seen, m is null ? "none" : m.Length == 0 ? "empty" : Convert.ToHexString(m.Bytes));
        Assert.Equal(4, got.GetInt("i"));
    }

    [Theory]
    [InlineData(true, true, "public message")]
    [InlineData(false, true, "extension")]
    [InlineData(true, false, "extension")]
    public void A_chat_command_in_a_room_goes_out_as_the_room_s_public_message(bool inRoom, bool joined, string expected)
    {
        using var host = new NetHost();
        host.LoggedIn();
        if (joined)
        {
            host.Join("lobby");
        }

        var obj = new DataObject();
        obj.PutUtfString("msg", "hello room");
        obj.PutInt("i", 1);
        host.Client.SendExMessage("publicmsg", obj, inRoom);

        if (expected == "public message")
        {
            host.StepUntil(() => host.Got.Any(g => g.StartsWith("{cmd=PublicMessage", StringComparison.Ordinal)), "the echo of the chat line");
            Assert.Equal("{cmd=PublicMessage data={message=hello room sender=bob} errorcode=0}", host.Got[^1]);
            Assert.Equal(0, host.Slots.Count("publicmsg"));
            Assert.Equal(1, host.Sandbox.Count("SendPublicMessage msg = hello room"));
            return;
        }

        Casino.Testing.Rooms.Poll.Until(() => host.Slots.Count("publicmsg") == 1, "the extension request");
        var sent = host.Slots.Received.Single(r => r.Command == "publicmsg");
        Assert.False(sent.Params.ContainsKey("msg"));
        Assert.Equal(1, sent.Params.GetInt("i"));
        Assert.Null(sent.Room);
    }

    [Fact]
    public void A_command_in_the_room_is_addressed_to_the_last_joined_room()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Join("slots-1");

        host.Client.SendExMessage("spin", new DataObject(), inRoom: true);
        host.Client.SendExMessage("joinSlots", new DataObject(), inRoom: false);
        Casino.Testing.Rooms.Poll.Until(() => host.Slots.Received.Count == 2, "both requests");

        Assert.Equal([("spin", "slots-1"), ("joinSlots", null)], host.Slots.Received.Select(r => (r.Command, r.Room)));
    }

    [Fact]
    public void The_social_id_request_carries_the_ids_as_a_common_long_list()
    {
        using var host = new NetHost();
        host.LoggedIn();

        host.Client.RequestGetUserInfoByFacebookIds([1, 300]);
        Casino.Testing.Rooms.Poll.Until(() => host.Slots.Count("getUserInfoByFacebookIds") == 1, "the request");

        var sent = host.Slots.Received.Single().Params;
        Assert.Equal("0A0301AC02", Convert.ToHexString(sent.GetByteArray("m")!.Bytes));
        Assert.Equal(0, sent.GetInt("i"));
    }

    [Fact]
    public void Leaving_a_room_does_not_itself_forget_it()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Join("lobby");

        host.Client.RequestLeaveRoom();
        host.StepUntil(() => host.Got.Any(g => g.StartsWith("{cmd=UserExitRoom", StringComparison.Ordinal)), "the exit");

        Assert.Equal("{cmd=UserExitRoom data={IsItMe=true roomName=lobby userId=bob} errorcode=0}", host.Got[^1]);
        Assert.Equal("lobby", host.Client.m_lastJoinedRoom?.Name);
    }

    [Fact]
    public void With_fix_update_every_other_frame_works_and_three_answers_take_six_frames()
    {
        using var host = new NetHost();
        host.LoggedIn();
        host.Client.EnableFixUpdate();

        // The client is held still until the three answers wait in the library, so they queue together.
        host.Client.enabled = false;
        host.Client.SendExMessage("joinSlots", new DataObject());
        host.Client.SendExMessage("joinSlotsRoom", new DataObject());
        host.Client.SendExMessage("spin", new DataObject());
        Casino.Testing.Rooms.Poll.Until(() => host.Client.serverClient!.PendingCount >= 3, "three answers in the library");
        host.Client.enabled = true;
        var before = host.Got.Count;

        // Frames whose new count is odd work, so where the count stands decides the pattern.
        var nextWorks = host.Client.fixUpdateCount % 2 == 0;
        var delivered = new List<int>();
        for (var i = 0; i < 6; i++)
        {
            host.Step(1, 0f);
            delivered.Add(host.Got.Count - before);
        }

        Assert.Equal(nextWorks ? [1, 1, 2, 2, 3, 3] : [0, 1, 1, 2, 2, 3], delivered);
        Assert.Equal(["joinSlots", "joinSlotsRoom", "spin"], host.Got.Skip(before).Select(g => g[5..g.IndexOf(' ', StringComparison.Ordinal)]));
    }
}
