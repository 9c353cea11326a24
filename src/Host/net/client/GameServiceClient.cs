using Casino.Host;
using Felt.Lua;
using Hexcore;
using Rooms;

/// <summary>
/// The behaviour through which the scripts talk to the game server. Session results (connect,
/// loss, login, logout) reach the scripts' table "GameServiceClient" at once; the server's other
/// events wait in <see cref="messageList"/> and are handed over one per frame, in arrival order.
/// </summary>
public sealed partial class GameServiceClient : GameServerSession
{
    // Index = the kind handed to the scripts as mtype. Declared before the list that uses it, as
    // static fields are set in the order they are written.
    private static readonly EventKind[] QueuedKinds =
    [
        EventKind.ExtensionResponse, EventKind.UserVariablesUpdate, EventKind.UserExitRoom, EventKind.UserEnterRoom,
        EventKind.RoomJoin, EventKind.RoomJoinError, EventKind.RoomVariablesUpdate, EventKind.PublicMessage,
        EventKind.PlayerToSpectator, EventKind.PlayerToSpectatorError, EventKind.SpectatorToPlayer, EventKind.SpectatorToPlayerError,
    ];

    private static readonly EventKind[] Listened =
    [
        EventKind.Connection, EventKind.ConnectionLost, EventKind.ConnectionResume, EventKind.ConnectionRetry,
        EventKind.Handshake, EventKind.Login, EventKind.LoginError, EventKind.Logout,
        .. QueuedKinds,
    ];

    [NonSerialized]
    public IGameServiceClient? iClient;

    public GameServiceClient() => Instance = this;

    /// <summary>The behaviour the scripts and the main controller reach; the last one made wins, and a destroyed one is none.</summary>
    public static GameServiceClient? Instance
    {
        get => NetState.Current.Client is { IsDestroyed: false } client ? client : null;
        set => NetState.Current.Client = value;
    }

    /// <summary>Chooses the zero payload of <paramref name="msg"/>: 1 a <c>CommonInteger</c>, 2 a <c>CommonLong</c>, anything else none.</summary>
    public void setZeroValuePara(string msg, int _type)
    {
        ArgumentNullException.ThrowIfNull(msg);
        m_zeroValueList[msg] = _type;
    }

    public override void OnConnectionLost(string reason)
    {
        base.OnConnectionLost(reason);
        if (iClient is null)
        {
            return;
        }

        using var table = NewResult("Connect", "Failed");
        table.Set("reason", reason);
        iClient.OnReceiveReponse(table);
    }

    protected override string LogPrefix => "GameServiceClient ";

    protected override IReadOnlyList<EventKind> ListenedKinds => Listened;

    protected override bool WantsDebugOutput => MainController.Instance is { isTestBuild: true };

    protected override void OnLuaEnvTaken(LuaEnv env)
    {
        (iClient as IDisposable)?.Dispose();
        iClient = env.Globals["GameServiceClient"] is LuaTable table ? new GameServiceClientIGameServiceClientBridge(table) : null;
    }

    protected override void OnConnectStarted()
    {
        _queueOverflowed = false;
        Log.Info("{0}ConnectToServer {1}:{2}", LogPrefix, serverHost, serverPort);
    }

    protected override void AfterEvents()
    {
        DispatchOne();
        AdvanceHeartBeat();
    }

    protected override void OnConnection(RoomsEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        ClearHeartBeatWait();
        string status;
        if (evt.Success)
        {
            Log.Info("{0}OnConnection success {1}:{2}", LogPrefix, serverHost, serverPort);
            heartBeatEnabled = true;
            status = "Success";
        }
        else
        {
            Log.Warning("{0}OnConnection failed {1}:{2}", LogPrefix, serverHost, serverPort);
            ReportLibraryLoss(LostReasons.ConnectionFail);
            status = "Failed";
        }

        if (iClient is not null)
        {
            using var table = NewResult("Connect", status);
            iClient.OnReceiveReponse(table);
        }
    }

    protected override void OnLogin(RoomsEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        var name = evt.User?.Name ?? "";
        Log.Info("{0}OnLogin userId = {1}, zone = {2}", LogPrefix, name, evt.Zone);
        SendResultWithPayload("Login", evt.Data, name);
    }

    protected override void OnLoginError(RoomsEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        Log.Warning("{0}OnLoginError {1}", LogPrefix, evt.ErrorMessage);
        if (iClient is not null)
        {
            using var table = NewResult("Login", "Failed");
            table.Set("errorMessage", evt.ErrorMessage ?? "");
            iClient.OnReceiveReponse(table);
        }

        Unload();
    }

    protected override void OnLogout(RoomsEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        Log.Info("{0}OnLogout zone = {1}", LogPrefix, evt.Zone);
        SendResultWithPayload("Logout", evt.Data, null);
        heartBeatEnabled = false;
    }

    /// <summary>A login or logout result: told to the scripts only when the server sent a data object, with its payload under "data".</summary>
    private void SendResultWithPayload(string cmd, DataObject? data, string? userId)
    {
        ClearHeartBeatWait();
        if (data is null)
        {
            return;
        }

        byte[]? payload;
        try
        {
            payload = PayloadOf(data);
        }
        catch (DataTypeException e)
        {
            Log.Error("{0}Dropped the {1} result: its data is malformed ({2}).", LogPrefix, cmd, e.Message);
            return;
        }

        if (iClient is null)
        {
            return;
        }

        using var table = NewResult(cmd, "Success");
        if (userId is not null)
        {
            table.Set("userId", userId);
        }

        table.Set("data", payload);
        iClient.OnReceiveReponse(table);
    }

    private LuaTable NewResult(string cmd, string status)
    {
        var table = TablesEnv.NewTable();
        table.Set("cmd", cmd);
        table.Set("status", status);
        return table;
    }

    /// <summary>The environment of the scripts' table, so tables are made where they are read.</summary>
    private LuaEnv TablesEnv => (iClient as LuaInterfaceBridge)?.Env ?? luaEnv ?? Hexkit.LuaModule.Instance.ENV;
}
