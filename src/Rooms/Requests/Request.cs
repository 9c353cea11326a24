using Rooms.Protocol;

namespace Rooms;

/// <summary>Something a client sends with <see cref="RoomsClient.Send"/>.</summary>
public abstract class Request
{
    private protected Request() { }

    /// <summary>Builds the message; throws <see cref="InvalidOperationException"/> when the request
    /// cannot be sent in the client's current state (for example, no room to address).</summary>
    internal abstract Message ToMessage(RoomsClient client);

    private protected static Room TargetRoom(RoomsClient client, Room? room, string what) =>
        room ?? client.LastJoinedRoom ?? throw new InvalidOperationException($"{what} needs a room, and no room has been joined.");

    public override string ToString() => GetType().Name;
}
