using Felt.Lua;
using Hexcore;
using Rooms;

/// <summary>
/// A bot on the game server without the scripts' game logic: it logs in to the zone "casino",
/// joins a slot machine and spins it, waiting a fixed number of frames after each answer. It
/// tells the scripts nothing; a script hands it the request objects and the actions and connects it.
/// </summary>
public sealed class ServiceClientForTest : GameServerSession
{
    public const string Zone = "casino";
    public const int FramesAfterConnect = 60;
    public const int FramesAfterLogin = 60;
    public const int FramesAfterAnswer = 180;

    private static readonly EventKind[] Listened =
    [
        EventKind.Connection, EventKind.ConnectionLost, EventKind.ConnectionResume, EventKind.ConnectionRetry,
        EventKind.Handshake, EventKind.Login, EventKind.LoginError, EventKind.Logout,
        EventKind.ExtensionResponse, EventKind.RoomJoin, EventKind.RoomJoinError, EventKind.RoomVariablesUpdate,
        EventKind.PublicMessage,
    ];

    [NonSerialized]
    public List<DataObject?>? testParamObjectList;

    [NonSerialized]
    public List<int>? testActionList;

    public int testStepDelay;
    public int spinCount;
    public int testIndex = 1;

    /// <summary>The test account of the login action; settings of the bot, never written to a log line.</summary>
    public string testUserName = "";

    [NonSerialized]
    public string testPassword = "";

    public void SetTestAccount(string userName, string password)
    {
        testUserName = userName ?? "";
        testPassword = password ?? "";
    }

    /// <summary>The parameter objects of the actions, by action number.</summary>
    public void SetTestParamObjects(List<DataObject?> list) => testParamObjectList = list;

    /// <summary>The actions still to perform, first first; the last one repeats.</summary>
    public void SetActionList(List<int> list) => testActionList = list;

    /// <summary>Performs the next action now.</summary>
    public void DoNextAction()
    {
        if (testActionList is not { Count: > 0 } actions)
        {
            return;
        }

        var action = actions[0];
        if (actions.Count > 1)
        {
            actions.RemoveAt(0);
        }

        switch (action)
        {
            case 0:
                RequestLogin(testUserName, testPassword, Zone, Param(0));
                break;
            case 1:
                SendExMessage("joinSlots", Param(1)!, false);
                break;
            case 2:
                SendExMessage("joinSlotsRoom", Param(2)!, false);
                break;
            case 3:
                SendExMessage("spin", Param(3)!, true);
                break;
            case 4:
                SendExMessage("spin", Param(4)!, true);
                break;
        }
    }

    /// <summary>The bot sends no heartbeat.</summary>
    public override void RequestHeartBeat()
    {
    }

    /// <summary>Sent as it is, to the last joined room when asked and there is one, else to the zone.</summary>
    public override void SendExMessage(string strCmd, DataObject @params, bool inRoom = false)
    {
        ArgumentNullException.ThrowIfNull(strCmd);
        ArgumentNullException.ThrowIfNull(@params);
        var room = inRoom ? m_lastJoinedRoom : null;
        SendMessage(new ExtensionRequest(strCmd, @params, room), strCmd, 0);
    }

    protected override string LogPrefix => "ServiceClientForTest ";

    protected override IReadOnlyList<EventKind> ListenedKinds => Listened;

    protected override bool LogsSendErrors => false;

    protected override bool LogsRoomActions => false;

    protected override void AfterEvents()
    {
        if (testStepDelay > 0)
        {
            testStepDelay--;
            if (testStepDelay == 0)
            {
                DoNextAction();
            }
        }
    }

    protected override void OnConnection(RoomsEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        if (evt.Success)
        {
            heartBeatEnabled = true;
            testStepDelay = FramesAfterConnect;
            return;
        }

        Log.Error("{0}OnConnection failed {1}:{2}", LogPrefix, serverHost, serverPort);
        ReportLibraryLoss(LostReasons.ConnectionFail);
    }

    protected override void OnLogin(RoomsEvent evt)
    {
        ClearHeartBeatWait();
        testStepDelay = FramesAfterLogin;
    }

    protected override void OnLoginError(RoomsEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        Log.Error("{0}OnLoginError {1}", LogPrefix, evt.ErrorMessage);
        Unload();
    }

    protected override void OnLogout(RoomsEvent evt)
    {
        heartBeatEnabled = false;
        ClearHeartBeatWait();
    }

    protected override void OnServerEvent(RoomsEvent evt)
    {
        ArgumentNullException.ThrowIfNull(evt);
        switch (evt.Kind)
        {
            case EventKind.RoomJoin:
                m_lastJoinedRoom = evt.Room;
                break;
            case EventKind.RoomJoinError:
                m_lastJoinedRoom = null;
                break;
            case EventKind.ExtensionResponse when evt.Command is "joinSlots" or "joinSlotsRoom" or "spin":
                testStepDelay = FramesAfterAnswer;
                if (evt.Command == "spin")
                {
                    spinCount++;
                }

                break;
        }
    }

    /// <summary>The bot's player record names the user by its own name and has no picture.</summary>
    protected override void FillPlayerRecord(LuaTable table, User user, Room room)
    {
        ArgumentNullException.ThrowIfNull(table);
        ArgumentNullException.ThrowIfNull(user);
        FillCommonRecord(table, user, room);
        table.Set("name", user.Name);
    }

    protected override void FillUserRecord(LuaTable table, User user, Room room)
    {
        ArgumentNullException.ThrowIfNull(table);
        FillCommonRecord(table, user, room);
        table.Set("name", ServerValues.Required(user, "n").GetStringValue());
    }

    private DataObject? Param(int action) => testParamObjectList is { } list && action < list.Count
        ? list[action]
        : throw new InvalidOperationException($"Action {action} needs parameter object {action}; SetTestParamObjects gave {testParamObjectList?.Count ?? 0}.");
}
