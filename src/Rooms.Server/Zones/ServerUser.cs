using System.Collections.Concurrent;
using Rooms.Protocol;

namespace Rooms.Server;

/// <summary>A logged-in user. State that other connections can see changes under the zone's
/// lock; the snapshots handed out here are copies.</summary>
public sealed class ServerUser
{
    internal ServerUser(int id, string name, Zone zone, Session session)
    {
        Id = id;
        Name = name;
        Zone = zone;
        Session = session;
    }

    public int Id { get; }

    public string Name { get; }

    public Zone Zone { get; }

    public string RemoteEndPoint => Session.RemoteEndPoint;

    /// <summary>Application state kept with the user (for example an account id).</summary>
    public ConcurrentDictionary<string, object?> Properties { get; } = new(StringComparer.Ordinal);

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

    public IReadOnlyList<ServerRoom> JoinedRooms
    {
        get
        {
            lock (Zone.Sync)
            {
                return [.. RoomList];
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

    /// <summary>Sets variables and tells the user and everyone in its rooms.</summary>
    public void SetVariables(IEnumerable<Variable> variables) => Zone.SetUserVariables(this, [.. variables], fromClient: false);

    /// <summary>Pushes an extension response that no request asked for.</summary>
    public void Send(string command, DataObject parameters, ServerRoom? room = null) =>
        Session.Enqueue(ServerFrames.ExtensionResponse(Zone, command, parameters, room));

    /// <summary>Closes the connection with a goodbye carrying the reason.</summary>
    public void Disconnect(string reason) => Session.Close(reason);

    /// <summary>Resets the connection at once, without a goodbye.</summary>
    public void Kill() => Session.Kill("killed by the server");

    public override string ToString() => $"{Name}#{Id}";

    internal Session Session { get; }

    internal Dictionary<string, Variable> VariableMap { get; } = new(StringComparer.Ordinal);

    internal List<ServerRoom> RoomList { get; } = [];
}
