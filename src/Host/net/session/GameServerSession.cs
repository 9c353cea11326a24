using Felt;
using Felt.Lua;
using Hexcore;
using Hexkit;
using Rooms;

/// <summary>
/// The session with the room server that both game-server clients share: connecting, the
/// library's events and log messages, the heartbeat bookkeeping, the send gate, the requests and
/// the queries. What each client does with a result is its own (the overridable hooks below); the
/// library holds its events until <see cref="Update"/> asks for them, so every handler runs on
/// the main thread.
/// </summary>
public abstract partial class GameServerSession : Behaviour
{
    public const string HEART_BEAT_CMD = "hb";

    [NonSerialized]
    public LuaEnv? luaEnv;

    [NonSerialized]
    public RoomsClient? serverClient;

    public string serverHost = "";
    public int serverPort;

    public float heartBeatTimer;
    public bool heartBeatEnabled;
    public int heartBeatOutCount;
    public bool waitForHeartBeat;
    public float waitForHeartBeatTimer;

    public bool enableFixUpdate;
    public int fixUpdateCount;

    public int HEART_BEAT_OUT_TIMES = 6;
    public float HEART_BEAT_INTERVAL = 15f;
    public float HEART_BEAT_TIMEOUT_INTERVAL = 10f;

    [NonSerialized]
    public Dictionary<string, int> m_zeroValueList = new(StringComparer.Ordinal);

    [NonSerialized]
    public Room? m_lastJoinedRoom;

    private readonly Action<RoomsEvent> _onEvent;
    private readonly Action<LogMessage> _onInfo;
    private readonly Action<LogMessage> _onWarning;
    private readonly Action<LogMessage> _onError;

    // The library may report one loss twice (its error line, then its event); the scripts hear of it once.
    private string? _reportedLoss;

    /// <summary>The player's own casino server still starting when a connection was asked for: it is made once that server accepts.</summary>
    private Task? _waitingForServer;

    protected GameServerSession()
    {
        _onEvent = OnLibraryEvent;
        _onInfo = OnInfoMessage;
        _onWarning = OnWarnMessage;
        _onError = OnErrorMessage;
    }

    public NetStatus NetStatus
    {
        get
        {
            var client = serverClient;
            if (client is null)
            {
                return NetStatus.IsConnectLost;
            }

            if (!string.IsNullOrEmpty(client.CurrentZone))
            {
                return NetStatus.IsLogined;
            }

            if (client.IsConnected)
            {
                return NetStatus.IsConnected;
            }

            return client.IsConnecting ? NetStatus.IsConnecting : NetStatus.IsConnectLost;
        }
    }

    /// <summary>The opening of every log line of this client.</summary>
    protected abstract string LogPrefix { get; }

    /// <summary>The library events this client listens to; the session events are always among them.</summary>
    protected abstract IReadOnlyList<EventKind> ListenedKinds { get; }

    /// <summary>Tears down any old session and connects; <paramref name="wstype"/> and <paramref name="isDebug"/> are accepted and not used.</summary>
    public void ConnectToServer(int wstype, string host, int port, bool isDebug)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        Unload();
        luaEnv = LuaModule.Instance.ENV;
        OnLuaEnvTaken(luaEnv);
        serverHost = host;
        serverPort = port;
        _reportedLoss = null;
        var client = new RoomsClient { Debug = WantsDebugOutput };
        serverClient = client;
        if (StillStarting(host, port) is { } starting)
        {
            // Its address is known from the first moment, its port taken but not yet listening: the
            // connection waits for it instead of being refused, so nothing else has to wait.
            _waitingForServer = starting;
        }
        else
        {
            client.Connect(host, port);
        }

        foreach (var kind in ListenedKinds)
        {
            client.AddEventListener(kind, _onEvent);
        }

        client.AddLogListener(Rooms.LogLevel.Info, _onInfo);
        client.AddLogListener(Rooms.LogLevel.Warning, _onWarning);
        client.AddLogListener(Rooms.LogLevel.Error, _onError);
        OnConnectStarted();
    }

    /// <summary>Disables the heartbeat and asks the client object to disconnect; the object is kept.</summary>
    public void DisconnectedFromServer()
    {
        heartBeatEnabled = false;
        _waitingForServer = null;
        serverClient?.Disconnect();
    }

    /// <summary>The full tear-down: heartbeat off, disconnect, reset.</summary>
    public void Unload()
    {
        heartBeatEnabled = false;
        serverClient?.Disconnect();
        ResetSession();
    }

    /// <summary>Ends the connection at once, without a goodbye.</summary>
    public void KillConnection()
    {
        serverClient?.KillConnection();
        heartBeatEnabled = false;
    }

    /// <summary>Reports a lost connection with <paramref name="reason"/>; the client object and its queued events are kept.</summary>
    public virtual void OnConnectionLost(string reason)
    {
        Log.Info("{0}OnConnectionLost reason = {1}", LogPrefix, reason);
        heartBeatEnabled = false;
        ClearHeartBeatWait();
    }

    /// <summary>From now on the per-frame work runs every other frame; it cannot be switched off.</summary>
    public void EnableFixUpdate() => enableFixUpdate = true;

    public void OnInit() => Log.Info("{0}OnInit", LogPrefix);

    /// <summary>Info lines are the library's debug output: written only while it is switched on (a test build).</summary>
    public void OnInfoMessage(LogMessage evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (serverClient is { Debug: true })
        {
            Log.Info("{0}{1}", LogPrefix, evt.Message);
        }
    }

    public void OnWarnMessage(LogMessage evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.Message.Contains(ClientLogTexts.NotConnected, StringComparison.Ordinal))
        {
            ReportLibraryLoss(LostReasons.PoorConnection);
        }

        Log.Warning("{0}{1}", LogPrefix, evt.Message);
    }

    public void OnErrorMessage(LogMessage evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.Message.Contains(ClientLogTexts.ReadError, StringComparison.Ordinal))
        {
            ReportLibraryLoss(LostReasons.ReadError);
        }
        else if (evt.Message.Contains(ClientLogTexts.ConnectionError, StringComparison.Ordinal))
        {
            ReportLibraryLoss(LostReasons.ConnectionError);
        }

        Log.Error("{0}{1}", LogPrefix, evt.Message);
    }

    /// <summary>Whether the library logs every message it sends and receives.</summary>
    protected virtual bool WantsDebugOutput => false;

    /// <summary>Called at connect once the Lua environment is taken.</summary>
    protected virtual void OnLuaEnvTaken(LuaEnv env)
    {
    }

    protected virtual void OnConnectStarted()
    {
    }

    /// <summary>The work of a frame after the library's events were handled.</summary>
    protected abstract void AfterEvents();

    protected abstract void OnConnection(RoomsEvent evt);

    protected abstract void OnLogin(RoomsEvent evt);

    protected abstract void OnLoginError(RoomsEvent evt);

    protected abstract void OnLogout(RoomsEvent evt);

    /// <summary>Every listened event that is not a session event (extension responses, room, user and chat events).</summary>
    protected abstract void OnServerEvent(RoomsEvent evt);

    protected override void Update()
    {
        if (enableFixUpdate)
        {
            fixUpdateCount++;
            if (fixUpdateCount % 2 == 0)
            {
                return;
            }
        }

        if (_waitingForServer is { IsCompleted: true })
        {
            _waitingForServer = null;
            serverClient?.Connect(serverHost, serverPort);
        }

        serverClient?.ProcessEvents();
        AfterEvents();
    }

    private static Task? StillStarting(string host, int port) =>
        Casino.Host.HostRun.Existing?.Options is { GameServerStarting: { IsCompleted: false } starting, GameServer: { } own }
            && string.Equals(own.Host, host, StringComparison.OrdinalIgnoreCase) && own.Port == port
            ? starting
            : null;

    protected override void OnDestroy()
    {
        // A destroyed client leaves nothing behind: no socket, no listener on a dropped object.
        var client = serverClient;
        if (client is not null)
        {
            DetachFrom(client);
            client.Disconnect();
            serverClient = null;
        }
    }

    /// <summary>A loss the library reported; the same reason for the same connection is passed on once.</summary>
    protected void ReportLibraryLoss(string reason)
    {
        if (string.Equals(reason, _reportedLoss, StringComparison.Ordinal))
        {
            return;
        }

        _reportedLoss = reason;
        OnConnectionLost(reason);
    }

    protected void ClearHeartBeatWait()
    {
        waitForHeartBeat = false;
        waitForHeartBeatTimer = 0;
        heartBeatOutCount = 0;
    }

    /// <summary>The payload bytes under "m" of a data object; null when there are none.</summary>
    protected static byte[]? PayloadOf(DataObject? data) => data?.GetByteArray("m")?.Bytes;

    private void OnLibraryEvent(RoomsEvent evt)
    {
        switch (evt.Kind)
        {
            case EventKind.Connection:
                OnConnection(evt);
                break;
            case EventKind.ConnectionLost:
                ReportLibraryLoss(evt.Reason ?? DisconnectionReasons.Unknown);
                break;
            case EventKind.ConnectionResume:
                ClearHeartBeatWait();
                heartBeatEnabled = true;
                break;
            case EventKind.ConnectionRetry:
                ClearHeartBeatWait();
                break;
            case EventKind.Handshake:
                break;
            case EventKind.Login:
                OnLogin(evt);
                break;
            case EventKind.LoginError:
                OnLoginError(evt);
                break;
            case EventKind.Logout:
                OnLogout(evt);
                break;
            default:
                OnServerEvent(evt);
                break;
        }
    }

    private void ResetSession()
    {
        _waitingForServer = null;
        var client = serverClient;
        if (client is not null)
        {
            DetachFrom(client);
        }

        ClearHeartBeatWait();
        if (client is not null)
        {
            if (m_lastJoinedRoom is not null)
            {
                RequestLeaveRoom();
                m_lastJoinedRoom = null;
            }

            RequestLogoutOut();
        }

        serverClient = null;
    }

    private void DetachFrom(RoomsClient client)
    {
        foreach (var kind in ListenedKinds)
        {
            client.RemoveEventListener(kind, _onEvent);
        }

        client.RemoveLogListener(Rooms.LogLevel.Info, _onInfo);
        client.RemoveLogListener(Rooms.LogLevel.Warning, _onWarning);
        client.RemoveLogListener(Rooms.LogLevel.Error, _onError);
    }
}
