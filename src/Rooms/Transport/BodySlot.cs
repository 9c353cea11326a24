namespace Rooms.Transport;

/// <summary>One message body kept for the next message by a reader whose messages wait in a queue:
/// the consumer gives a body back once it is done with it (keeping at most the objects nested in
/// it), and the next message is decoded into that one. A message that comes while the body is out
/// gets a new one, so a burst costs what it did before and a steady stream allocates no bodies.</summary>
internal sealed class BodySlot
{
    private DataObject? _spare;

    public DataObject Take() => Interlocked.Exchange(ref _spare, null) ?? new DataObject();

    public void Give(DataObject body)
    {
        // Emptied here, not at the next decode, so the slot holds none of the caller's objects.
        body.Clear();
        Volatile.Write(ref _spare, body);
    }
}
