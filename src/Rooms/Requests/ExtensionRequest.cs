using Rooms.Protocol;

namespace Rooms;

/// <summary>A command for the zone's extension, or for a room's extension when a room is given.</summary>
public sealed class ExtensionRequest(string command, DataObject? parameters = null, Room? room = null) : Request
{
    public string Command { get; } = command ?? throw new ArgumentNullException(nameof(command));

    public DataObject Params { get; } = parameters ?? new DataObject();

    public Room? Room { get; } = room;

    internal override MessageType Fill(RoomsClient client, DataObject body)
    {
        body.PutUtfString(Keys.Command, Command);
        body.PutDataObject(Keys.Params, Params);
        if (Room is not null)
        {
            body.PutInt(Keys.RoomId, Room.Id);
        }

        return MessageType.Extension;
    }

    public override string ToString() => $"ExtensionRequest({Command})";
}
