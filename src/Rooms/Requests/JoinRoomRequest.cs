using Rooms.Protocol;

namespace Rooms;

/// <summary>Joins a room by name or id, as a player when a player place is free (else as a
/// spectator), or as a spectator when asked.</summary>
public sealed class JoinRoomRequest : Request
{
    private readonly string? _name;
    private readonly int _id;

    public JoinRoomRequest(string roomName, bool asSpectator = false)
    {
        _name = roomName ?? throw new ArgumentNullException(nameof(roomName));
        AsSpectator = asSpectator;
    }

    public JoinRoomRequest(int roomId, bool asSpectator = false)
    {
        _id = roomId;
        AsSpectator = asSpectator;
    }

    public bool AsSpectator { get; }

    internal override MessageType Fill(RoomsClient client, DataObject body)
    {
        if (_name is not null)
        {
            body.PutUtfString(Keys.RoomName, _name);
        }
        else
        {
            body.PutInt(Keys.RoomId, _id);
        }

        body.PutBool(Keys.AsSpectator, AsSpectator);
        return MessageType.JoinRoom;
    }

    public override string ToString() => $"JoinRoomRequest({_name ?? _id.ToString(System.Globalization.CultureInfo.InvariantCulture)})";
}
