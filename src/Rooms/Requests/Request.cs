using Rooms.Protocol;

namespace Rooms;

/// <summary>Something a client sends with <see cref="RoomsClient.Send"/>.</summary>
public abstract class Request
{
    private protected Request() { }

    /// <summary>Puts the message's fields into <paramref name="body"/> (empty, and reused for the next
    /// request once encoded) and gives its type; throws <see cref="InvalidOperationException"/> when
    /// the request cannot be sent in the client's current state (for example, no room to address).</summary>
    internal abstract MessageType Fill(RoomsClient client, DataObject body);

    private protected static Room TargetRoom(RoomsClient client, Room? room, string what) =>
        room ?? client.LastJoinedRoom ?? throw new InvalidOperationException($"{what} needs a room, and no room has been joined.");

    public override string ToString() => GetType().Name;
}
