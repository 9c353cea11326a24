using Hexcore;
using Rooms;

/// <summary>What the scripts send: extension commands with their payload rules, and the requests of fixed form.</summary>
public abstract partial class GameServerSession
{
    public const string PublicMessageCommand = "publicmsg";
    private const string SendErrorReason = "Connect Invalid for SendMessage!!";

    /// <summary>Hands <paramref name="request"/> to a connected client; otherwise drops it (with a log line) and returns false. <paramref name="cmd"/> only labels that line.</summary>
    public bool SendMessage(Request request, string cmd, int uid)
    {
        ArgumentNullException.ThrowIfNull(request);
        var client = serverClient;
        if (client is { IsConnected: true })
        {
            client.Send(request);
            return true;
        }

        if (LogsSendErrors)
        {
            Log.Info("{0}OnSendMsgError cmd = {1}, reason = {2}", LogPrefix, cmd, SendErrorReason);
        }

        return false;
    }

    /// <summary>
    /// An extension command. Without a payload under "m", some commands get a zero-valued one; a
    /// chat line ("publicmsg" with "msg", in a room) goes out as the room's public message instead.
    /// </summary>
    public virtual void SendExMessage(string strCmd, DataObject @params, bool inRoom = false)
    {
        ArgumentNullException.ThrowIfNull(strCmd);
        ArgumentNullException.ThrowIfNull(@params);
        if (@params.GetType("m") != DataType.ByteArray && CommonPayloads.Zero(ZeroKindOf(strCmd)) is { } zero)
        {
            @params.PutByteArray("m", zero);
        }

        var msg = TextOf(@params, "msg");
        @params.RemoveElement("msg");
        var room = inRoom ? m_lastJoinedRoom : null;
        Request request;
        if (room is null)
        {
            request = new ExtensionRequest(strCmd, @params);
        }
        else if (string.Equals(strCmd, PublicMessageCommand, StringComparison.Ordinal))
        {
            Log.Info("{0}SendPublicMessage msg = {1}", LogPrefix, msg);
            request = new PublicMessageRequest(msg ?? "", null, room);
        }
        else
        {
            request = new ExtensionRequest(strCmd, @params, room);
        }

        SendMessage(request, strCmd, 0);
    }

    /// <summary>Logs in to <paramref name="zone"/>. Neither the password nor the parameters ever reach a log line.</summary>
    public void RequestLogin(string name, string password, string zone, DataObject? @params) =>
        SendMessage(new LoginRequest(name, password, zone, @params), "login", 0);

    public void RequestLogoutOut() => SendMessage(new LogoutRequest(), "logout", 0);

    /// <summary>Leaves the last joined room; the room is forgotten only when the server says so.</summary>
    public void RequestLeaveRoom() => SendMessage(new LeaveRoomRequest(m_lastJoinedRoom), "leaveRoom", 0);

    public void RequestGetUserInfoByFacebookIds(List<long> fbIdList)
    {
        ArgumentNullException.ThrowIfNull(fbIdList);
        var obj = new DataObject();
        obj.PutByteArray("m", CommonPayloads.LongList(fbIdList));
        obj.PutInt("i", 0);
        SendExMessage("getUserInfoByFacebookIds", obj);
    }

    public void SitDown()
    {
        if (m_lastJoinedRoom is not { } room)
        {
            return;
        }

        if (LogsRoomActions)
        {
            Log.Info("{0}SitDown room = {1}", LogPrefix, room.Name);
        }

        SendMessage(new BecomePlayerRequest(room), "UserSitDown", 0);
    }

    public void StandUp()
    {
        if (m_lastJoinedRoom is not { } room)
        {
            return;
        }

        if (LogsRoomActions)
        {
            Log.Info("{0}StandUp room = {1}", LogPrefix, room.Name);
        }

        SendMessage(new BecomeWatcherRequest(room), "UserStandUp", 0);
    }

    /// <summary>A chat line to the last joined room, straight to the client object: when it is not connected it says so in its log.</summary>
    public void SendRoomChatMessage(string message, DataObject? @params)
    {
        if (string.IsNullOrEmpty(message) || serverClient is not { } client)
        {
            return;
        }

        client.Send(new PublicMessageRequest(message, @params, m_lastJoinedRoom));
    }

    /// <summary>Whether a request dropped by the send gate is logged.</summary>
    protected virtual bool LogsSendErrors => true;

    /// <summary>Whether sitting down, standing up and the room query write a log line.</summary>
    protected virtual bool LogsRoomActions => true;

    /// <summary>The zero-payload kind of a command: the fixed commands first, then the scripts' map.</summary>
    protected int ZeroKindOf(string cmd) => cmd switch
    {
        "dailySpin" or "editFaceId" or "routtleTest" or "joinRouttleRoom" => CommonPayloads.ZeroInteger,
        "getInboxMessages" or "getFriendMessages" => CommonPayloads.ZeroLong,
        _ => m_zeroValueList.GetValueOrDefault(cmd),
    };

    /// <summary>A string under <paramref name="key"/> of either string type; null when there is none.</summary>
    protected static string? TextOf(DataObject obj, string key) => obj.GetType(key) switch
    {
        DataType.UtfString => obj.GetUtfString(key),
        DataType.Text => obj.GetText(key),
        _ => null,
    };
}
