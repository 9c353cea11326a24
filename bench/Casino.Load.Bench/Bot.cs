using System.Diagnostics;
using Casino.Server.Protocol;
using Google.Protobuf;
using Rooms;

namespace Casino.Load.Bench;

/// <summary>One player on the client library: logs in as a guest, joins the machine, then spins once per period.</summary>
internal sealed class Bot : IDisposable
{
    private readonly RoomsClient _client = new();
    private readonly string _device;
    private readonly string _machine;
    private long _sentAt;
    private int _spin;

    public Bot(int index, string machine)
    {
        _device = "bench-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
        _machine = machine;
        _client.AddEventListener(EventKind.Connection, e => State = e.Success ? BotState.Connected : BotState.Failed);
        _client.AddEventListener(EventKind.Login, _ => State = BotState.LoggedIn);
        _client.AddEventListener(EventKind.LoginError, _ => State = BotState.Failed);
        _client.AddEventListener(EventKind.ConnectionLost, _ => State = BotState.Failed);
        _client.AddEventListener(EventKind.ExtensionResponse, OnAnswer);
    }

    public BotState State { get; private set; } = BotState.Connecting;

    public bool Waiting { get; private set; }

    public List<double> Latencies { get; } = [];

    public int Refused { get; private set; }

    public void Connect(int port) => _client.Connect("127.0.0.1", port);

    public void Pump() => _client.ProcessEvents();

    public void Login()
    {
        var data = new DataObject();
        data.PutByteArray("m", new Casino.Server.Protocol.LoginRequest { Method = LoginMethod.Guest, DeviceId = _device }.ToByteArray());
        _client.Send(new Rooms.LoginRequest("", "", "casino", data));
        State = BotState.LoggingIn;
    }

    public void Join()
    {
        Send("joinSlots", new JoinSlotsRequest { MachineId = _machine });
        State = BotState.Joining;
    }

    public void Spin(long bet)
    {
        _spin++;
        Send("spin", new SpinRequest { Bet = bet, IdempotencyKey = "k" + _spin.ToString(System.Globalization.CultureInfo.InvariantCulture) });
    }

    public bool Measuring { get; set; }

    public void Dispose() => _client.Dispose();

    private void Send(string command, IMessage message)
    {
        var data = new DataObject();
        data.PutByteArray("m", message.ToByteArray());
        _sentAt = Stopwatch.GetTimestamp();
        Waiting = true;
        _client.Send(new ExtensionRequest(command, data));
    }

    private void OnAnswer(RoomsEvent e)
    {
        Waiting = false;
        var code = e.Params?.GetInt("c") ?? -1;
        if (e.Command == "joinSlots")
        {
            State = code == 0 ? BotState.Playing : BotState.Failed;
            return;
        }

        if (e.Command != "spin")
        {
            return;
        }

        if (code != 0)
        {
            Refused++;
        }
        else if (Measuring)
        {
            Latencies.Add(Stopwatch.GetElapsedTime(_sentAt).TotalMilliseconds);
        }
    }
}
