using Casino.Server.Grains;
using Rooms;

namespace Casino.Server.Zone;

/// <summary>The grain's calls into this node's zone for one session.</summary>
internal sealed class SessionObserver(CasinoZone zone) : ISessionObserver
{
    public void SessionReplaced(Guid session) => zone.EndReplaced(session);

    public void Push(Guid session, string command, byte[] payload)
    {
        if (zone.Find(session)?.User is { } user)
        {
            var data = new DataObject();
            data.PutInt("c", 0);
            data.PutByteArray("m", payload);
            user.Send(command, data);
        }
    }
}
