using System.Collections.Concurrent;
using Rooms.Protocol;

namespace Rooms;

/// <summary>The client of a room server. Socket work runs on background tasks; everything they
/// learn is queued, and <see cref="ProcessEvents"/> applies it to the rooms and users and hands
/// the events to the listeners on the calling thread. Call that once per frame; all other members
/// belong to that same thread.</summary>
public sealed partial class RoomsClient : IDisposable
{
    private readonly ConcurrentQueue<Inbound> _inbox = new();

    // Replaced, never changed in place, so that dispatch walks the listeners of the moment
    // without copying them for every event.
    private readonly Dictionary<EventKind, Action<RoomsEvent>[]> _listeners = [];
    private readonly Dictionary<LogLevel, Action<LogMessage>[]> _logListeners = [];

    /// <summary>The body every request is put together in: Send belongs to one thread and the
    /// frame is encoded before it returns.</summary>
    private readonly DataObject _outgoing = new();
    private ClientConnection? _connection;
    private bool _connecting;

    public RoomsClient(ClientSettings? settings = null) => Settings = settings ?? new ClientSettings();

    public ClientSettings Settings { get; set; }

    /// <summary>Logs every message sent and received at info level.</summary>
    public bool Debug { get; set; }

    public bool IsConnected => _connection?.IsConnected == true;

    /// <summary>From Connect until the attempt succeeds, or until ProcessEvents has reported its
    /// failure, so that a failed attempt never shows as neither connecting nor failed.</summary>
    public bool IsConnecting => _connecting && !IsConnected;

    public string? CurrentHost { get; private set; }

    public int CurrentPort { get; private set; }

    public void Connect(string host, int port)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        if (_connection is { IsFinished: false })
        {
            PostLog(LogLevel.Warning, $"Connect to {host}:{port} ignored: already connected or connecting to {CurrentHost}:{CurrentPort}.");
            return;
        }
        CurrentHost = host;
        CurrentPort = port;
        _connection = new ClientConnection(this, host, port, Settings);
        _connecting = true;
        _connection.Start();
    }

    /// <summary>Closes with a goodbye after the requests already sent; ConnectionLost follows
    /// with the reason "manual".</summary>
    public void Disconnect() => _connection?.Close();

    /// <summary>Closes at once, without a goodbye and dropping unsent requests; ConnectionLost
    /// follows with the reason "killed", and the server sees the connection reset.</summary>
    public void KillConnection() => _connection?.Kill();

    public void Send(Request request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var connection = _connection;
        if (connection is not { IsConnected: true })
        {
            PostLog(LogLevel.Warning, $"{ClientLogTexts.NotConnected}: {request}");
            return;
        }
        OutFrame frame;
        try
        {
            var type = request.Fill(this, _outgoing);
            frame = FrameCodec.EncodeRented(type, _outgoing, connection.Limits.CompressThreshold);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or DataFormatException)
        {
            PostLog(LogLevel.Warning, $"{request} not sent: {e.Message}");
            return;
        }
        finally
        {
            // Holds on to none of the caller's objects once they are encoded.
            _outgoing.Clear();
        }
        if (frame.Length - ProtocolLimits.HeaderBytes > connection.Limits.MaxMessageBytes)
        {
            frame.Release();
            PostLog(LogLevel.Error, $"{request} not sent: it is {frame.Length} bytes and the server accepts at most {connection.Limits.MaxMessageBytes}.");
            return;
        }
        if (connection.TrySend(frame) && Debug)
        {
            PostLog(LogLevel.Info, $"Sent {request}");
        }
    }

    /// <summary>Applies and dispatches the events queued so far. Events queued by the listeners
    /// themselves wait for the next call. A listener's exception leaves this call; the events
    /// after it stay queued.</summary>
    public void ProcessEvents()
    {
        if (_inbox.IsEmpty)
        {
            return;
        }

        for (var n = _inbox.Count; n > 0 && _inbox.TryDequeue(out var item); n--)
        {
            item.Apply(this);
        }
    }

    public void AddEventListener(EventKind kind, Action<RoomsEvent> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners[kind] = [.. _listeners.GetValueOrDefault(kind, []), listener];
    }

    public void RemoveEventListener(EventKind kind, Action<RoomsEvent> listener) => Without(_listeners, kind, listener);

    public void RemoveAllEventListeners() => _listeners.Clear();

    public void AddLogListener(LogLevel level, Action<LogMessage> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _logListeners[level] = [.. _logListeners.GetValueOrDefault(level, []), listener];
    }

    public void RemoveLogListener(LogLevel level, Action<LogMessage> listener) => Without(_logListeners, level, listener);

    /// <summary>Drops the first registration of <paramref name="listener"/>, as a list's Remove would.</summary>
    private static void Without<TKey, TListener>(Dictionary<TKey, TListener[]> all, TKey key, TListener listener)
        where TKey : notnull
        where TListener : Delegate
    {
        if (!all.TryGetValue(key, out var list))
        {
            return;
        }

        var i = Array.FindIndex(list, l => l.Equals(listener));
        if (i >= 0)
        {
            all[key] = [.. list.AsSpan(0, i), .. list.AsSpan(i + 1)];
        }
    }

    public void Dispose() => _connection?.Kill();

    /// <summary>Events and log lines waiting for the next ProcessEvents.</summary>
    internal int PendingCount => _inbox.Count;

    /// <summary>Called on the background thread after each queued item; lets a load driver wake
    /// up instead of polling thousands of idle clients.</summary>
    internal Action? Queued { get; set; }

    internal void Post(Action action)
    {
        _inbox.Enqueue(new Inbound(action));
        Queued?.Invoke();
    }

    internal void Post(ClientConnection from, Message message)
    {
        _inbox.Enqueue(new Inbound(from, message));
        Queued?.Invoke();
    }

    internal void PostLog(LogLevel level, string text) => Post(() => Log(level, text));

    private void Log(LogLevel level, string text)
    {
        if (!_logListeners.TryGetValue(level, out var list))
        {
            return;
        }

        var message = new LogMessage(level, text);
        foreach (var listener in list)
        {
            listener(message);
        }
    }

    private void Raise(RoomsEvent e)
    {
        if (!_listeners.TryGetValue(e.Kind, out var list))
        {
            return;
        }

        foreach (var listener in list)
        {
            listener(e);
        }
    }
}
