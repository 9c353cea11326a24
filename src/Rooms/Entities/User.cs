namespace Rooms;

/// <summary>A user as this client knows it: the session's own user, or one met in a joined room.
/// Player ids are per room: a positive number for a player, <see cref="SpectatorPlayerId"/> for a
/// spectator, 0 where the user is not in the room.</summary>
public sealed class User
{
    public const int SpectatorPlayerId = -1;

    private readonly Dictionary<string, Variable> _variables = new(StringComparer.Ordinal);
    private readonly Dictionary<int, int> _playerIds = [];
    private readonly Func<Room?> _lastJoinedRoom;

    internal User(int id, string name, bool isItMe, Func<Room?> lastJoinedRoom)
    {
        Id = id;
        Name = name;
        IsItMe = isItMe;
        _lastJoinedRoom = lastJoinedRoom;
    }

    public int Id { get; }

    public string Name { get; }

    public bool IsItMe { get; }

    /// <summary>The player id in the room this client joined last (0 when none).</summary>
    public int PlayerId => _lastJoinedRoom() is { } room ? GetPlayerId(room) : 0;

    public bool IsPlayer => PlayerId > 0;

    public bool IsSpectator => PlayerId == SpectatorPlayerId;

    public IReadOnlyCollection<Variable> Variables => _variables.Values;

    public int GetPlayerId(Room room) => _playerIds.GetValueOrDefault(room.Id);

    public bool IsPlayerInRoom(Room room) => GetPlayerId(room) > 0;

    public bool IsSpectatorInRoom(Room room) => GetPlayerId(room) == SpectatorPlayerId;

    public Variable? GetVariable(string name) => _variables.GetValueOrDefault(name);

    public bool ContainsVariable(string name) => _variables.ContainsKey(name);

    public override string ToString() => $"User({Id}, {Name})";

    internal void SetPlayerId(int roomId, int playerId) => _playerIds[roomId] = playerId;

    internal void ForgetRoom(int roomId) => _playerIds.Remove(roomId);

    internal bool InAnyRoom => _playerIds.Count > 0;

    internal void SetVariable(Variable variable) => _variables[variable.Name] = variable;
}
