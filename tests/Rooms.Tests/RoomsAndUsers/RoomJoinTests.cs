/*
 * Covers entering and leaving rooms as seen by the joining client, by the other members and by the
 * server's own room object. Each test creates a room on a fresh server, logs clients in and then
 * drives joins, leaves or removal through them. Join order matters throughout, because it decides
 * who gets which player id and who ends up as a spectator. Waiting for an event on one client also
 * serves as proof that the server has handled another client's request.
 */
using Casino.Testing.Rooms;
using Rooms.Server;

namespace Rooms.Tests;

public class RoomJoinTests
{
    [Fact]
    public async Task Joining_reports_the_room_with_its_variables_users_and_player_ids()
    {
        await using var server = new TestServer();
        // The four variables cover an integer, a string, a double and a boolean, so the assertions
        // below check that each type survives the trip to the client.
        server.Zone.CreateRoom(new RoomSettings("slots-1")
        {
            GroupId = "slots",
            MaxPlayers = 2,
            MaxSpectators = 5,
            Variables = [new Variable("bet", 100), new Variable("theme", "gold"), new Variable("jackpot", 12.5), new Variable("open", true)],
        });
        using var alice = TestClient.LoggedIn(server, "alice");
        using var bob = TestClient.LoggedIn(server, "bob");
        // Alice has to join first: the expected ids are 1 for her and 2 for bob, and the user list
        // is compared in the same order.
        alice.Join("slots-1");

        var room = bob.Join("slots-1");

        Assert.Equal("slots-1", room.Name);
        Assert.Equal("slots", room.GroupId);
        Assert.True(room.Id > 0);
        Assert.Equal(100, room.GetVariable("bet")!.GetIntValue());
        Assert.Equal("gold", room.GetVariable("theme")!.GetStringValue());
        Assert.Equal(12.5, room.GetVariable("jackpot")!.GetDoubleValue());
        Assert.True(room.GetVariable("open")!.GetBoolValue());
        Assert.Equal(["alice", "bob"], room.UserList.Select(u => u.Name));
        Assert.Equal([1, 2], room.PlayerList.Select(u => u.GetPlayerId(room)));
        Assert.Equal("ALICE", room.GetUserByName("alice")!.GetVariable("n")!.GetStringValue());
        Assert.Same(room, bob.Client.LastJoinedRoom);
        Assert.Equal(2, bob.Client.MySelf!.PlayerId);

        // Alice was in the room before bob, so his arrival reaches her as an event, whereas bob
        // learned of her from the join answer itself.
        var enter = alice.WaitFor(EventKind.UserEnterRoom);
        Assert.Equal("bob", enter.User!.Name);
        Assert.False(enter.User.IsItMe);
        Assert.Equal(2, enter.User.GetPlayerId(enter.Room!));
        Assert.Equal(2, alice.Client.LastJoinedRoom!.UserCount);
    }

    [Fact]
    public async Task A_full_player_list_seats_newcomers_as_spectators_and_then_refuses_them()
    {
        await using var server = new TestServer();
        // One place of each kind makes the sequence exact: a becomes the player, b the spectator,
        // and c finds both lists full.
        server.Zone.CreateRoom(new RoomSettings("duel") { MaxPlayers = 1, MaxSpectators = 1 });
        using var a = TestClient.LoggedIn(server, "a");
        using var b = TestClient.LoggedIn(server, "b");
        using var c = TestClient.LoggedIn(server, "c");

        a.Join("duel");
        var room = b.Join("duel");
        Assert.True(b.Client.MySelf!.IsSpectator);
        Assert.Equal(["b"], room.SpectatorList.Select(u => u.Name));

        // Sent directly because a refusal is expected here; the Join helper is used where a room
        // should come back.
        c.Client.Send(new JoinRoomRequest("duel"));
        var error = c.WaitFor(EventKind.RoomJoinError);
        Assert.Equal("Room \"duel\" is full.", error.ErrorMessage);
        Assert.Null(c.Client.LastJoinedRoom);
    }

    /// <summary>
    /// The room is either one that does not exist or the one the client has already joined, so the
    /// same request meets two different refusals.
    /// </summary>
    [Theory]
    [InlineData("nowhere", "No room \"nowhere\" in zone casino.")]
    [InlineData("lobby", "You are already in room \"lobby\".")]
    public async Task Join_errors_carry_the_reason(string room, string message)
    {
        await using var server = new TestServer();
        server.Zone.CreateRoom(new RoomSettings("lobby"));
        using var c = TestClient.LoggedIn(server, "alice");
        c.Join("lobby");

        c.Client.Send(new JoinRoomRequest(room));

        Assert.Equal(message, c.WaitFor(EventKind.RoomJoinError).ErrorMessage);
    }

    [Fact]
    public async Task Leaving_tells_everyone_including_the_leaver_and_frees_the_player_id()
    {
        await using var server = new TestServer();
        var serverRoom = server.Zone.CreateRoom(new RoomSettings("table") { MaxPlayers = 2 });
        using var alice = TestClient.LoggedIn(server, "alice");
        using var bob = TestClient.LoggedIn(server, "bob");
        var room = alice.Join("table");
        bob.Join("table");
        // Makes sure alice knows of bob before she leaves; otherwise the later check that he is
        // gone from her client would prove nothing.
        alice.WaitFor(EventKind.UserEnterRoom);

        alice.Client.Send(new LeaveRoomRequest());

        var own = alice.WaitFor(EventKind.UserExitRoom);
        Assert.True(own.User!.IsItMe);
        Assert.False(room.IsJoined);
        Assert.Null(alice.Client.LastJoinedRoom);
        // Bob is still in the room on the server, but with no room in common the leaver's client
        // no longer finds him.
        Assert.Null(alice.Client.GetUserByName("bob"));
        Assert.Equal("alice", bob.WaitFor(EventKind.UserExitRoom).User!.Name);
        Assert.Equal(["bob"], serverRoom.Users.Select(u => u.Name));

        // Bob keeps id 2, so a newcomer can only get id 1 if alice's departure released it.
        using var carol = TestClient.LoggedIn(server, "carol");
        carol.Join("table");
        Assert.Equal(1, carol.Client.MySelf!.PlayerId);
    }

    [Fact]
    public async Task Removing_a_room_takes_its_members_out()
    {
        await using var server = new TestServer();
        var serverRoom = server.Zone.CreateRoom(new RoomSettings("temp"));
        using var c = TestClient.LoggedIn(server, "alice");
        c.Join("temp");

        // The removal starts on the server without any request from the client, yet the member
        // gets the same exit event as when leaving by itself.
        server.Zone.RemoveRoom(serverRoom);

        Assert.True(c.WaitFor(EventKind.UserExitRoom).User!.IsItMe);
        Assert.Empty(c.Client.JoinedRooms);
    }
}
