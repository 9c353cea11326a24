using Casino.Server.Grains.Tables;
using Rooms;

namespace Casino.Server.Zone.Tables;

/// <summary>
/// This node's end of every table: mirrors the public state into the table's room, hands each player of this node
/// its own view, and after each change lets <paramref name="changed"/> look at who is still in the room.
/// </summary>
internal sealed class TableRoomObserver(Rooms.Server.Zone zone, Action<string> changed) : ITableObserver
{
    public const string StateVariable = "ts";

    public const string StatePush = "tableState";

    public void StateChanged(string tableId, byte[] state)
    {
        if (zone.GetRoom(TableCommands.RoomName(tableId)) is { } room)
        {
            room.SetVariables([StateValue(state)]);

            // The same state as a push too: a client that cannot read an object variable still follows the table.
            var data = new DataObject();
            data.PutInt("c", 0);
            data.PutByteArray("m", state);
            room.Send(StatePush, data);
        }

        changed(tableId);
    }

    public void Private(string tableId, long accountId, string command, byte[] payload)
    {
        if (zone.GetUser("u" + accountId.ToString(System.Globalization.CultureInfo.InvariantCulture)) is { } user)
        {
            var data = new DataObject();
            data.PutInt("c", 0);
            data.PutByteArray("m", payload);
            user.Send(command, data, zone.GetRoom(TableCommands.RoomName(tableId)));
        }
    }

    public static Variable StateValue(byte[] state)
    {
        var value = new DataObject();
        value.PutByteArray("m", state);
        return new Variable(StateVariable, value);
    }
}
