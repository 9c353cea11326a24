using Rooms.Protocol;

namespace Rooms;

/// <summary>Asks to take a free player place in a room where this user is a spectator.</summary>
public sealed class BecomePlayerRequest(Room? room = null) : Request
{
    internal override MessageType Fill(RoomsClient client, DataObject body)
    {
        body.PutInt(Keys.RoomId, TargetRoom(client, room, "Becoming a player").Id);
        return MessageType.SpectatorToPlayer;
    }
}
