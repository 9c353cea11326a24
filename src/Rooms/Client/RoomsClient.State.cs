/*
 * Turns what the connection reports into changes of the client's rooms and users, then raises the
 * matching events. A message taken from the queue by ProcessEvents reaches OnMessage, where Apply
 * updates the session and builds an event, and Raise hands it to the listeners after the change is
 * complete. OnConnected, OnConnectFailed and OnConnectionLost do the same for the connection
 * itself. A message that does not fit the known session raises no event and ends the connection.
 * The two room collections change together, and a user other than the client's own stays known
 * only while some joined room still holds it.
 */
using Rooms.Protocol;

namespace Rooms;

/// <summary>What the client knows of its session: zone, own user, rooms and users. Changed only
/// inside ProcessEvents, just before the event that reports the change.</summary>
public sealed partial class RoomsClient
{
    /// <summary>
    /// Holds the same rooms as _joinOrder: this one finds them by id, the list keeps their order.
    /// ReadJoinedRoom and ForgetRoom update both.
    /// </summary>
    private readonly Dictionary<int, Room> _rooms = [];
    /// <summary>
    /// One User object per id, shared by all rooms that user is in, so variables set on it show in
    /// each of them.
    /// </summary>
    private readonly Dictionary<int, User> _users = [];
    private readonly List<Room> _joinOrder = [];

    /// <summary>
    /// Set by LoginOk; null again after a logout or the loss of the current connection.
    /// </summary>
    public string? CurrentZone { get; private set; }

    /// <summary>
    /// Also an entry of _users, which is why later user lists that name this client resolve to this
    /// same object.
    /// </summary>
    public User? MySelf { get; private set; }

    /// <summary>The room joined most recently that is still joined.</summary>
    public Room? LastJoinedRoom => _joinOrder.Count > 0 ? _joinOrder[^1] : null;

    /// <summary>The rooms this client is in, in the order it joined them.</summary>
    public IReadOnlyList<Room> JoinedRooms => _joinOrder;

    /// <summary>The users this client knows: itself and everyone in its rooms.</summary>
    public IReadOnlyCollection<User> KnownUsers => _users.Values;

    public Room? GetRoomById(int id) => _rooms.GetValueOrDefault(id);

    /// <summary>
    /// Scans in join order, so if two joined rooms carry the same name, the one joined first is
    /// returned.
    /// </summary>
    public Room? GetRoomByName(string name) => _joinOrder.Find(r => r.Name == name);

    public User? GetUserById(int id) => _users.GetValueOrDefault(id);

    /// <summary>
    /// A linear scan over all known users; GetUserById is a dictionary lookup and the cheaper
    /// choice where the id is at hand.
    /// </summary>
    public User? GetUserByName(string name) => _users.Values.FirstOrDefault(u => u.Name == name);

    internal void OnConnected(ClientConnection connection, ProtocolLimits limits)
    {
        // A later Connect may have replaced _connection while this report waited in the queue; the
        // older attempt must not end the connecting state of the newer one.
        if (connection == _connection)
        {
            _connecting = false;
        }

        if (Debug)
        {
            Log(LogLevel.Info, $"Handshake done: protocol {ProtocolLimits.Version}, messages up to {limits.MaxMessageBytes} bytes, idle time {limits.IdleSeconds} s");
        }

        // Two events for one success, in this order: listeners of Handshake run before those of
        // Connection.
        Raise(new RoomsEvent(EventKind.Handshake));
        Raise(new RoomsEvent(EventKind.Connection) { Success = true });
    }

    internal void OnConnectFailed(ClientConnection connection, string error)
    {
        if (connection == _connection)
        {
            // Cleared before the event is raised, so a listener that reads IsConnecting already
            // sees the attempt as over.
            _connecting = false;
        }

        Log(LogLevel.Warning, error);
        Raise(new RoomsEvent(EventKind.Connection) { Success = false, ErrorMessage = error });
    }

    /// <summary>
    /// The session is emptied before the event goes out, so listeners find no rooms, users or zone.
    /// The report of a replaced connection still raises its event but leaves the current session
    /// alone.
    /// </summary>
    internal void OnConnectionLost(ClientConnection connection, string reason)
    {
        if (connection == _connection)
        {
            ForgetSession();
        }

        if (Debug)
        {
            Log(LogLevel.Info, $"Connection lost: {reason}");
        }

        Raise(new RoomsEvent(EventKind.ConnectionLost) { Reason = reason });
    }

    internal void OnMessage(ClientConnection connection, Message m)
    {
        // Messages of a replaced connection may still be queued; applied here they would mix an
        // old session's rooms and users into the new one.
        if (connection != _connection)
        {
            return;
        }

        if (Debug)
        {
            Log(LogLevel.Info, $"Received {m.Type} {m.Body}");
        }

        RoomsEvent? e;
        try
        {
            // Only Apply runs inside the try. Raise comes after it, so an exception thrown by a
            // listener is not taken for a malformed message and does not kill the connection.
            e = Apply(m);
        }
        catch (Exception ex) when (ex is ProtocolException or DataFormatException or DataTypeException)
        {
            // The server broke the protocol; what it says next cannot be trusted either.
            Log(LogLevel.Error, $"{ClientLogTexts.ReadError}: malformed {m.Type}: {ex.Message}");
            connection.Kill();
            return;
        }
        if (e is not null)
        {
            Raise(e);
        }

        // Events keep only what is nested in the body, never the body itself.
        connection.Bodies.Give(m.Body);
    }

    /// <summary>
    /// Updates the session for one message and returns the event to raise, or null when there is
    /// nothing to tell the listeners. Exceptions thrown here for unexpected content are caught in
    /// OnMessage, which kills the connection.
    /// </summary>
    private RoomsEvent? Apply(Message m)
    {
        var b = m.Body;
        switch (m.Type)
        {
            case MessageType.LoginOk:
                {
                    var me = ReadUser(Wire.Object(b, Keys.User), isItMe: true);
                    MySelf = me;
                    CurrentZone = Wire.Utf(b, Keys.Zone);
                    return new RoomsEvent(EventKind.Login) { User = me, Zone = CurrentZone, Data = Wire.OptObject(b, Keys.Data) };
                }
            case MessageType.LoginError:
                return new RoomsEvent(EventKind.LoginError) { ErrorMessage = Wire.OptUtf(b, Keys.ErrorMessage) ?? "", ErrorCode = Wire.OptInt(b, Keys.ErrorCode, 0) };
            case MessageType.LogoutOk:
                {
                    // Read before ForgetSession, which sets CurrentZone to null; afterwards the
                    // fallback would have nothing left to give.
                    var zone = Wire.OptUtf(b, Keys.Zone) ?? CurrentZone;
                    ForgetSession();
                    return new RoomsEvent(EventKind.Logout) { Zone = zone, Data = Wire.OptObject(b, Keys.Data) };
                }
            case MessageType.ExtensionResponse:
                // The room is optional here: without a room id, or with the id of a room not
                // joined, Room is null and the event is still raised.
                return new RoomsEvent(EventKind.ExtensionResponse)
                {
                    Command = Wire.Utf(b, Keys.Command),
                    Params = Wire.OptObject(b, Keys.Params),
                    Room = b.ContainsKey(Keys.RoomId) ? GetRoomById(Wire.Int(b, Keys.RoomId)) : null,
                };
            case MessageType.RoomJoin:
                return new RoomsEvent(EventKind.RoomJoin) { Room = ReadJoinedRoom(Wire.Object(b, Keys.Room)) };
            case MessageType.RoomJoinError:
                return ErrorEvent(EventKind.RoomJoinError, b);
            case MessageType.UserEnterRoom:
                {
                    var room = KnownRoom(b);
                    var userObj = Wire.Object(b, Keys.User);
                    var user = ReadUser(userObj, isItMe: false);
                    // Player ids are kept per room, since the same user can be a player in one
                    // room and hold another id in the next.
                    user.SetPlayerId(room.Id, Wire.Int(userObj, Keys.PlayerId));
                    room.AddUser(user);
                    return new RoomsEvent(EventKind.UserEnterRoom) { User = user, Room = room };
                }
            case MessageType.UserExitRoom:
                {
                    var room = KnownRoom(b);
                    var user = room.GetUserById(Wire.Int(b, Keys.UserId)) ?? throw new ProtocolException("exit of a user who is not in the room");
                    room.RemoveUser(user);
                    // Has to precede the InAnyRoom test below. A user in rooms 1 and 2 who leaves
                    // 1 stays known through 2; on leaving 2 as well, the user is dropped from
                    // _users.
                    user.ForgetRoom(room.Id);
                    if (user.IsItMe)
                    {
                        // When the client itself leaves, the whole room goes, along with the users
                        // known only through it.
                        ForgetRoom(room);
                    }
                    else if (!user.InAnyRoom)
                    {
                        _users.Remove(user.Id);
                    }

                    return new RoomsEvent(EventKind.UserExitRoom) { User = user, Room = room };
                }
            case MessageType.UserVariablesUpdate:
                {
                    var user = GetUserById(Wire.Int(b, Keys.UserId)) ?? throw new ProtocolException("variables of an unknown user");
                    var changed = SetVariables(Wire.Object(b, Keys.Variables), user.SetVariable);
                    return new RoomsEvent(EventKind.UserVariablesUpdate) { User = user, ChangedVars = changed };
                }
            case MessageType.RoomVariablesUpdate:
                {
                    var room = KnownRoom(b);
                    var changed = SetVariables(Wire.Object(b, Keys.Variables), room.SetVariable);
                    return new RoomsEvent(EventKind.RoomVariablesUpdate) { Room = room, ChangedVars = changed };
                }
            case MessageType.PublicMessage:
                {
                    var room = KnownRoom(b);
                    // Looks in the room first, then among all known users. Unlike the cases above,
                    // an unknown sender is no protocol error: Sender and User are then null.
                    var sender = room.GetUserById(Wire.Int(b, Keys.UserId)) ?? GetUserById(Wire.Int(b, Keys.UserId));
                    return new RoomsEvent(EventKind.PublicMessage)
                    {
                        Room = room,
                        Sender = sender,
                        User = sender,
                        Message = Wire.Utf(b, Keys.Message),
                        Data = Wire.OptObject(b, Keys.Data),
                    };
                }
            case MessageType.SpectatorToPlayerOk:
            // Both switches carry the same fields and store the new player id the same way; only
            // the kind of event differs.
            case MessageType.PlayerToSpectatorOk:
                {
                    var room = KnownRoom(b);
                    var user = room.GetUserById(Wire.Int(b, Keys.UserId)) ?? throw new ProtocolException("switch of a user who is not in the room");
                    var playerId = Wire.Int(b, Keys.PlayerId);
                    user.SetPlayerId(room.Id, playerId);
                    var kind = m.Type == MessageType.SpectatorToPlayerOk ? EventKind.SpectatorToPlayer : EventKind.PlayerToSpectator;
                    return new RoomsEvent(kind) { Room = room, User = user, PlayerId = playerId };
                }
            case MessageType.SpectatorToPlayerError:
                return ErrorEvent(EventKind.SpectatorToPlayerError, b);
            case MessageType.PlayerToSpectatorError:
                return ErrorEvent(EventKind.PlayerToSpectatorError, b);
            case MessageType.RequestError:
                Log(LogLevel.Warning, $"The server refused a {(MessageType)Wire.OptInt(b, Keys.Request, 0)} request: {Wire.OptUtf(b, Keys.ErrorMessage)}");
                // A refused request is only logged; null tells OnMessage to raise nothing.
                return null;
            default:
                throw new ProtocolException($"a client does not accept {m.Type} messages");
        }
    }

    /// <summary>
    /// Missing fields become an empty text, code 0 and a null room, so listeners need no null check
    /// on the message.
    /// </summary>
    private RoomsEvent ErrorEvent(EventKind kind, DataObject b) => new(kind)
    {
        ErrorMessage = Wire.OptUtf(b, Keys.ErrorMessage) ?? "",
        ErrorCode = Wire.OptInt(b, Keys.ErrorCode, 0),
        Room = b.ContainsKey(Keys.RoomId) ? GetRoomById(Wire.Int(b, Keys.RoomId)) : null,
    };

    /// <summary>
    /// For messages that make sense only in a joined room; the exception leads OnMessage to kill
    /// the connection.
    /// </summary>
    private Room KnownRoom(DataObject b) =>
        GetRoomById(Wire.Int(b, Keys.RoomId)) ?? throw new ProtocolException("event of a room this client has not joined");

    private Room ReadJoinedRoom(DataObject r)
    {
        var id = Wire.Int(r, Keys.Id);
        if (_rooms.TryGetValue(id, out var stale))
        {
            // A second join of the same id replaces the room object. Without this the old object
            // would remain in _joinOrder and still claim to be joined.
            ForgetRoom(stale);
        }

        var room = new Room(id, Wire.Utf(r, Keys.Name), Wire.Utf(r, Keys.GroupId), Wire.Int(r, Keys.MaxPlayers), Wire.Int(r, Keys.MaxSpectators))
        {
            IsJoined = true,
        };
        SetVariables(Wire.Object(r, Keys.Variables), room.SetVariable);
        var users = Wire.Array(r, Keys.Users);
        for (var i = 0; i < users.Size; i++)
        {
            // GetDataObject gives null for a null entry and throws DataTypeException for any other
            // wrong type; OnMessage handles both alike.
            var u = users.GetDataObject(i) ?? throw new ProtocolException("a room's user list holds a non-object");
            // The flag counts only for users not known yet. The client's own user, known since
            // login, is found by id and keeps IsItMe.
            var user = ReadUser(u, isItMe: false);
            user.SetPlayerId(id, Wire.Int(u, Keys.PlayerId));
            room.AddUser(user);
        }
        // Registered only once the room is completely read, so a malformed user entry never leaves
        // a half-filled room among the joined ones.
        _rooms[id] = room;
        _joinOrder.Add(room);
        return room;
    }

    /// <summary>The known user of that id, its variables refreshed, or a new one.</summary>
    private User ReadUser(DataObject u, bool isItMe)
    {
        var id = Wire.Int(u, Keys.Id);
        if (!_users.TryGetValue(id, out var user))
        {
            // The delegate is evaluated when it is called, so the user follows later joins and
            // exits instead of keeping the room of this moment.
            user = new User(id, Wire.Utf(u, Keys.Name), isItMe, () => LastJoinedRoom);
            _users[id] = user;
        }
        SetVariables(Wire.OptObject(u, Keys.Variables), user.SetVariable);
        return user;
    }

    /// <summary>
    /// Passes each variable in the message to the setter of a room or user and returns their names,
    /// which become ChangedVars. The setter is not called for variables the message leaves out.
    /// </summary>
    private static List<string> SetVariables(DataObject? vars, Action<Variable> set)
    {
        var variables = Variable.FromDataObject(vars);
        foreach (var v in variables)
        {
            set(v);
        }

        return variables.ConvertAll(v => v.Name);
    }

    /// <summary>
    /// Unlinks the room from both collections and from its users. Users left without any room are
    /// dropped, except the client's own, which lives until ForgetSession.
    /// </summary>
    private void ForgetRoom(Room room)
    {
        room.IsJoined = false;
        _rooms.Remove(room.Id);
        _joinOrder.Remove(room);
        foreach (var user in room.UserList.ToList())
        {
            user.ForgetRoom(room.Id);
            if (!user.IsItMe && !user.InAnyRoom)
            {
                _users.Remove(user.Id);
            }
        }
    }

    private void ForgetSession()
    {
        // Iterates over a copy, because ForgetRoom removes from _joinOrder and changing a list
        // during its enumeration throws.
        foreach (var room in _joinOrder.ToList())
        {
            ForgetRoom(room);
        }

        // Removes what ForgetRoom leaves behind, namely the client's own user.
        _users.Clear();
        MySelf = null;
        CurrentZone = null;
    }
}
