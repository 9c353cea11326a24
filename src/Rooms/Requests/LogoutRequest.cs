/*
 * Asks for a logout; the type alone suffices, so Fill leaves the body empty.
 */
using Rooms.Protocol;

namespace Rooms;

public sealed class LogoutRequest : Request
{
    internal override MessageType Fill(RoomsClient client, DataObject body) => MessageType.Logout;
}
