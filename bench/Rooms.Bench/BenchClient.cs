using System.Diagnostics;
using Rooms;

namespace Rooms.Bench;

/// <summary>One load client: logs in, then sends "echo" again as soon as the previous answer is in.
/// While the load runs, its events are processed as soon as they are queued, on the thread that
/// queued them (the receive loop's pool thread, where a bare client reads its answer and sends
/// again), and never on two threads at once.</summary>
internal sealed class BenchClient
{
    private readonly DataObject _params = new();
    private long _sentAt;
    private bool _answered;
    private bool _kick;
    private int _notified;
    private volatile bool _recording;
    private volatile bool _stopping;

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

    public bool Recording
    {
        set => _recording = value;
    }

    public void Start(int port) => Client.Connect("127.0.0.1", port);

    /// <summary>From now on the client runs by itself on the pool: one request in flight, the
    /// next sent from the pass that handled the answer.</summary>
    public void Run()
    {
        _kick = true;
        Client.Queued = Notify;
        ThreadPool.UnsafeQueueUserWorkItem(static c => c.Notify(), this, preferLocal: false);
    }

    /// <summary>The answer in flight is the last one: the pass that handles it says goodbye
    /// instead of sending again.</summary>
    public void Stop() => _stopping = true;

    /// <summary>The first notification of a quiet client runs a pass there and then; one that comes
    /// meanwhile (from another thread, or from the pass itself) only makes that pass go round
    /// again, so one client never runs on two threads.</summary>
    private void Notify()
    {
        if (Interlocked.Increment(ref _notified) == 1)
        {
            Drain();
        }
    }

    private void Drain()
    {
        var seen = Volatile.Read(ref _notified);
        while (true)
        {
            Pump();
            seen = Interlocked.Add(ref _notified, -seen);
            if (seen == 0)
            {
                return;
            }
        }
    }

    private void SendNext()
    {
        _sentAt = Stopwatch.GetTimestamp();
        Client.Send(new ExtensionRequest("echo", _params));
    }

    private void Pump()
    {
        Client.ProcessEvents();
        if (_kick)
        {
            _kick = false;
            SendNext();
            return;
        }

        if (!_answered)
        {
            return;
        }

        _answered = false;
        if (_recording)
        {
            Samples.Add(Stopwatch.GetTimestamp() - _sentAt);
        }

        if (_stopping)
        {
            Client.Disconnect();
        }
        else
        {
            SendNext();
        }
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
