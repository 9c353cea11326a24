using Rooms.Protocol;

namespace Rooms;

/// <summary>Leaves the given room, or the room joined last.</summary>
public sealed class LeaveRoomRequest(Room? room = null) : Request
{
    internal override MessageType Fill(RoomsClient client, DataObject body)
    {
        body.PutInt(Keys.RoomId, TargetRoom(client, room, "Leaving a room").Id);
        return MessageType.LeaveRoom;
    }
}
