using System.Collections.Concurrent;
using Rooms;
using Rooms.Server;

namespace Casino.Testing.Rooms;

/// <summary>A real server on a free loopback port with zone "casino": user names with the password
/// "secret" get in, everything else is refused. Log lines are kept for assertions.</summary>
public sealed class TestServer : IAsyncDisposable
{
    public const string ZoneName = "casino";
    public const string Password = "secret";

    public TestServer(ServerSettings? settings = null)
    {
        Server = new RoomServer((settings ?? new ServerSettings()) with { Log = (level, text) => Logs.Enqueue($"{level}: {text}") });
        Zone = Server.AddZone(ZoneName);
        Zone.LoginHandler = ctx => ValueTask.FromResult(ctx.Password == Password
            ? LoginResult.Accept(variables: [new Variable("n", ctx.UserName.ToUpperInvariant())], data: LoginData(ctx.UserName))
            : LoginResult.Refuse("Wrong user name or password.", 2));
        Zone.UserLeft += (user, reason) => Left.Enqueue((user.Name, reason));
        Server.Start();
    }

    public RoomServer Server { get; }

    public Zone Zone { get; }

    public int Port => Server.Port;

    public ConcurrentQueue<string> Logs { get; } = new();

    public ConcurrentQueue<(string Name, string Reason)> Left { get; } = new();

    private static DataObject LoginData(string name)
    {
        var d = new DataObject();
        d.PutByteArray("m", new ByteArray([1, 2, 3]));
        d.PutUtfString("welcome", name);
        return d;
    }

    public async ValueTask DisposeAsync() => await Server.StopAsync();
}
