namespace Rooms.Server;

public sealed record RoomSettings(string Name)
{
    public string GroupId { get; init; } = "default";

    public int MaxPlayers { get; init; } = 8;

    public int MaxSpectators { get; init; }

    public IReadOnlyList<Variable> Variables { get; init; } = [];

    /// <summary>Receives extension requests addressed to this room.</summary>
    public Extension? Extension { get; init; }

    /// <summary>Members may set room variables. Off by default: room state normally belongs to the
    /// server and its extension, which set it through <see cref="ServerRoom.SetVariables"/>.</summary>
    public bool MembersMaySetVariables { get; init; }

    /// <summary>Members may send the room protocol's own public messages. A room whose extension
    /// offers its own chat turns this off, so no line reaches the room around that chat's limits.</summary>
    public bool MembersMaySendPublicMessages { get; init; } = true;
}
