/*
 * Exercises what members of a shared room can do to each other: set user and room variables, chat,
 * and trade the player place for a spectator's. Nearly all tests begin with a helper that seats
 * alice as the only player and bob as a spectator, then send a request from one client and wait
 * for the effect on the other. Refusals come back in two ways, as error events for seat changes
 * and as client log lines for variables and chat. The server's room object is checked as well
 * where its state matters.
 */
using Casino.Testing.Rooms;
using Rooms.Server;

namespace Rooms.Tests;

public class VariableAndChatTests
{
    /// <summary>
    /// Builds a server, a room with one player place and two logged-in members. Alice joins first
    /// and takes player id 1, which leaves bob a spectator place. The caller owns the server and
    /// both clients and must dispose of them.
    /// </summary>
    private static async Task<(TestServer Server, ServerRoom Room, TestClient Alice, TestClient Bob)> TableAsync(bool membersMaySetVariables = false, bool publicMessages = true)
    {
        var server = new TestServer();
        var room = server.Zone.CreateRoom(new RoomSettings("table")
        {
            MaxPlayers = 1,
            MaxSpectators = 3,
            MembersMaySetVariables = membersMaySetVariables,
            MembersMaySendPublicMessages = publicMessages,
        });
        var alice = TestClient.LoggedIn(server, "alice");
        var bob = TestClient.LoggedIn(server, "bob");
        alice.Join("table");
        bob.Join("table");
        // Waits until alice has seen bob enter, so later events on her client start from a state
        // in which both members are known.
        alice.WaitFor(EventKind.UserEnterRoom);
        // This task is already complete, so the helper runs straight through on the caller's
        // thread; the await merely gives the async method something to await.
        await Task.CompletedTask;
        return (server, room, alice, bob);
    }

    [Fact]
    public async Task Own_user_variables_reach_the_user_and_the_other_members_with_the_changed_names()
    {
        var (server, _, alice, bob) = await TableAsync();
        // Using declarations are disposed in reverse order, so bob and alice close before the
        // server they are connected to. The other tests built on the helper keep the same order.
        await using var _s = server;
        using var _a = alice;
        using var _b = bob;
        var nested = new DataObject();
        nested.PutInt("x", 1);
        var list = new DataArray();
        list.AddUtfString("y");

        // One request mixes a double, an integer, a nested object, an array and a null, so a fault
        // in encoding any one of them would show in the checks below.
        alice.Client.Send(new SetUserVariablesRequest([new Variable("cp", 1500.0), new Variable("vl", 3), new Variable("o", nested), new Variable("a", list), new Variable("gone", null)]));

        var seen = bob.WaitFor(EventKind.UserVariablesUpdate);
        Assert.Equal("alice", seen.User!.Name);
        // The changed names arrive in the order in which they were sent, and the null one is
        // listed too.
        Assert.Equal(["cp", "vl", "o", "a", "gone"], seen.ChangedVars);
        var remote = bob.Client.GetUserByName("alice")!;
        Assert.Equal(1500.0, remote.GetVariable("cp")!.GetDoubleValue());
        Assert.Equal(3, remote.GetVariable("vl")!.GetIntValue());
        Assert.Equal(1, remote.GetVariable("o")!.GetDataObjectValue().GetInt("x"));
        Assert.Equal("y", remote.GetVariable("a")!.GetDataArrayValue().GetUtfString(0));
        // Setting null does not make the variable disappear for bob: it can still be looked up,
        // with the type Null.
        Assert.Equal(VariableType.Null, remote.GetVariable("gone")!.Type);
        // The sender gets the update as well, not just the other members, and the server's copy of
        // the user holds the same value.
        Assert.True(alice.WaitFor(EventKind.UserVariablesUpdate).User!.IsItMe);
        Assert.Equal(3, server.Zone.GetUser("alice")!.GetVariable("vl")!.GetIntValue());
    }

    [Fact]
    public async Task Room_variables_set_by_the_server_reach_every_member()
    {
        var (server, room, alice, bob) = await TableAsync();
        await using var _s = server;
        using var _a = alice;
        using var _b = bob;

        room.SetVariables([new Variable("round", 7)]);

        foreach (var c in new[] { alice, bob })
        {
            var e = c.WaitFor(EventKind.RoomVariablesUpdate);
            Assert.Equal(["round"], e.ChangedVars);
            Assert.Equal(7, e.Room!.GetVariable("round")!.GetIntValue());
        }
    }

    [Fact]
    public async Task Members_set_room_variables_only_where_the_room_allows_it()
    {
        var (server, room, alice, bob) = await TableAsync(membersMaySetVariables: false);
        await using var _s = server;
        using var _a = alice;
        using var _b = bob;

        alice.Client.Send(new SetRoomVariablesRequest([new Variable("pot", 5)]));

        // The refusal arrives as a log line, not an event, so the test waits on the log. Once it
        // is there, the server has decided and its room can be checked for the missing variable.
        alice.Until(() => alice.Logs.Any(l => l.Message.Contains("set by the server only")), "the refusal");
        Assert.Null(room.GetVariable("pot"));

        // The permission is fixed when the room is created, so the allowed case needs a second
        // table on its own server, with fresh clients.
        var (server2, room2, carol, dave) = await TableAsync(membersMaySetVariables: true);
        await using var _s2 = server2;
        using var _c = carol;
        using var _d = dave;
        carol.Client.Send(new SetRoomVariablesRequest([new Variable("pot", 5)]));
        Assert.Equal(5, dave.WaitFor(EventKind.RoomVariablesUpdate).Room!.GetVariable("pot")!.GetIntValue());
        Assert.Equal(5, room2.GetVariable("pot")!.GetIntValue());
    }

    [Fact]
    public async Task A_room_that_takes_no_public_messages_refuses_them_and_passes_none_on()
    {
        var (server, room, alice, bob) = await TableAsync(publicMessages: false);
        await using var _s = server;
        using var _a = alice;
        using var _b = bob;

        alice.Client.Send(new PublicMessageRequest("around the chat's limits"));
        alice.Until(() => alice.Logs.Any(l => l.Message.Contains("takes no public messages")), "the refusal");
        // A later broadcast arrives first: the refused line was never passed on.
        room.SetVariables([new Variable("round", 1)]);
        bob.WaitFor(EventKind.RoomVariablesUpdate);
        // Handles whatever is still queued, so that a chat line arriving just behind the update
        // would also be caught.
        bob.Client.ProcessEvents();
        Assert.DoesNotContain(bob.Events, e => e.Kind == EventKind.PublicMessage);
    }

    [Fact]
    public async Task A_public_message_reaches_every_member_with_sender_text_and_data()
    {
        var (server, _, alice, bob) = await TableAsync();
        await using var _s = server;
        using var _a = alice;
        using var _b = bob;
        var extra = new DataObject();
        extra.PutInt("emote", 4);

        alice.Client.Send(new PublicMessageRequest("good luck", extra));

        // Alice is included because the sender receives her own message back through the server.
        foreach (var c in new[] { alice, bob })
        {
            var e = c.WaitFor(EventKind.PublicMessage);
            Assert.Equal("alice", e.Sender!.Name);
            Assert.Equal("good luck", e.Message);
            Assert.Equal(4, e.Data!.GetInt("emote"));
            Assert.Equal("table", e.Room!.Name);
        }
    }

    [Fact]
    public async Task Switching_between_spectator_and_player_is_broadcast_and_refused_when_impossible()
    {
        var (server, room, alice, bob) = await TableAsync();
        await using var _s = server;
        using var _a = alice;
        using var _b = bob;
        Assert.True(bob.Client.MySelf!.IsSpectator);

        // Alice holds the single player place, so bob's first attempt must fail, and her own
        // request fails for a different reason: she is a player already.
        bob.Client.Send(new BecomePlayerRequest());
        Assert.Equal("Room \"table\" has no free player place.", bob.WaitFor(EventKind.SpectatorToPlayerError).ErrorMessage);

        alice.Client.Send(new BecomePlayerRequest());
        Assert.Equal("You are a player in room \"table\" already.", alice.WaitFor(EventKind.SpectatorToPlayerError).ErrorMessage);

        alice.Client.Send(new BecomeWatcherRequest());
        // Bob must see alice stand up before he asks again; the event shows that the server has
        // freed the place, so his next request cannot overtake hers.
        var stood = bob.WaitFor(EventKind.PlayerToSpectator);
        Assert.Equal("alice", stood.User!.Name);
        Assert.Equal(User.SpectatorPlayerId, stood.User.GetPlayerId(stood.Room!));

        bob.Client.Send(new BecomePlayerRequest());
        var sat = alice.WaitFor(EventKind.SpectatorToPlayer);
        Assert.Equal("bob", sat.User!.Name);
        // With one player place the id starts over at 1, the number alice held before.
        Assert.Equal(1, sat.PlayerId);
        // Bob's own client changes state only when it processes this event, so IsPlayer is read
        // after the wait.
        bob.WaitFor(EventKind.SpectatorToPlayer);
        Assert.True(bob.Client.MySelf.IsPlayer);
        Assert.Equal(["bob"], room.Players.Select(u => u.Name));

        alice.Client.Send(new BecomeWatcherRequest());
        Assert.Equal("You are a spectator in room \"table\" already.", alice.WaitFor(EventKind.PlayerToSpectatorError).ErrorMessage);
    }

    [Fact]
    public async Task Requests_that_need_a_room_are_not_sent_without_one()
    {
        await using var server = new TestServer();
        using var c = TestClient.LoggedIn(server, "alice");

        c.Client.Send(new PublicMessageRequest("hello?"));
        // The client itself raises the warning, so one pass over its events is enough and no
        // answer from the server has to be awaited.
        c.Client.ProcessEvents();

        Assert.Contains(c.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("no room has been joined"));
    }
}
