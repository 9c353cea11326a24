using Rooms.Protocol;

namespace Rooms.Server;

/// <summary>A zone: the users logged in to it, its rooms and its extension. One lock per zone
/// guards membership and variables; it is held only to change state and queue frames, never
/// across a handler's await.</summary>
public sealed partial class Zone
{
    private readonly Dictionary<string, ServerUser> _usersByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ServerRoom> _rooms = [];

    internal Zone(string name, RoomServer server)
    {
        Name = name;
        Server = server;
    }

    public string Name { get; }

    public RoomServer Server { get; }

    /// <summary>Decides every login. The default refuses all, so that no zone is open by accident.</summary>
    public Func<LoginContext, ValueTask<LoginResult>> LoginHandler { get; set; } =
        _ => ValueTask.FromResult(LoginResult.Refuse("This zone accepts no logins: the server has no login handler for it."));

    /// <summary>Data object for the logout answer; none when null.</summary>
    public Func<ServerUser, DataObject?>? LogoutHandler { get; set; }

    /// <summary>Receives zone-level extension requests.</summary>
    public Extension? Extension { get; set; }

    public int MaxRoomsPerUser { get; set; } = 4;

    /// <summary>Raised after a login is accepted, on the connection's task.</summary>
    public event Action<ServerUser>? UserLoggedIn;

    /// <summary>Raised when a user leaves the zone, with "logout" or the disconnection reason.</summary>
    public event Action<ServerUser, string>? UserLeft;

    public IReadOnlyList<ServerUser> Users
    {
        get
        {
            lock (Sync)
            {
                return [.. _usersByName.Values];
            }
        }
    }

    public IReadOnlyList<ServerRoom> Rooms
    {
        get
        {
            lock (Sync)
            {
                return [.. _rooms.Values];
            }
        }
    }

    public ServerUser? GetUser(string name)
    {
        lock (Sync)
        {
            return _usersByName.GetValueOrDefault(name);
        }
    }

    public ServerRoom? GetRoom(int id)
    {
        lock (Sync)
        {
            return _rooms.GetValueOrDefault(id);
        }
    }

    public ServerRoom? GetRoom(string name)
    {
        lock (Sync)
        {
            return _rooms.Values.FirstOrDefault(r => r.Name == name);
        }
    }

    public ServerRoom CreateRoom(RoomSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        DataChecksForNames(settings.Name);
        if (settings.MaxPlayers < 0 || settings.MaxSpectators < 0 || settings.MaxPlayers + settings.MaxSpectators == 0)
        {
            throw new ArgumentException("A room needs room for at least one player or spectator.", nameof(settings));
        }

        lock (Sync)
        {
            if (_rooms.Values.Any(r => r.Name == settings.Name))
            {
                throw new InvalidOperationException($"Zone {Name} already has a room named \"{settings.Name}\".");
            }

            var room = new ServerRoom(Server.NextRoomId(), this, settings);
            _rooms[room.Id] = room;
            return room;
        }
    }

    /// <summary>Removes a room; its members are told they left it.</summary>
    public void RemoveRoom(ServerRoom room)
    {
        lock (Sync)
        {
            if (!_rooms.Remove(room.Id))
            {
                return;
            }

            foreach (var user in room.Members.ToList())
            {
                LeaveLocked(user, room);
            }

            room.Removed = true;
        }
    }

    internal object Sync { get; } = new();

    /// <summary>Registers a freshly accepted user. A session already logged in under the same name
    /// is closed: the newer login wins, since the older one is most often a dead connection the
    /// server has not noticed yet.</summary>
    internal ServerUser Register(string name, Session session, IReadOnlyList<Variable> variables)
    {
        ServerUser? previous;
        ServerUser user;
        lock (Sync)
        {
            previous = _usersByName.GetValueOrDefault(name);
            if (previous is not null)
            {
                RemoveLocked(previous);
            }

            user = new ServerUser(Server.NextUserId(), name, this, session);
            foreach (var v in variables)
            {
                user.VariableMap[v.Name] = v;
            }

            _usersByName[name] = user;
        }
        if (previous is not null)
        {
            Server.Log(LogLevel.Info, $"{previous} logged in again from {session.RemoteEndPoint}; the older session is closed");
            previous.Session.Close("logged in from another connection");
            UserLeft?.Invoke(previous, "logged in from another connection");
        }
        UserLoggedIn?.Invoke(user);
        return user;
    }

    /// <summary>Takes the user out of its rooms and the zone; false when it was gone already.</summary>
    internal bool Unregister(ServerUser user, string reason)
    {
        lock (Sync)
        {
            if (!_usersByName.TryGetValue(user.Name, out var current) || current != user)
            {
                return false;
            }

            RemoveLocked(user);
        }
        UserLeft?.Invoke(user, reason);
        return true;
    }

    private void RemoveLocked(ServerUser user)
    {
        foreach (var room in user.RoomList.ToList())
        {
            LeaveLocked(user, room);
        }

        _usersByName.Remove(user.Name);
    }

    private static void DataChecksForNames(string name)
    {
        if (string.IsNullOrEmpty(name) || System.Text.Encoding.UTF8.GetByteCount(name) > 255)
        {
            throw new ArgumentException("A room name must be 1 to 255 UTF-8 bytes long.", nameof(name));
        }
    }

    private void Broadcast(ServerRoom room, MessageType type, DataObject body, ServerUser? except = null)
    {
        var frame = ServerFrames.Encode(this, type, body);
        foreach (var member in room.Members)
        {
            if (member != except)
            {
                member.Session.Enqueue(frame);
            }
        }
    }
}
