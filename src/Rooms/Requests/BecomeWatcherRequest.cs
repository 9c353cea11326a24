using Rooms.Protocol;

namespace Rooms;

/// <summary>Asks to give up a player place and watch instead.</summary>
public sealed class BecomeWatcherRequest(Room? room = null) : Request
{
    internal override MessageType Fill(RoomsClient client, DataObject body)
    {
        body.PutInt(Keys.RoomId, TargetRoom(client, room, "Becoming a spectator").Id);
        return MessageType.PlayerToSpectator;
    }
}
