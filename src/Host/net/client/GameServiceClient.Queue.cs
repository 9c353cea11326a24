using Felt.Lua;
using Hexcore;
using Rooms;

/// <summary>The queue of server events and their hand-over to the scripts, one per worked frame.</summary>
public sealed partial class GameServiceClient
{
    /// <summary>Queued events past which the scripts are taken to be stalled and the connection is ended.</summary>
    public const int DefaultMessageQueueLimit = 10_000;

    private static readonly object ZeroCode = 0;

    /// <summary>Server events waiting for the scripts, oldest first; neither a loss nor <c>Unload</c> empties it.</summary>
    [NonSerialized]
    public Queue<TempServerMessage> messageList = new();

    /// <summary>
    /// At most this many events wait for the scripts. One more ends the connection with
    /// <see cref="LostReasons.QueueFull"/> instead of letting the queue grow while the scripts stall.
    /// </summary>
    public int MESSAGE_QUEUE_LIMIT = DefaultMessageQueueLimit;

    private bool _queueOverflowed;

    protected override void OnServerEvent(RoomsEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (_queueOverflowed)
        {
            return;
        }

        if (messageList.Count >= MESSAGE_QUEUE_LIMIT)
        {
            _queueOverflowed = true;
            Log.Error("{0}{1} server events wait for the scripts, which no longer keep up; the connection is ended.", LogPrefix, messageList.Count);
            KillConnection();
            OnConnectionLost(LostReasons.QueueFull);
            return;
        }

        messageList.Enqueue(new TempServerMessage(Array.IndexOf(QueuedKinds, evt.Kind), evt));
    }

    /// <summary>
    /// Hands the oldest queued event to the scripts. It leaves the queue first, so an event that
    /// cannot be converted is logged and lost alone; the next frame takes the next one.
    /// </summary>
    internal void DispatchOne()
    {
        if (!messageList.TryDequeue(out var message))
        {
            return;
        }

        LuaTable? table;
        try
        {
            table = ToTable(message);
        }
        catch (Exception e) when (e is DataTypeException or InvalidDataException or InvalidOperationException)
        {
            Log.Error("{0}Dropped a malformed {1} event: {2}", LogPrefix, CommandOf(message), e.Message);
            return;
        }

        if (table is null)
        {
            return;
        }

        using (table)
        {
            iClient?.OnReceiveReponse(table);
        }
    }

    /// <summary>The table of a queued event, after the event's own effects; null when the scripts are not told.</summary>
    private LuaTable? ToTable(TempServerMessage message)
    {
        var evt = message.evt;
        switch (message.mtype)
        {
            case 0:
                return ExtensionResponseTable(evt);
            case 4:
                m_lastJoinedRoom = evt.Room;
                Log.Info("{0}OnRoomJoin", LogPrefix);
                break;
            case 5:
                m_lastJoinedRoom = null;
                return null;
            case 9:
                Log.Info("{0}OnUserStandUpError reason = {1}", LogPrefix, evt.ErrorMessage);
                return null;
            case 11:
                Log.Info("{0}OnUserSitDownError reason = {1}", LogPrefix, evt.ErrorMessage);
                return null;
            case 6 when m_lastJoinedRoom is null:
                return null;
        }

        if (message.mtype == 3)
        {
            var user = UserOf(evt);
            Log.Info("{0}OnUserEnterRoom userId = {1}; playerId = {2}", LogPrefix, user.Name, PlayerIdOf(user));
        }
        else if (message.mtype == 7)
        {
            Log.Info("{0}OnPublicMessage sender = {1}, message = {2}", LogPrefix, evt.Sender?.Name, evt.Message);
        }

        if (iClient is null)
        {
            return null;
        }

        var env = TablesEnv;
        var table = env.NewTable();
        using var data = env.NewTable();
        try
        {
            table.Set("cmd", FillEventData(message.mtype, evt, data));
            table.Set("data", data);
            table.Set("errorcode", ZeroCode);
            return table;
        }
        catch
        {
            table.Dispose();
            throw;
        }
    }

    private LuaTable? ExtensionResponseTable(RoomsEvent evt)
    {
        ClearHeartBeatWait();
        if (evt.Params is not { } p)
        {
            return null;
        }

        // Everything is read before a table exists, so a malformed response leaves nothing behind.
        var payload = PayloadOf(p);
        var code = p.GetType("c") switch
        {
            null or DataType.Null => ZeroCode,
            DataType.Int => p.GetInt("c") is var c && c == 0 ? ZeroCode : c,
            var other => throw new InvalidDataException($"\"c\" is {other}, not an int"),
        };
        var text = p.GetType("e") switch
        {
            null or DataType.Null => null,
            DataType.Text or DataType.UtfString => TextOf(p, "e"),
            var other => throw new InvalidDataException($"\"e\" is {other}, not a text"),
        };
        if (iClient is null)
        {
            return null;
        }

        var table = TablesEnv.NewTable();
        table.Set("cmd", evt.Command);
        table.Set("data", payload);
        table.Set("errorcode", code);
        table.Set("errormsg", text);
        return table;
    }

    /// <summary>Fills the "data" table of a room, user or chat event and gives its "cmd".</summary>
    private string FillEventData(int kind, RoomsEvent evt, LuaTable data)
    {
        switch (kind)
        {
            case 1:
                {
                    var user = UserOf(evt);
                    data.Set("userId", user.Name);
                    data.Set("IsItMe", ServerValues.Box(user.IsItMe));
                    foreach (var name in evt.ChangedVars)
                    {
                        ServerValues.SetVariable(data, name, user.GetVariable(name));
                    }

                    return "UserUpdate";
                }
            case 2:
                {
                    var user = UserOf(evt);
                    data.Set("userId", user.Name);
                    data.Set("IsItMe", ServerValues.Box(user.IsItMe));
                    data.Set("roomName", RoomOf(evt).Name);
                    return "UserExitRoom";
                }
            case 3:
                {
                    var user = UserOf(evt);
                    data.Set("userId", user.Name);
                    data.Set("IsItMe", ServerValues.Box(user.IsItMe));
                    data.Set("playerId", PlayerIdOf(user));
                    data.Set("roomName", RoomOf(evt).Name);
                    return "UserEnterRoom";
                }
            case 4:
                data.Set("roomName", RoomOf(evt).Name);
                return "RoomJoin";
            case 6:
                foreach (var name in evt.ChangedVars)
                {
                    ServerValues.SetVariable(data, name, m_lastJoinedRoom!.GetVariable(name));
                }

                return "OnRoomVariablesUpdate";
            case 7:
                data.Set("sender", evt.Sender?.Name);
                data.Set("message", evt.Message);
                return "PublicMessage";
            case 8:
                data.Set("userId", UserOf(evt).Name);
                return "UserStandUp";
            case 10:
                {
                    var user = UserOf(evt);
                    data.Set("playerId", PlayerIdOf(user));
                    data.Set("userId", user.Name);
                    return "UserSitDown";
                }
            default:
                throw new InvalidDataException($"no table for events of kind {kind}");
        }
    }

    private int PlayerIdOf(User user) => m_lastJoinedRoom is { } room ? user.GetPlayerId(room) : 0;

    private static User UserOf(RoomsEvent evt) => evt.User ?? throw new InvalidDataException("the event names no user");

    private static Room RoomOf(RoomsEvent evt) => evt.Room ?? throw new InvalidDataException("the event names no room");

    private static string CommandOf(TempServerMessage message) => message.mtype == 0
        ? message.evt.Command ?? "(no command)"
        : message.evt.Kind.ToString();
}
