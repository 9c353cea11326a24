using Rooms.Protocol;

namespace Rooms;

public sealed class LogoutRequest : Request
{
    internal override Message ToMessage(RoomsClient client) => new(MessageType.Logout, new DataObject());
}
