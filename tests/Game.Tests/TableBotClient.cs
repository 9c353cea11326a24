using Casino.Server.Protocol;
using Casino.Testing.Rooms;
using Google.Protobuf;
using Rooms;

namespace Game.Tests;

/// <summary>A second player at the table over its own socket: a guest that joins, sits, bets and chats with real payloads.</summary>
internal sealed class TableBotClient : IDisposable
{
    private readonly TestClient _test = new();

    public TableBotClient(int port, string device)
    {
        _test.Connect(port);
        var data = new DataObject();
        data.PutByteArray("m", new Casino.Server.Protocol.LoginRequest { Method = LoginMethod.Guest, DeviceId = device }.ToByteArray());
        _test.Client.Send(new global::Rooms.LoginRequest("", "", "casino", data));
        _test.Until(() => _test.Of(EventKind.Login).Any(), "the bot's login");
        Login = Casino.Server.Protocol.LoginReply.Parser.ParseFrom(_test.Last(EventKind.Login).Data!.GetByteArray("m")!.ToArray());
    }

    public Casino.Server.Protocol.LoginReply Login { get; }

    public string Name => Login.Profile.Name;

    /// <summary>Sends a command and waits for its answer; the code and the payload.</summary>
    public (int Code, byte[] Payload) Send(string command, IMessage payload)
    {
        var data = new DataObject();
        data.PutByteArray("m", payload.ToByteArray());
        var before = Answers(command).Count();
        _test.Client.Send(new ExtensionRequest(command, data, null));
        _test.Until(() => Answers(command).Count() > before, "an answer to " + command);
        var p = Answers(command).Last().Params!;
        return (p.GetInt("c"), p.GetByteArray("m")?.ToArray() ?? []);
    }

    public IEnumerable<RoomsEvent> Answers(string command) => _test.Of(EventKind.ExtensionResponse).Where(e => e.Command == command);

    public IReadOnlyList<TableChat> Heard() =>
        [.. Answers("tableChatLine").Select(e => TableChat.Parser.ParseFrom(e.Params!.GetByteArray("m")!.ToArray()))];

    /// <summary>Reads what has arrived meanwhile, so the bot's event list is current.</summary>
    public void Pump() => _test.Until(() => true, "nothing");

    public void Dispose() => _test.Dispose();
}
