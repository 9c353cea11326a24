using Casino.Testing.Rooms;
using Rooms.Server;

namespace Rooms.Tests;

public class ExtensionTests
{
    [Fact]
    public async Task Answers_come_back_in_request_order_even_when_handlers_finish_at_different_times()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(async r =>
        {
            var i = r.Params.GetInt("i");
            await Task.Delay(i % 3);
            var answer = new DataObject();
            answer.PutInt("i", i);
            answer.PutUtfString("user", r.User.Name);
            r.Respond("echo", answer);
        });
        using var c = TestClient.LoggedIn(server, "alice");

        for (var i = 0; i < 60; i++)
        {
            var p = new DataObject();
            p.PutInt("i", i);
            c.Client.Send(new ExtensionRequest("spin", p));
        }
        c.WaitFor(EventKind.ExtensionResponse, 60);

        var answers = c.Of(EventKind.ExtensionResponse).ToList();
        Assert.Equal(Enumerable.Range(0, 60), answers.Select(a => a.Params!.GetInt("i")));
        Assert.All(answers, a => Assert.Equal("echo", a.Command));
        Assert.All(answers, a => Assert.Equal("alice", a.Params!.GetUtfString("user")));
    }

    [Fact]
    public async Task A_burst_answered_at_once_and_pushes_from_another_session_meanwhile_all_arrive_each_in_its_order()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(r =>
        {
            var i = r.Params.GetInt("i");
            var answer = new DataObject();
            answer.PutInt("i", i);
            if (r.Command == "poke")
            {
                // Pushed to alice from bob's session while alice's own burst is being answered.
                r.User.Zone.GetUser("alice")!.Send("poked", answer);
            }
            else
            {
                r.Respond("echo", answer);
            }
        });
        using var alice = TestClient.LoggedIn(server, "alice");
        using var bob = TestClient.LoggedIn(server, "bob");

        // Within the burst of 200 messages a session may send at once.
        for (var i = 0; i < 150; i++)
        {
            var p = new DataObject();
            p.PutInt("i", i);
            alice.Client.Send(new ExtensionRequest("spin", p));
            bob.Client.Send(new ExtensionRequest("poke", p));
        }
        alice.WaitFor(EventKind.ExtensionResponse, 300);

        var answers = alice.Of(EventKind.ExtensionResponse).ToList();
        Assert.Equal(Enumerable.Range(0, 150), answers.Where(a => a.Command == "echo").Select(a => a.Params!.GetInt("i")));
        Assert.Equal(Enumerable.Range(0, 150), answers.Where(a => a.Command == "poked").Select(a => a.Params!.GetInt("i")));
    }

    [Fact]
    public async Task Room_requests_go_to_the_room_extension_and_zone_requests_to_the_zone()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(Tag("zone")));
        server.Zone.CreateRoom(new RoomSettings("slots") { Extension = Extension.FromDelegate(r => r.Respond(Tag("room:" + r.Room!.Name))) });
        using var c = TestClient.LoggedIn(server, "alice");
        var room = c.Join("slots");

        c.Client.Send(new ExtensionRequest("spin", null, room));
        c.Client.Send(new ExtensionRequest("hb"));
        c.WaitFor(EventKind.ExtensionResponse, 2);

        var answers = c.Of(EventKind.ExtensionResponse).ToList();
        Assert.Equal("room:slots", answers[0].Params!.GetUtfString("from"));
        Assert.Same(room, answers[0].Room);
        Assert.Equal("zone", answers[1].Params!.GetUtfString("from"));
        Assert.Null(answers[1].Room);
    }

    [Fact]
    public async Task A_failing_or_missing_extension_is_reported_and_the_session_goes_on()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(r =>
        {
            if (r.Command == "boom")
            {
                throw new InvalidOperationException("bad state");
            }

            r.Respond(new DataObject());
        });
        server.Zone.CreateRoom(new RoomSettings("plain"));
        using var c = TestClient.LoggedIn(server, "alice");
        var room = c.Join("plain");

        c.Client.Send(new ExtensionRequest("boom"));
        c.Client.Send(new ExtensionRequest("spin", null, room));
        c.Client.Send(new ExtensionRequest("hb"));
        c.WaitFor(EventKind.ExtensionResponse);

        Assert.Contains(c.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("failed on \"boom\""));
        Assert.Contains(c.Logs, l => l.Level == LogLevel.Warning && l.Message.Contains("No extension answers \"spin\" in room plain"));
        Assert.Contains(server.Logs, l => l.Contains("bad state"));
        Assert.Equal("hb", c.Last(EventKind.ExtensionResponse).Command);
    }

    [Fact]
    public async Task The_server_can_push_to_a_user_and_to_a_room()
    {
        await using var server = new TestServer();
        var room = server.Zone.CreateRoom(new RoomSettings("slots"));
        using var c = TestClient.LoggedIn(server, "alice");
        c.Join("slots");

        server.Zone.GetUser("alice")!.Send("bonus", Tag("user"));
        room.Send("jackpot", Tag("room"));
        c.WaitFor(EventKind.ExtensionResponse, 2);

        Assert.Equal(["bonus", "jackpot"], c.Of(EventKind.ExtensionResponse).Select(e => e.Command));
    }

    [Fact]
    public async Task Extension_requests_to_a_room_the_user_is_not_in_are_refused()
    {
        await using var server = new TestServer();
        var hits = 0;
        server.Zone.CreateRoom(new RoomSettings("a") { Extension = Extension.FromDelegate(_ => Interlocked.Increment(ref hits)) });
        server.Zone.CreateRoom(new RoomSettings("b"));
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(new DataObject()));
        using var c = TestClient.LoggedIn(server, "alice");
        var roomA = c.Join("a");
        c.Client.Send(new LeaveRoomRequest(roomA));
        c.WaitFor(EventKind.UserExitRoom);

        c.Client.Send(new ExtensionRequest("spin", null, roomA));
        c.Client.Send(new ExtensionRequest("hb"));
        c.WaitFor(EventKind.ExtensionResponse);

        Assert.Equal(0, hits);
        Assert.Contains(c.Logs, l => l.Message.Contains("You are not in that room."));
    }

    private static DataObject Tag(string from)
    {
        var d = new DataObject();
        d.PutUtfString("from", from);
        return d;
    }
}
