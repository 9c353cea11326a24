using Rooms.Protocol;

namespace Rooms;

/// <summary>Sets variables of a room; the server accepts it only for rooms that let their members
/// write variables.</summary>
public sealed class SetRoomVariablesRequest(IEnumerable<Variable> variables, Room? room = null) : Request
{
    private readonly List<Variable> _variables = [.. variables];

    internal override MessageType Fill(RoomsClient client, DataObject body)
    {
        body.PutInt(Keys.RoomId, TargetRoom(client, room, "Setting room variables").Id);
        body.PutDataObject(Keys.Variables, Variable.ToDataObject(_variables));
        return MessageType.SetRoomVariables;
    }
}
