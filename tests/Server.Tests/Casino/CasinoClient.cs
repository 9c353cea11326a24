using Casino.Server.Protocol;
using Casino.Testing.Rooms;
using Google.Protobuf;
using Rooms;
using ErrorCode = Casino.Server.Protocol.ErrorCode;
using LoginRequest = Casino.Server.Protocol.LoginRequest;

namespace Casino.Server.Tests.Casino;

/// <summary>A game client of the zone "casino" over a real socket: logs in, sends commands, reads the answers.</summary>
public sealed class CasinoClient : IDisposable
{
    public CasinoClient(int port)
    {
        Test = new TestClient();
        Test.Connect(port);
    }

    public TestClient Test { get; }

    public LoginReply? Login { get; private set; }

    public RoomsEvent LoginGuest(string deviceId, string secret = "") =>
        LoginWith(new LoginRequest { Method = LoginMethod.Guest, DeviceId = deviceId, Secret = secret });

    public RoomsEvent LoginSocial(string token) => LoginWith(new LoginRequest { Method = LoginMethod.Social, SocialToken = token });

    public RoomsEvent LoginWith(LoginRequest request)
    {
        var data = new DataObject();
        data.PutByteArray("m", request.ToByteArray());
        var before = Test.Of(EventKind.Login).Count() + Test.Of(EventKind.LoginError).Count();
        Test.Client.Send(new global::Rooms.LoginRequest("", "", "casino", data));
        Test.Until(() => Test.Of(EventKind.Login).Count() + Test.Of(EventKind.LoginError).Count() > before, "a login answer");
        var e = Test.Events.Last(x => x.Kind is EventKind.Login or EventKind.LoginError);
        if (e.Kind == EventKind.Login)
        {
            Login = LoginReply.Parser.ParseFrom(e.Data!.GetByteArray("m")!.ToArray());
        }

        return e;
    }

    /// <summary>Sends a command and waits for its answer (the n-th answer of that command).</summary>
    public Answer Send(string command, IMessage? payload = null, Room? room = null, byte[]? raw = null)
    {
        var data = new DataObject();
        if (raw is not null || payload is not null)
        {
            data.PutByteArray("m", raw ?? payload!.ToByteArray());
        }

        var before = Answers(command).Count();
        Test.Client.Send(new ExtensionRequest(command, data, room));
        Test.Until(() => Answers(command).Count() > before, $"an answer to {command}");
        var p = Answers(command).Last().Params!;
        return new Answer(p.GetInt("c"), p.GetType("e") is null ? null : p.GetText("e"), p.GetByteArray("m")?.ToArray() ?? []);
    }

    public IEnumerable<RoomsEvent> Answers(string command) => Test.Of(EventKind.ExtensionResponse).Where(e => e.Command == command);

    public void Dispose() => Test.Dispose();

    public sealed record Answer(int Code, string? Error, byte[] Payload)
    {
        public T As<T>(MessageParser<T> parser)
            where T : IMessage<T>
        {
            Assert.True(Code == 0, $"refused with {(ErrorCode)Code}: {Error}");
            return parser.ParseFrom(Payload);
        }

        public ErrorReply Refusal => ErrorReply.Parser.ParseFrom(Payload);
    }
}
