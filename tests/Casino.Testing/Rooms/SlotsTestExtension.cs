using System.Collections.Concurrent;
using Rooms;
using Rooms.Server;
using ExtensionRequest = Rooms.Server.ExtensionRequest;

namespace Casino.Testing.Rooms;

/// <summary>
/// A zone extension that answers the slot commands the way the casino server does: "joinSlots",
/// "joinSlotsRoom" and "spin" get an extension response with the command's name and
/// {"m" = a small payload, "c" = 0, "i" = the request's "i"}; "hb" is answered while
/// <see cref="AnswerHeartbeats"/> holds. Every request is recorded; a test may answer commands of
/// its own through <see cref="Handlers"/>.
/// </summary>
public sealed class SlotsTestExtension
{
    private int _spins;

    public SlotsTestExtension(Zone zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        Extension = Extension.FromDelegate(Handle);
        zone.Extension = Extension;
    }

    /// <summary>The same answers for a room's requests: give it to the rooms made for a test.</summary>
    public Extension Extension { get; }

    public volatile bool AnswerHeartbeats = true;

    /// <summary>Every request in arrival order: its command, its parameter object and the room it was sent to (null at zone level).</summary>
    public ConcurrentQueue<(string Command, DataObject Params, string? Room)> Received { get; } = new();

    public ConcurrentDictionary<string, Action<ExtensionRequest>> Handlers { get; } = new(StringComparer.Ordinal);

    public int Count(string command) => Received.Count(r => r.Command == command);

    /// <summary>An answer as the casino server gives it.</summary>
    public static DataObject Answer(byte[] payload, int requestNumber = 0)
    {
        var d = new DataObject();
        d.PutByteArray("m", payload);
        d.PutInt("c", 0);
        d.PutInt("i", requestNumber);
        return d;
    }

    private void Handle(ExtensionRequest r)
    {
        Received.Enqueue((r.Command, r.Params, r.Room?.Name));
        if (Handlers.TryGetValue(r.Command, out var handler))
        {
            handler(r);
            return;
        }

        var i = r.Params.GetType("i") == DataType.Int ? r.Params.GetInt("i") : 0;
        switch (r.Command)
        {
            case "hb" when AnswerHeartbeats:
                r.Respond(Answer([]));
                break;
            case "joinSlots":
                r.Respond(Answer([0x08, 0x01], i));
                break;
            case "joinSlotsRoom":
                r.Respond(Answer([0x08, 0x02], i));
                break;
            case "spin":
                r.Respond(Answer([0x08, (byte)(Interlocked.Increment(ref _spins) & 0x7F)], i));
                break;
        }
    }
}
