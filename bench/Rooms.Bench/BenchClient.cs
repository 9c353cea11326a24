using System.Diagnostics;
using Rooms;

namespace Rooms.Bench;

/// <summary>One load client: logs in, then sends "echo" again as soon as the previous answer is in.</summary>
internal sealed class BenchClient
{
    private readonly DataObject _params = new();
    private long _sentAt;
    private bool _answered;

    public BenchClient(int index)
    {
        Index = index;
        _params.PutInt("i", index);
        _params.PutByteArray("m", new byte[32]);
        Client.AddEventListener(EventKind.Connection, e =>
        {
            if (e.Success)
            {
                Client.Send(new LoginRequest($"bot{index}", "", "bench"));
            }
            else
            {
                Fail(e.ErrorMessage);
            }
        });
        Client.AddEventListener(EventKind.Login, _ => Ready = true);
        Client.AddEventListener(EventKind.LoginError, e => Fail(e.ErrorMessage));
        Client.AddEventListener(EventKind.ConnectionLost, e => Fail(e.Reason));
        Client.AddEventListener(EventKind.ExtensionResponse, _ => _answered = true);
    }

    public int Index { get; }

    public RoomsClient Client { get; } = new();

    public bool Ready { get; private set; }

    public bool Failed { get; private set; }

    public string? Error { get; private set; }

    public List<long> Samples { get; } = new(4096);

    public void Start(int port) => Client.Connect("127.0.0.1", port);

    public void SendNext()
    {
        _sentAt = Stopwatch.GetTimestamp();
        Client.Send(new ExtensionRequest("echo", _params));
    }

    /// <summary>True when an answer came in (and the next request went out).</summary>
    public bool Pump(bool record)
    {
        Client.ProcessEvents();
        if (!_answered)
        {
            return false;
        }

        _answered = false;
        if (record)
        {
            Samples.Add(Stopwatch.GetTimestamp() - _sentAt);
        }

        SendNext();
        return true;
    }

    private void Fail(string? why)
    {
        if (Ready && !Failed && why == DisconnectionReasons.Manual)
        {
            return;
        }

        Failed = !Ready;
        Error ??= why;
    }
}
