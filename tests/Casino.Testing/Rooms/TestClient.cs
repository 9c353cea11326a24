using System.Diagnostics;
using Rooms;

namespace Casino.Testing.Rooms;

/// <summary>A <see cref="RoomsClient"/> that records every event and log line, and polls
/// ProcessEvents until a condition holds (bounded, failing with what it saw otherwise).</summary>
public sealed class TestClient : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    public TestClient(ClientSettings? settings = null)
    {
        Client = new RoomsClient(settings);
        foreach (var kind in Enum.GetValues<EventKind>())
        {
            Client.AddEventListener(kind, Events.Add);
        }

        foreach (var level in Enum.GetValues<LogLevel>())
        {
            Client.AddLogListener(level, Logs.Add);
        }
    }

    public RoomsClient Client { get; }

    public List<RoomsEvent> Events { get; } = [];

    public List<LogMessage> Logs { get; } = [];

    public IEnumerable<RoomsEvent> Of(EventKind kind) => Events.Where(e => e.Kind == kind);

    public RoomsEvent Last(EventKind kind) => Of(kind).Last();

    /// <summary>Processes events until the condition holds; polling, never a fixed wait.</summary>
    public void Until(Func<bool> condition, string what, TimeSpan? patience = null)
    {
        var clock = Stopwatch.StartNew();
        while (true)
        {
            Client.ProcessEvents();
            if (condition())
            {
                return;
            }

            if (clock.Elapsed > (patience ?? Patience))
            {
                throw new Xunit.Sdk.XunitException(
                    $"Waited {clock.Elapsed.TotalSeconds:0.#} s for {what}. Events: {string.Join(", ", Events)}. Logs: {string.Join(" | ", Logs.Select(l => l.Message))}");
            }

            Thread.Sleep(1);
        }
    }

    public RoomsEvent WaitFor(EventKind kind, int count = 1)
    {
        Until(() => Of(kind).Count() >= count, $"{count} x {kind}");
        return Of(kind).ElementAt(count - 1);
    }

    public void Connect(int port)
    {
        Client.Connect("127.0.0.1", port);
        var e = WaitFor(EventKind.Connection);
        Assert.True(e.Success, e.ErrorMessage);
    }

    public RoomsEvent Login(string name, string password = TestServer.Password, string zone = TestServer.ZoneName)
    {
        var before = Of(EventKind.Login).Count() + Of(EventKind.LoginError).Count();
        Client.Send(new LoginRequest(name, password, zone));
        Until(() => Of(EventKind.Login).Count() + Of(EventKind.LoginError).Count() > before, "a login answer");
        return Events.Last(e => e.Kind is EventKind.Login or EventKind.LoginError);
    }

    public static TestClient LoggedIn(TestServer server, string name, ClientSettings? settings = null)
    {
        var c = new TestClient(settings);
        c.Connect(server.Port);
        Assert.Equal(EventKind.Login, c.Login(name).Kind);
        return c;
    }

    public Room Join(string room, bool asSpectator = false)
    {
        var before = Of(EventKind.RoomJoin).Count();
        Client.Send(new JoinRoomRequest(room, asSpectator));
        return WaitFor(EventKind.RoomJoin, before + 1).Room!;
    }

    public void Dispose() => Client.Dispose();
}
