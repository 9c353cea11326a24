using Rooms.Protocol;

namespace Rooms;

/// <summary>Leaves the given room, or the room joined last.</summary>
public sealed class LeaveRoomRequest(Room? room = null) : Request
{
    internal override Message ToMessage(RoomsClient client)
    {
        var body = new DataObject();
        body.PutInt(Keys.RoomId, TargetRoom(client, room, "Leaving a room").Id);
        return new(MessageType.LeaveRoom, body);
    }
}
