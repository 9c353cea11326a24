/*
 * Looks at ordering and isolation inside the client, using servers whose extensions echo the
 * request or tag their answer. One test pushes megabytes through a stalled connection and checks
 * that nothing is lost or reordered. Two others change the listener lists and record which
 * listeners are called for which event. The last makes encoding fail halfway and checks that the
 * next request carries nothing over. Payloads are built from a seed, so expected content can be
 * made again instead of being stored.
 */
using Casino.Testing.Rooms;
using Rooms.Server;

namespace Rooms.Tests;

/// <summary>The client's own send and receive path: what it queues, writes and dispatches, and in
/// which order.</summary>
public class ClientPathTests
{
    [Fact]
    public async Task A_pipelined_burst_larger_than_the_socket_buffers_is_written_and_answered_whole_and_in_order()
    {
        // Far more than loopback buffers hold; and the server reads nothing past the first request
        // until all are sent, so the client's writes wait on a full window and the requests sent
        // meanwhile queue behind them.
        const int Count = 400;
        // 400 requests of 48 KiB come to 18.75 MiB in each direction.
        const int Bytes = 48 * 1024;
        // Rate and queue limits are raised far above what the burst needs; otherwise the server
        // would disconnect the client for flooding or for a full send queue.
        await using var server = new TestServer(new ServerSettings
        {
            MessagesPerSecond = 1_000_000,
            MessageBurst = 1_000_000,
            MaxQueuedFrames = 100_000,
            MaxQueuedBytes = 1L << 30,
        });
        // With this option SetResult does not run the waiting handler inline, so the test thread
        // goes straight on to processing answers.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Zone.Extension = Extension.FromDelegate(async r =>
        {
            // Holds back the first request until the gate opens. Afterwards the task is complete,
            // so later requests pass without waiting.
            await gate.Task;
            r.Respond(r.Params);
        });
        using var c = TestClient.LoggedIn(server, "alice");

        for (var i = 0; i < Count; i++)
        {
            c.Client.Send(new ExtensionRequest("echo", Payload(i, Bytes)));
        }
        gate.SetResult();
        c.Until(() => c.Of(EventKind.ExtensionResponse).Count() >= Count, $"{Count} answers", TimeSpan.FromSeconds(60));

        var answers = c.Of(EventKind.ExtensionResponse).ToList();
        // Each answer returns the index of its request, so comparing with 0 to 399 catches a lost,
        // doubled or reordered answer at once.
        Assert.Equal(Enumerable.Range(0, Count), answers.Select(a => a.Params!.GetInt("i")));
        // Builds the payload again from the echoed index and compares all its bytes, which would
        // expose frames that were cut or mixed together.
        Assert.All(answers, a => Assert.Equal(Payload(a.Params!.GetInt("i"), Bytes).GetByteArray("m")!.Bytes, a.Params!.GetByteArray("m")!.Bytes));
        Assert.DoesNotContain(c.Logs, l => l.Level == LogLevel.Error);
        Assert.True(c.Client.IsConnected);
    }

    [Fact]
    public async Task A_listener_added_or_removed_during_an_event_takes_effect_from_the_next_event()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(r.Params));
        using var c = TestClient.LoggedIn(server, "alice");
        var calls = new List<string>();
        Action<RoomsEvent> later = e => calls.Add($"later {e.Params!.GetInt("i")}");
        Action<RoomsEvent> removed = e => calls.Add($"removed {e.Params!.GetInt("i")}");
        var changed = false;
        c.Client.AddEventListener(EventKind.ExtensionResponse, e =>
        {
            calls.Add($"first {e.Params!.GetInt("i")}");
            // The flag limits the change to the first event; without it, each event would repeat
            // the removal and the addition.
            if (!changed)
            {
                changed = true;
                c.Client.RemoveEventListener(EventKind.ExtensionResponse, removed);
                c.Client.AddEventListener(EventKind.ExtensionResponse, later);
            }
        });
        c.Client.AddEventListener(EventKind.ExtensionResponse, removed);

        for (var i = 0; i < 3; i++)
        {
            c.Client.Send(new ExtensionRequest("echo", Payload(i, 0)));
        }
        c.WaitFor(EventKind.ExtensionResponse, 3);

        // During event 0 the listener just removed is still called and the one just added is not,
        // so the dispatch under way keeps the list it started with. From event 1 on, the new list
        // applies.
        Assert.Equal(["first 0", "removed 0", "first 1", "later 1", "first 2", "later 2"], calls);
    }

    [Fact]
    public async Task A_listener_added_twice_and_removed_once_still_hears_each_event_once()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(r.Params));
        using var c = TestClient.LoggedIn(server, "alice");
        var heard = 0;
        Action<RoomsEvent> listener = _ => heard++;
        c.Client.AddEventListener(EventKind.ExtensionResponse, listener);
        // Adding the same delegate again has no effect, so a single removal would leave none if it
        // were not for the second registration.
        c.Client.AddEventListener(EventKind.ExtensionResponse, listener);
        c.Client.RemoveEventListener(EventKind.ExtensionResponse, listener);
        c.Client.RemoveEventListener(EventKind.RoomJoin, listener);

        c.Client.Send(new ExtensionRequest("echo", Payload(0, 0)));
        c.WaitFor(EventKind.ExtensionResponse);

        Assert.Equal(1, heard);
    }

    /// <summary>
    /// Zone and room extensions answer with different tags, so the answer reveals whether the
    /// second request was still addressed to the room of the failed one.
    /// </summary>
    [Fact]
    public async Task A_request_that_cannot_be_encoded_leaves_none_of_its_fields_to_the_next()
    {
        await using var server = new TestServer();
        server.Zone.Extension = Extension.FromDelegate(r => r.Respond(Tag("zone")));
        server.Zone.CreateRoom(new RoomSettings("slots") { Extension = Extension.FromDelegate(r => r.Respond(Tag("room"))) });
        using var c = TestClient.LoggedIn(server, "alice");
        var room = c.Join("slots");
        var loop = new DataObject();
        // An object that contains itself has no finite encoding, so the encoder has to give up on
        // it.
        loop.PutDataObject("self", loop);

        // Command, parameters and room are put before the encoder finds the loop.
        c.Client.Send(new ExtensionRequest("spin", loop, room));
        // Names no room and must reach the zone extension. A room field left behind by the failed
        // request would produce the tag "room" instead.
        c.Client.Send(new ExtensionRequest("hb"));
        c.WaitFor(EventKind.ExtensionResponse);

        Assert.Contains(c.Logs, l => l.Level == LogLevel.Warning && l.Message.StartsWith("ExtensionRequest(spin) not sent", StringComparison.Ordinal));
        var answer = c.Last(EventKind.ExtensionResponse);
        Assert.Equal("zone", answer.Params!.GetUtfString("from"));
        Assert.Null(answer.Room);
        Assert.Single(c.Of(EventKind.ExtensionResponse));
    }

    /// <summary>
    /// The index seeds the generator, so equal arguments give equal bytes. With a size of 0 the
    /// array is empty and only the index tells payloads apart.
    /// </summary>
    private static DataObject Payload(int i, int bytes)
    {
        var p = new DataObject();
        p.PutInt("i", i);
        var m = new byte[bytes];
        new Random(i).NextBytes(m);
        p.PutByteArray("m", m);
        return p;
    }

    private static DataObject Tag(string from)
    {
        var d = new DataObject();
        d.PutUtfString("from", from);
        return d;
    }
}
