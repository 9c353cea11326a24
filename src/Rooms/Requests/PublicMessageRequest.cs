using Rooms.Protocol;

namespace Rooms;

/// <summary>A chat line to everyone in a room (the given one, or the room joined last).</summary>
public sealed class PublicMessageRequest(string message, DataObject? parameters = null, Room? room = null) : Request
{
    public string Message { get; } = message ?? throw new ArgumentNullException(nameof(message));

    internal override MessageType Fill(RoomsClient client, DataObject body)
    {
        body.PutInt(Keys.RoomId, TargetRoom(client, room, "A public message").Id);
        body.PutUtfString(Keys.Message, Message);
        if (parameters is not null)
        {
            body.PutDataObject(Keys.Data, parameters);
        }

        return MessageType.PublicMessage;
    }
}
