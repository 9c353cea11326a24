using Rooms.Protocol;

namespace Rooms.Server;

/// <summary>A room of a zone. Player ids are 1..MaxPlayers, the lowest free one first; spectators
/// have the player id -1.</summary>
public sealed class ServerRoom
{
    public const int SpectatorPlayerId = -1;

    internal ServerRoom(int id, Zone zone, RoomSettings settings)
    {
        Id = id;
        Zone = zone;
        Name = settings.Name;
        GroupId = settings.GroupId;
        MaxPlayers = settings.MaxPlayers;
        MaxSpectators = settings.MaxSpectators;
        Extension = settings.Extension;
        MembersMaySetVariables = settings.MembersMaySetVariables;
        MembersMaySendPublicMessages = settings.MembersMaySendPublicMessages;
        foreach (var v in settings.Variables)
        {
            VariableMap[v.Name] = v;
        }
    }

    public int Id { get; }

    public Zone Zone { get; }

    public string Name { get; }

    public string GroupId { get; }

    public int MaxPlayers { get; }

    public int MaxSpectators { get; }

    public Extension? Extension { get; }

    public bool MembersMaySetVariables { get; }

    public bool MembersMaySendPublicMessages { get; }

    public IReadOnlyList<ServerUser> Users
    {
        get
        {
            lock (Zone.Sync)
            {
                return [.. Members];
            }
        }
    }

    public IReadOnlyList<ServerUser> Players
    {
        get
        {
            lock (Zone.Sync)
            {
                return Members.Where(u => PlayerIds[u] > 0).ToList();
            }
        }
    }

    public IReadOnlyList<ServerUser> Spectators
    {
        get
        {
            lock (Zone.Sync)
            {
                return Members.Where(u => PlayerIds[u] == SpectatorPlayerId).ToList();
            }
        }
    }

    public IReadOnlyList<Variable> Variables
    {
        get
        {
            lock (Zone.Sync)
            {
                return [.. VariableMap.Values];
            }
        }
    }

    public Variable? GetVariable(string name)
    {
        lock (Zone.Sync)
        {
            return VariableMap.GetValueOrDefault(name);
        }
    }

    /// <summary>The user's player id here; 0 when the user is not in the room.</summary>
    public int GetPlayerId(ServerUser user)
    {
        lock (Zone.Sync)
        {
            return PlayerIdOf(user);
        }
    }

    /// <summary>Sets variables and tells every member.</summary>
    public void SetVariables(IEnumerable<Variable> variables) => Zone.SetRoomVariables(this, [.. variables], null);

    /// <summary>Pushes an extension response to every member.</summary>
    public void Send(string command, DataObject parameters)
    {
        var body = new DataObject();
        body.PutUtfString(Keys.Command, command);
        body.PutDataObject(Keys.Params, parameters);
        body.PutInt(Keys.RoomId, Id);
        var frame = ServerFrames.Encode(Zone, MessageType.ExtensionResponse, body);
        lock (Zone.Sync)
        {
            foreach (var u in Members)
            {
                u.Session.Enqueue(frame);
            }
        }
    }

    public override string ToString() => $"{Name}#{Id}";

    internal List<ServerUser> Members { get; } = [];

    internal Dictionary<ServerUser, int> PlayerIds { get; } = [];

    internal Dictionary<string, Variable> VariableMap { get; } = new(StringComparer.Ordinal);

    internal bool Removed { get; set; }

    internal int PlayerIdOf(ServerUser user) => PlayerIds.GetValueOrDefault(user);

    internal int FreePlayerId()
    {
        for (var id = 1; id <= MaxPlayers; id++)
        {
            if (!PlayerIds.ContainsValue(id))
            {
                return id;
            }
        }

        return 0;
    }

    internal int SpectatorCount => PlayerIds.Values.Count(p => p == SpectatorPlayerId);
}
