/*
 * Holds the users and variables of one room, filled through the internal methods. Whether someone
 * plays or spectates is not stored here: PlayerList and SpectatorList ask each User for its player
 * id in this room. Adding or removing a user leaves that id untouched, so the caller must update
 * both sides.
 */
namespace Rooms;

/// <summary>A room as this client knows it. Lists keep the order in which users entered.</summary>
public sealed class Room
{
    private readonly Dictionary<string, Variable> _variables = new(StringComparer.Ordinal);
    private readonly List<User> _users = [];

    internal Room(int id, string name, string groupId, int maxPlayers, int maxSpectators)
    {
        Id = id;
        Name = name;
        GroupId = groupId;
        MaxPlayers = maxPlayers;
        MaxSpectators = maxSpectators;
    }

    public int Id { get; }

    public string Name { get; }

    public string GroupId { get; }

    public int MaxPlayers { get; }

    public int MaxSpectators { get; }

    /// <summary>False once this client left the room or lost the session.</summary>
    public bool IsJoined { get; internal set; }

    public IReadOnlyList<User> UserList => _users;

    /// <summary>
    /// Builds a new list per call, unlike UserList, which shows later changes. A user whose id here
    /// is 0 is in neither filtered list.
    /// </summary>
    public IReadOnlyList<User> PlayerList => _users.Where(u => u.GetPlayerId(this) > 0).ToList();

    public IReadOnlyList<User> SpectatorList => _users.Where(u => u.GetPlayerId(this) == User.SpectatorPlayerId).ToList();

    public int UserCount => _users.Count;

    public IReadOnlyCollection<Variable> Variables => _variables.Values;

    public Variable? GetVariable(string name) => _variables.GetValueOrDefault(name);

    public bool ContainsVariable(string name) => _variables.ContainsKey(name);

    public User? GetUserById(int id) => _users.Find(u => u.Id == id);

    public User? GetUserByName(string name) => _users.Find(u => u.Name == name);

    public bool ContainsUser(User user) => _users.Contains(user);

    public override string ToString() => $"Room({Id}, {Name})";

    internal void AddUser(User user)
    {
        // User does not override equality, so this compares references; a second object with the
        // same Id would be added.
        if (!_users.Contains(user))
        {
            _users.Add(user);
        }
    }

    internal void RemoveUser(User user) => _users.Remove(user);

    internal void SetVariable(Variable variable) => _variables[variable.Name] = variable;
}
